/*
 * Exercises the relay server's settings end to end, either through `ServerCommand.Run` with
 * captured output or through `ServerSettings.Load` with a file, a dictionary of command-line
 * values and a variable prefix. Load returns the bound settings together with a list of problems,
 * so a bad value is asserted as text in that list and not as an exception. The helpers write
 * throwaway JSON files and set real process variables, recording what they made. `Dispose` undoes
 * both, which matters because environment variables outlive the test that set them.
 */
using System.Reflection;
using Dashfire.Relay.Server;

namespace Dashfire.Relay.Tests;

/// <summary>
/// The server's settings from the command line, a JSON file and the environment, bound to
/// <see cref="ServerOptions"/> property by property with no code per setting.
/// </summary>
public sealed class ServerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this folder belongs to one case and
    /// `Dispose` can delete it whole.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("dashfire-relay-settings-").FullName;
    // A prefix of this test's own, so parallel tests never see each other's variables.
    private readonly string prefix = $"DFT{Guid.NewGuid():N}_";
    /// <summary>
    /// Full names, prefix included, exactly as they were set, so `Dispose` can unset them without
    /// rebuilding them.
    /// </summary>
    private readonly List<string> variables = new();

    /// <summary>
    /// Runs the command inside the test process with string writers in place of the console, so the
    /// exit code, normal output and errors can be checked separately.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = ServerCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Inside this class the name hides `System.IO.File`, hence the full name in the body. The
    /// random part of the path lets one test write several files without overwriting any.
    /// </summary>
    private string File(string json)
    {
        var path = Path.Combine(folder, $"relay-{Guid.NewGuid():N}.json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Takes the name without its prefix: "PORT" is set as this test's prefix followed by PORT.
    /// Like `File`, it hides a system class, so calls to the real one must be written in full.
    /// </summary>
    private void Environment(string name, string value)
    {
        System.Environment.SetEnvironmentVariable(prefix + name, value);
        variables.Add(prefix + name);
    }

    [Theory]
    [InlineData("--bogus 1", "'--bogus'")]
    [InlineData("--port", "--port")]
    [InlineData("--port http", "Port (--port, DASHFIRE_RELAY_PORT) from the command line: 'http' is not a whole number")]
    [InlineData("--port 70000", "70000 is outside 1 to 65535")]
    [InlineData("--max-rooms 0", "MaxRooms (--max-rooms, DASHFIRE_RELAY_MAX_ROOMS) from the command line: 0 is outside")]
    [InlineData("--stream-hold-ms 500", "StreamHoldMs")]
    [InlineData("--log-level Loud", "'Loud' is not one of Trace, Debug")]
    [InlineData("--log-format xml", "'xml' is not one of Simple, Json")]
    [InlineData("--config /no/such/relay.json", "--config: there is no file '/no/such/relay.json'")]
    [InlineData("loadtest --rooms", "--rooms")]
    [InlineData("loadtest --rooms 0", "--rooms: takes a whole number from 1")]
    [InlineData("loadtest --seconds soon", "'soon' for option '--seconds' as a whole number")]
    [InlineData("loadtest --port 5", "'--port'")]
    public void A_bad_line_is_refused_with_the_problem_and_the_usage(string line, string problem)
    {
        // The line is cut at each space, so no argument in the data may contain one. "--port"
        // alone becomes a single argument, which is how the missing value is tested.
        var (code, output, errors) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(problem, errors);
        Assert.Contains("Usage:", errors);
        Assert.Equal("", output);
    }

    /// <summary>
    /// The expected names come from reflection over `ServerOptions`, so a newly added setting is
    /// checked here without editing the test, and fails it if the help leaves it out.
    /// </summary>
    [Fact]
    public void Help_lists_every_setting_of_the_options_with_its_variable_and_exits_0()
    {
        var (code, output, errors) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        // Only properties with a setter count as settings; a computed, read-only one needs no
        // option or variable.
        var settings = typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).ToList();
        // With an empty list the loop below would pass without checking anything.
        Assert.NotEmpty(settings);
        foreach (var p in settings)
        {
            Assert.Contains(SettingsBinder.OptionName(p), output);
            Assert.Contains(SettingsBinder.EnvironmentName(p), output);
        }
        Assert.Contains("--print-config", output);
        Assert.Contains("loadtest", output);
    }

    [Theory]
    [InlineData("MaxRooms", "max-rooms", "DASHFIRE_RELAY_MAX_ROOMS")]
    [InlineData("StreamHoldMs", "stream-hold-ms", "DASHFIRE_RELAY_STREAM_HOLD_MS")]
    [InlineData("Port", "port", "DASHFIRE_RELAY_PORT")]
    public void Each_property_is_spelt_alike_in_every_source(string property, string kebab, string variable)
    {
        var p = typeof(ServerOptions).GetProperty(property)!;
        Assert.Equal("--" + kebab, SettingsBinder.OptionName(p));
        Assert.Equal(variable, SettingsBinder.EnvironmentName(p));
    }

    /// <summary>
    /// Port is given in all three sources and ends as 40003 from the command line; MaxRooms is in
    /// the file (7) and the environment (8) and ends as 8; MaxPeers is only in the file and stays
    /// 70.
    /// </summary>
    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_file()
    {
        var file = File("""{ "Port": 40001, "MaxRooms": 7, "MaxPeers": 70, "LogFormat": "Json" }""");
        Environment("MAX_ROOMS", "8");
        Environment("PORT", "40002");
        // Command-line values arrive already parsed and keyed by property name, "Port" and not
        // "--port".
        var (settings, problems) = ServerSettings.Load(file, new Dictionary<string, string> { ["Port"] = "40003" }, prefix);
        Assert.Empty(problems);
        Assert.Equal((40003, 8, 70, LogFormat.Json), (settings.Server.Port, settings.Server.MaxRooms, settings.Server.MaxPeers, settings.Logging.LogFormat));
        // No source sets StreamHoldMs, so it keeps the default of a new `ServerOptions` and, as
        // checked below, has no origin.
        Assert.Equal(new ServerOptions().StreamHoldMs, settings.Server.StreamHoldMs);
        Assert.Equal("the command line", settings.Origins["Port"]);
        Assert.Equal("the environment", settings.Origins["MaxRooms"]);
        Assert.StartsWith("the config file", settings.Origins["MaxPeers"]);
        Assert.False(settings.Origins.ContainsKey("StreamHoldMs"));
    }

    /// <summary>
    /// Even JSON that breaks off halfway must come back as a problem and not escape as an
    /// exception. A log level must be given by name: the number 3 is refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "MaxRoom": 5 }""", "unknown setting 'MaxRoom' in the config file")]
    [InlineData("""{ "MaxRooms": "many" }""", "MaxRooms (--max-rooms, DASHFIRE_RELAY_MAX_ROOMS) from the config file")]
    [InlineData("""{ "Port": 0 }""", "0 is outside 1 to 65535")]
    [InlineData("""{ "LogLevel": 3 }""", "'3' is not one of")]
    [InlineData("""{ "Port": 47777,""", "cannot read the config file")]
    public void A_bad_config_file_is_named_in_the_problem(string json, string problem)
    {
        var (_, problems) = ServerSettings.Load(File(json), new Dictionary<string, string>(), prefix);
        Assert.Contains(problems, p => p.Contains(problem));
    }

    /// <summary>
    /// Both variables are wrong in different ways, a bad value and an unknown name, and one load
    /// must report the two together. The null path means no config file.
    /// </summary>
    [Fact]
    public void A_bad_or_unknown_environment_variable_is_named_in_the_problem()
    {
        Environment("MAX_PEERS", "lots");
        Environment("MAX_PEER", "3");
        var (_, problems) = ServerSettings.Load(null, new Dictionary<string, string>(), prefix);
        Assert.Contains(problems, p => p.Contains("MaxPeers") && p.Contains("from the environment") && p.Contains("'lots'"));
        Assert.Contains(problems, p => p.Contains("unknown setting 'MAX_PEER' in the environment"));
    }

    /// <summary>
    /// The JSON goes to the output and the origins go to the errors, so the output alone can be
    /// saved as a config file.
    /// </summary>
    [Fact]
    public void Print_config_writes_a_config_file_that_loads_back_to_the_same_settings()
    {
        var (code, output, errors) = Run("--print-config", "--max-rooms", "12", "--log-level", "Warning", "--stream-hold-ms", "0");
        Assert.True(code == 0, errors);
        Assert.Contains("MaxRooms: from the command line", errors);
        var (again, problems) = ServerSettings.Load(File(output), new Dictionary<string, string>(), prefix);
        Assert.Empty(problems);
        Assert.Equal((12, 0, Microsoft.Extensions.Logging.LogLevel.Warning), (again.Server.MaxRooms, again.Server.StreamHoldMs, again.Logging.LogLevel));
        // Comparing the whole JSON also covers the settings that the tuple above leaves out.
        Assert.Equal(output.Trim(), again.ToJson().Trim());
    }

    /// <summary>
    /// Setting a variable to null removes it from the process.
    /// </summary>
    public void Dispose()
    {
        foreach (var v in variables) System.Environment.SetEnvironmentVariable(v, null);
        Directory.Delete(folder, recursive: true);
    }
}
