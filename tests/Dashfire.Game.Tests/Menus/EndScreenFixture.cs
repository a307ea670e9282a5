using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Menus;

/// <summary>
/// The real "Game" scene, offline with no bots, played to its end screen on a short clock; the
/// controls are pressed with the pointer, as a person would. The settings live in a file of the
/// test's (so a second instance over it is a restart).
/// </summary>
internal sealed class EndScreenFixture : IDisposable
{
    public const float Dt = 1 / 60f;
    public readonly GameInstance Game;
    public readonly ScriptedAdvertising? Ads;

    private readonly TempSettings? ownSettings;

    /// <param name="settingsPath">The settings file; a file of the fixture's own when null.</param>
    /// <param name="money">Money in the store before the match, if given.</param>
    public EndScreenFixture(string? settingsPath = null, bool scriptedAds = true, Action<SettingsStore>? before = null, int? money = null)
    {
        if (settingsPath is null) settingsPath = (ownSettings = new TempSettings()).Path;
        Game = new GameInstance(new GameOptions
        {
            ContentRoot = ContentLibrary.Locate() ?? throw new InvalidOperationException("content folder not found"),
            SettingsPath = settingsPath,
            Seed = 3,
        });
        Game.Input.ScreenSize = new Vector2(1920, 1080);
        if (scriptedAds) Ads = ScriptedAdvertising.InstallIn(Game);
        if (money is { } m) Game.Settings.SetInt(StoreKeys.Money, m);
        before?.Invoke(Game.Settings);
        MatchLauncher.StartOffline(Game, GameModes.DeathMatch, "arena", 0);
        Controller = Game.Scene.FindObjectOfType<GameController>()!;
        Controller.timer = 1f;
        UI = new UIDriver(Game, () => Game.Tick(Dt));
    }

    public UIDriver UI { get; }

    public GameController Controller { get; }
    public EndScreenController EndScreen => Controller.EndScreenMenu!.GetComponent<EndScreenController>()!;
    public AdManager AdManager => Game.Scene.FindObjectOfType<AdManager>()!;

    /// <summary>Plays until the end screen shows, with the local player's score set to <paramref name="score"/>.</summary>
    public void PlayToEnd(int score)
    {
        Game.Tick(Dt);
        Game.Tick(Dt);
        Controller.MainPlayer!.GetComponent<PlayerManager>()!.score = score;
        for (var i = 0; i < 600 && !Controller.MatchEnded; i++) Game.Tick(Dt);
        Assert.True(Controller.MatchEnded, "the match did not end");
        Ticks(5);
    }

    public void Ticks(int frames)
    {
        for (var i = 0; i < frames; i++) Game.Tick(Dt);
    }

    public void Seconds(float seconds) => Ticks((int)MathF.Ceiling(seconds / Dt));

    /// <summary>A shown object by its path from a scene root, or null when it is hidden or gone.</summary>
    public GameObject? Shown(string path) => Game.Scene.Find(path);

    public string Label(string path) => Game.Scene.Find(path)?.GetComponent<Text>()?.Value ?? throw new InvalidOperationException($"no label at {path}");

    /// <summary>Points at a shown, usable control and clicks it, as a person would.</summary>
    public void Click(string path) => UI.Click(path);

    /// <summary>A new object in the scene with a component and a label beside it; its start runs on the next frame.</summary>
    public (T Component, Text Label) AddWithLabel<T>(string name) where T : Component, new()
    {
        using var _ = Game.Enter();
        var obj = Game.CreateObject(name);
        return (obj.AddComponent<T>(), obj.AddComponent<Text>());
    }

    public int Money => Game.Settings.GetInt(StoreKeys.Money);

    public void Dispose()
    {
        Game.Dispose();
        ownSettings?.Dispose();
    }
}
