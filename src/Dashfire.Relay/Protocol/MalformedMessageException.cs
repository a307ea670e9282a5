namespace Dashfire.Relay.Protocol;

/// <summary>A message that does not decode: truncated, oversized, an unknown id or value tag, or trailing bytes.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);
