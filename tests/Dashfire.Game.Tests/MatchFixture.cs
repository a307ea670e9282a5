/*
 * Builds by hand the few objects that announcer and match-controller code needs, without loading a
 * scene. The constructor creates the game, enters it and wires each text field to a fresh label. A
 * test then adds players, ticks once so that their start code joins them to the match, and calls
 * the controller's operations itself. Disposing the fixture disposes the game it owns.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests;

/// <summary>A headless scene with an announcer, a match controller and players made by hand.</summary>
internal sealed class MatchFixture : IDisposable
{
    public readonly GameInstance Game;
    public readonly Announcer Announcer;
    public readonly GameController Controller;

    public MatchFixture(string mode = GameModes.DeathMatch)
    {
        Game = GameTestHost.Create();
        // The using declaration keeps the game entered until the constructor returns, so the
        // object creation and wiring below all happen inside that scope.
        using var _ = Game.Enter();
        var a = Game.CreateObject("Announcer");
        Announcer = a.AddComponent<Announcer>();
        Announcer.Style = Label(a, "Style");
        Announcer.StyleShadow = Label(a, "StyleShadow");
        Announcer.ScoreAdder = Label(a, "ScoreAdder");
        Announcer.ScoreAdderShadow = Label(a, "ScoreAdderShadow");
        Announcer.panel = Game.CreateObject("Panel", a.Transform).AddComponent<Image>();

        var gc = Game.CreateObject("GameController");
        Controller = gc.AddComponent<GameController>();
        Controller.Enabled = false; // the tests drive its operations; no match start
        Controller.CurrentMode = new GameModes { name = mode, available = true };
        // Each of the four columns gets six labels, numbered 0 to 5 (Name0 to Name5), so a row
        // index above 5 has no label to write to.
        Controller.leaderboardTexts = Labels(gc, "Name", 6);
        Controller.scoreboardTexts = Labels(gc, "Score", 6);
        Controller.TeamLeaderboardTexts = Labels(gc, "TeamName", 6);
        Controller.TeamScoreboardTexts = Labels(gc, "TeamScore", 6);
        var red = Game.CreateObject("RedPanel", gc.Transform);
        var blue = Game.CreateObject("BluePanel", gc.Transform);
        Controller.redTeamText = Label(red, "RedScore");
        Controller.blueTeamText = Label(blue, "BlueScore");
    }

    public static Text Label(GameObject parent, string name)
        => parent.Game.CreateObject(name, parent.Transform).AddComponent<Text>();

    private static Text[] Labels(GameObject parent, string name, int n)
        => Enumerable.Range(0, n).Select(i => Label(parent, name + i)).ToArray();

    /// <summary>A player root with its manager and a body on the child "actor"; it joins the match on its start (the next tick).</summary>
    public PlayerManager AddPlayer(string name, int score = 0, Teams team = Teams.NONE, bool bot = false)
    {
        using var _ = Game.Enter();
        var root = Game.CreateObject(name);
        var pm = root.AddComponent<PlayerManager>();
        var actor = Game.CreateObject("actor", root.Transform);
        var body = actor.AddComponent<PlayerPhysics>();
        // These fields are filled before the next tick runs the player's start, so the match sees
        // the final name, score and team when the player joins.
        body.isAI = bot;
        body.Manager = pm;
        pm.actor = actor;
        pm.username = name;
        pm.score = score;
        pm.MyTeam = team;
        return pm;
    }

    public void Tick(float dt = 0.02f) => Game.Tick(dt);

    public void Dispose() => Game.Dispose();
}
