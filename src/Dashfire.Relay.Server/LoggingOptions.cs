using Microsoft.Extensions.Logging;

namespace Dashfire.Relay.Server;

public enum LogFormat { Simple, Json }

/// <summary>How the server logs; set like every other setting (file, environment, command line).</summary>
public sealed class LoggingOptions
{
    public LogLevel LogLevel { get; set; } = LogLevel.Information;
    /// <summary>Simple: one line per event for people; Json: one JSON object per line for log collectors.</summary>
    public LogFormat LogFormat { get; set; } = LogFormat.Simple;
}
