/*
 * Collects the progress of a tutorial run for the final report. Each poll looks for the scene's
 * spawner; a new one has its event and those of the stations subscribed, and later polls only look
 * for hit targets. The play loop reads the exit state while running, then sets whether the lobby
 * was reached.
 */
using System.Text.Json.Nodes;
using Dashfire.Engine;
using Dashfire.Game;

namespace Dashfire.Headless;

/// <summary>Watches a tutorial run: the stations in the order reached (with the time), the respawns, the targets down.</summary>
internal sealed class TutorialRecorder : IFrameService
{
    private readonly List<(string Name, double Seconds)> reached = new();
    /// <summary>
    /// A hit target is seen again on later polls; the set counts it once.
    /// </summary>
    private readonly HashSet<TutorialTarget> down = new();
    private TutorialSpawner? hooked;
    private GameInstance? game;

    private const string ExitStation = "Exit";

    public int Respawns { get; private set; }
    public int TargetsHit => down.Count;
    public bool ReturnedToLobby { get; set; }
    public bool ExitReached => reached.Exists(r => r.Name == ExitStation);

    public void Poll(GameInstance g)
    {
        game = g;
        var spawner = g.Scene.FindObjectOfType<TutorialSpawner>();
        // This spawner's handlers are already attached; subscribing again would count each respawn
        // twice.
        if (spawner is null || spawner == hooked) { CountTargets(g); return; }
        hooked = spawner;
        spawner.Respawning += () => Respawns++;
        foreach (var station in g.Scene.FindObjectsOfType<TutorialStation>())
            station.Reached += s => reached.Add((s.stationName, Math.Round(game!.Time.RealTime, 2)));
        CountTargets(g);
    }

    private void CountTargets(GameInstance g)
    {
        if (g.Scenes.ActiveSceneName != SceneNames.Tutorial) return;
        // Inactive targets are searched too, so one that is hit and then deactivated still counts.
        foreach (var t in g.Scene.FindObjectsOfType<TutorialTarget>(includeInactive: true))
            if (t.hit) down.Add(t);
    }

    public JsonArray Stations() => new(reached.Select(r => (JsonNode)new JsonObject { ["name"] = r.Name, ["seconds"] = r.Seconds }).ToArray());
}
