using System.CommandLine;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Dashfire.Engine;
using Dashfire.Game;
using Dashfire.Relay;

namespace Dashfire.Headless;

/// <summary>
/// A scripted player: opens the real "Lobby", goes through its screens only by pressing its
/// controls and typing into its fields, plays the match with the autopilot, quits from the end
/// screen and reports the road (screens, offline notice, room, return to the lobby) with the
/// match report. Online it runs at the pace of real time, so it can meet other players.
/// </summary>
internal sealed partial class PlayCommand
{
    public static Command Create() => HeadlessCommand.Create("play", "Plays the real \"Lobby\" and \"Game\" scenes through their controls, as a person would, then the match with the autopilot.", Run,
        HeadlessCommand.Value("name", "NAME", "the player's name, typed on the connection screen"),
        HeadlessCommand.Value("server", "HOST:PORT", "the relay server (else the settings', 127.0.0.1:47777 by default)"),
        HeadlessCommand.Value("create", "ROOM", "create this room (with --map and --mode)"),
        HeadlessCommand.Value("map", "M", "the map chosen for --create"),
        HeadlessCommand.Value("mode", "MODE", "the mode chosen for --create"),
        HeadlessCommand.Value("join", "ROOM", "join this room by typing its code"),
        HeadlessCommand.Switch("quick", "quick join: an offline room against five bots"),
        HeadlessCommand.Value("players", "N", "wait in the waiting room until N participants are in before pressing ready"),
        HeadlessCommand.Value("seconds", "S", "the match clock"));
    private const float Dt = 1f / 60f;

    private readonly PlayOptions options;
    private readonly GameInstance game;
    private readonly ScreenTracker screens = new();
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly UIDriver ui;
    private double nextFrameAt;
    private string? offlineNotice;

    private PlayCommand(PlayOptions options, GameInstance game)
    {
        this.options = options;
        this.game = game;
        ui = new UIDriver(game, Step);
    }

    private bool RealTime => !RelayClient.For(game).OfflineMode;

    private static int Run(CommandLine o, TextWriter output, TextWriter error)
    {
        if (PlayOptions.Parse(o, out var problem) is not { } options) return Fail(error, problem);
        if (HeadlessCommand.Content(o, error) is not { } content) return CommandLineApp.UsageError;
        using var game = HeadlessCommand.Game(o, content, options.Seed);
        if (options.Host is not null) game.Settings.SetString(RelayClient.HostKey, options.Host);
        if (options.Port is { } port) game.Settings.SetInt(RelayClient.PortKey, port);
        // A scripted player has no use for the first-run tutorial.
        if (options.Settings is null) game.Settings.SetInt(StoreKeys.FirstTime, 1);
        var play = new PlayCommand(options, game);
        try { return play.Go(output, error, o); }
        catch (Exception e) when (e is UIDriverException or PlayFailed)
        {
            error.WriteLine("play: " + e.Message);
            play.Write(new JsonObject { ["failed"] = e.Message }, output);
            return 1;
        }
        catch (ContentException e)
        {
            error.WriteLine($"The game could not be loaded: {e.Message}");
            return 1;
        }
    }

    /// <summary>One frame; online the frames keep to real time, offline they run as fast as they can.</summary>
    private void Step()
    {
        game.Tick(Dt);
        screens.Note(game);
        Pace();
    }

    /// <summary>Steps until the condition holds, within a time limit in seconds of the game's clock.</summary>
    private void Until(Func<bool> condition, float seconds, string what)
    {
        if (!ui.WaitUntil(condition, (int)(seconds / Dt))) throw new PlayFailed($"gave up waiting until {what}");
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        error.WriteLine("usage: " + PlayOptions.Usage);
        return CommandLineApp.UsageError;
    }

    private void Write(JsonObject report, TextWriter output)
    {
        report["screens"] = new JsonArray(screens.Shown.Select(s => (JsonNode)JsonValue.Create(s)).ToArray());
        if (offlineNotice is not null) report["offlineNotice"] = offlineNotice;
        Runner.Write(report, options.Report, output);
    }

    private sealed class PlayFailed(string message) : Exception(message);
}
