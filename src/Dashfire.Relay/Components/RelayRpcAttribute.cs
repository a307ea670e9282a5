namespace Dashfire.Relay;

/// <summary>
/// Marks a public method that other participants may invoke as a remote call. Nothing else is
/// callable from the network, so a peer cannot run any other public operation of a component.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class RelayRpcAttribute : Attribute;
