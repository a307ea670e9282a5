/*
 * Declares the relay's command line and turns what was typed into an exit code. Run makes one text
 * option per settings property, collects the typed ones by property name and hands them, with the
 * config file's path, to ServerSettings.Load. Problems found there end in a usage error,
 * --print-config ends in a dump, and otherwise ServerHost.Run keeps control until the server
 * stops. The loadtest subcommand has options of its own and goes to LoadTest.Run without loading
 * these settings.
 */
using System.CommandLine;
using Dashfire.Engine;

namespace Dashfire.Relay.Server;

/// <summary>
/// The server's command line. Every setting of <see cref="ServerOptions"/> and
/// <see cref="LoggingOptions"/> becomes an option by itself (--kebab-case of the property), so a
/// new setting needs no parser code; --config, --print-config and the load test are the rest.
/// </summary>
public static class ServerCommand
{
    /// <summary>
    /// Everything up to the last line only declares options; loading settings and starting the
    /// server happen in the root's action, once the arguments are parsed.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var config = new Option<string>("--config") { HelpName = "FILE", Description = $"a JSON file of settings (keys as in --print-config); {SettingsBinder.EnvironmentPrefix}CONFIG also names one" }.ExistingFile();
        var printConfig = new Option<bool>("--print-config") { Description = "print the effective settings as JSON and exit" };
        // The load test runs the server as a child process and reads its counters from this file.
        var statsFile = new Option<string>("--stats-file") { Hidden = true }.WritableFile();
        // The list must be materialised: the same Option instances are added to the root and
        // looked up in the parse result later, and a lazy query would build new ones on each pass.
        // The property stays beside its option because typed values are keyed by property name.
        var settingOptions = ServerSettings.OptionTypes.SelectMany(t => SettingsBinder.Settings(t)).Select(p => (Property: p, Option: SettingOption(p))).ToList();

        var root = new RootCommand($"Dashfire relay server {ApplicationInfo.BuildVersion}: the lobby and rooms of online play, on one UDP port.") { config, printConfig, statsFile };
        foreach (var (_, option) in settingOptions) root.Options.Add(option);
        root.Subcommands.Add(LoadTestCommand());
        root.SetAction(r =>
        {
            // Only options really given go in, so an untouched one cannot hide a value from the
            // file or the environment. Keys are bare property names, so two settings classes must
            // not share one: ToDictionary throws on a duplicate.
            var typed = settingOptions.Where(s => r.WasGiven(s.Option)).ToDictionary(s => s.Property.Name, s => r.GetValue(s.Option)!);
            // The option wins over the environment variable, and an empty variable counts as
            // unset.
            var file = r.GetValue(config) ?? (Environment.GetEnvironmentVariable(SettingsBinder.EnvironmentPrefix + "CONFIG") is { Length: > 0 } env ? env : null);
            var (settings, problems) = ServerSettings.Load(file, typed);
            if (problems.Count > 0)
            {
                foreach (var p in problems) error.WriteLine(p);
                error.WriteLine();
                CommandLineApp.WriteUsage(root, root, error);
                return CommandLineApp.UsageError;
            }
            if (r.GetValue(printConfig))
            {
                output.WriteLine(settings.ToJson());
                // Origins go to the error stream so that output holds nothing but the JSON and can
                // be redirected into a settings file.
                foreach (var (name, source) in settings.Origins) error.WriteLine($"{name}: from {source}");
                return 0;
            }
            var stats = r.GetValue(statsFile);
            return ServerHost.Run(settings, stats is null ? null : Path.GetFullPath(stats));
        });
        return CommandLineApp.Run(root, args, output, error);
    }

    /// <summary>Values are taken as text here and converted with the file's and environment's values, so all three report alike.</summary>
    private static Option<string> SettingOption(System.Reflection.PropertyInfo p)
    {
        // Any type other than an enum, bool or string is shown as N, so a setting of a new kind
        // needs its own case here.
        var kind = p.PropertyType.IsEnum ? string.Join("|", Enum.GetNames(p.PropertyType)) : p.PropertyType == typeof(bool) ? "true|false" : p.PropertyType == typeof(string) ? "TEXT" : "N";
        var range = p.GetCustomAttributes(typeof(System.ComponentModel.DataAnnotations.RangeAttribute), false).OfType<System.ComponentModel.DataAnnotations.RangeAttribute>().FirstOrDefault();
        // The default is read from a fresh instance, so help follows the property initialisers;
        // the declaring class needs a public parameterless constructor. MaxRooms, for example,
        // gives "default 1000, 1 to 1000000".
        var defaultValue = p.GetValue(Activator.CreateInstance(p.DeclaringType!));
        var description = $"default {defaultValue}" + (range is null ? "" : $", {range.Minimum} to {range.Maximum}") + $"; file key {p.Name}, environment {SettingsBinder.EnvironmentName(p)}";
        return new Option<string>(SettingsBinder.OptionName(p)) { HelpName = kind, Description = description };
    }

    private static Command LoadTestCommand()
    {
        // A plan built without arguments supplies the defaults, so they are kept in Plan and not
        // repeated here.
        var d = new LoadTest.Plan();
        var rooms = new Option<int>("--rooms") { HelpName = "R", Description = "rooms", DefaultValueFactory = _ => d.Rooms }.Range(1);
        var perRoom = new Option<int>("--clients-per-room") { HelpName = "C", Description = "simulated players per room", DefaultValueFactory = _ => d.ClientsPerRoom }.Range(1);
        var seconds = new Option<int>("--seconds") { HelpName = "T", Description = "seconds measured", DefaultValueFactory = _ => d.Seconds }.Range(1);
        var rate = new Option<int>("--rate") { HelpName = "HZ", Description = "state updates per second per player", DefaultValueFactory = _ => d.Rate }.Range(1);
        var frameMs = new Option<int>("--frame-ms") { HelpName = "MS", Description = "send only on frames this long (0: on the shared tick)", DefaultValueFactory = _ => d.FrameMs }.Range(0);
        var servers = new Option<int>("--servers") { HelpName = "N", Description = "servers sharing one lobby through Redis", DefaultValueFactory = _ => d.Servers }.Range(1, 16);
        var redis = new Option<string>("--redis") { HelpName = "HOST:PORT", Description = "the Redis the servers share (else a redis-server of the test's own)" };
        var holdMs = new Option<int>("--stream-hold-ms") { HelpName = "MS", Description = "the server's stream hold (else its default)", DefaultValueFactory = _ => d.HoldMs }.Range(-1, 100);
        var flood = new Option<int>("--flood") { HelpName = "ADDRESSES", Description = "hostile traffic (wrong-key requests, garbage) from this many other loopback addresses", DefaultValueFactory = _ => d.Flood }.Range(0, 10_000);
        var hog = new Option<int>("--hog") { HelpName = "CONNECTIONS", Description = "connections that fill replay buffers with the largest buffered calls", DefaultValueFactory = _ => d.Hog }.Range(0, 10_000);
        var mode = new Option<string>("--mode") { HelpName = "ctf|dm", Description = "the game's traffic of Capture the Flag (with the flags) or Death Match", DefaultValueFactory = _ => d.Ctf ? "ctf" : "dm" };
        // Parsing rejects any other word, which lets the action below treat everything but "ctf"
        // as Death Match.
        mode.AcceptOnlyFromAmong("ctf", "dm");
        var command = new Command("loadtest", "Runs a server as a child process and simulated players against it on loopback; prints one JSON line.")
        {
            rooms, perRoom, seconds, rate, frameMs, holdMs, flood, hog, mode, servers, redis,
        };
        // The arguments are positional and nearly all ints, so a swapped pair would still compile.
        // Their order is Plan's, not that of the declarations above: holdMs, for one, comes before
        // servers and redis.
        command.SetAction(r => LoadTest.Run(new LoadTest.Plan(r.GetValue(rooms), r.GetValue(perRoom), r.GetValue(seconds), r.GetValue(rate), r.GetValue(frameMs), r.GetValue(holdMs), r.GetValue(flood), r.GetValue(hog), r.GetValue(mode) == "ctf", r.GetValue(servers), r.GetValue(redis))));
        return command;
    }
}
