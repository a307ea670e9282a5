using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.Configuration.Memory;

namespace Dashfire.Relay.Server;

/// <summary>
/// The server's effective settings: the defaults, then a JSON config file, then environment
/// variables (DASHFIRE_RELAY_...), then the command line; a later source wins.
/// </summary>
public sealed class ServerSettings
{
    public ServerOptions Server { get; } = new();
    public LoggingOptions Logging { get; } = new();
    /// <summary>Where each setting that is not at its default came from.</summary>
    public Dictionary<string, string> Origins { get; } = new(StringComparer.Ordinal);

    internal static readonly Type[] OptionTypes = [typeof(ServerOptions), typeof(LoggingOptions)];

    /// <summary>Reads every source; the problems found (bad values, unknown keys, unreadable file) come back as text.</summary>
    public static (ServerSettings Settings, List<string> Problems) Load(string? configFile, IReadOnlyDictionary<string, string> commandLine, string environmentPrefix = SettingsBinder.EnvironmentPrefix)
    {
        var settings = new ServerSettings();
        var problems = new List<string>();
        var builder = new ConfigurationBuilder();
        if (configFile is not null) builder.AddJsonFile(Path.GetFullPath(configFile), optional: false, reloadOnChange: false);
        builder.AddEnvironmentVariables(environmentPrefix);
        builder.AddInMemoryCollection(commandLine.Select(kv => KeyValuePair.Create(kv.Key, (string?)kv.Value)));
        IConfigurationRoot config;
        try { config = builder.Build(); }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or JsonException)
        {
            problems.Add($"cannot read the config file '{configFile}': {(e.InnerException ?? e).Message}");
            return (settings, problems);
        }

        string Source(IConfigurationProvider p) => p switch
        {
            JsonConfigurationProvider => $"the config file {configFile}",
            EnvironmentVariablesConfigurationProvider => "the environment",
            MemoryConfigurationProvider => "the command line",
            _ => p.ToString() ?? "configuration",
        };
        foreach (var provider in config.Providers.Where(p => p is not MemoryConfigurationProvider))
            foreach (var key in SettingsBinder.UnknownKeys(provider, OptionTypes).Where(k => !k.Equals("CONFIG", StringComparison.OrdinalIgnoreCase)))
                problems.Add($"unknown setting '{key}' in {Source(provider)}");
        problems.AddRange(SettingsBinder.Bind(settings.Server, config, Source, settings.Origins));
        problems.AddRange(SettingsBinder.Bind(settings.Logging, config, Source, settings.Origins));
        problems.AddRange(Cluster.ClusterSettings.Problems(settings.Server));
        return (settings, problems);
    }

    /// <summary>The settings as a config file would hold them, so an operator can save the output as one.</summary>
    public string ToJson()
    {
        var o = new JsonObject();
        foreach (var target in new object[] { Server, Logging })
            foreach (var p in SettingsBinder.Settings(target.GetType()))
            {
                var v = p.GetValue(target);
                o[p.Name] = v switch { null => null, Enum e => e.ToString(), int i => i, long l => l, double d => d, bool b => b, _ => v.ToString() };
            }
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
