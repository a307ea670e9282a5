/*
 * Carries the command line through to a running window: options are parsed, the content folder is
 * found, the game is built and its log attached, and the window then runs until it closes. Each
 * step can end the process early: 2 means no content folder or a rejected match, 1 a content fault
 * or an unknown scene. Otherwise the window supplies the exit code.
 */
using Dashfire.Engine;

namespace Dashfire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (DesktopOptions.Parse(args, Console.Out, Console.Error, out var exitCode) is not { } options) return exitCode;
        var content = options.Content ?? ContentLibrary.Locate();
        if (content is null || !Directory.Exists(content))
        {
            Console.Error.WriteLine("Cannot find the content folder (use --content DIR or set DASHFIRE_CONTENT).");
            return 2;
        }

        GameInstance game;
        try { game = new GameInstance(new GameOptions { ContentRoot = content, Seed = options.Seed }); }
        catch (ContentException e)
        {
            // The project's own settings are broken: say where, instead of an unhandled exception.
            Console.Error.WriteLine($"Content fault: {e.Message}");
            return 1;
        }
        // Disposal runs in reverse order of declaration: window, then log, then game, so the log
        // file stays open while the window shuts down.
        using var _ = game;
        using var log = LogFile.Attach(game, Path.GetDirectoryName(SettingsStore.DefaultPath()) ?? ".", options.Verbose);
        game.Application.IsHeadless = false;
        if (options.Scene == Dashfire.Game.SceneNames.Game && Dashfire.Game.MatchLauncher.Validate(options.Mode, options.Map, options.Bots) is { } bad)
        {
            Console.Error.WriteLine(bad);
            return 2;
        }
        if (!game.Scenes.Exists(options.Scene))
        {
            Console.Error.WriteLine($"There is no scene named '{options.Scene}'.");
            return 1;
        }

        using var window = new DashfireWindow(game, options);
        window.Run();
        return window.ExitCode;
    }
}
