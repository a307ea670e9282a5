using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dashfire.Engine;
using Dashfire.Game;

namespace Dashfire.Bench;

/// <summary>
/// Creating and removing the shipped shot templates, built anew or taken from the pool, and one
/// offline remote call of the shape the dash sends: the per-shot work of a match, on real content.
/// </summary>
[MemoryDiagnoser]
public class TemplateBenchmarks
{
    private GameInstance game = null!;
    private Template bullet = null!, explosion = null!;
    private RelaySync sync = null!;

    [Params(true, false)]
    public bool Pooled;

    [GlobalSetup]
    public void Setup()
    {
        game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1, ContentRoot = ContentLibrary.Locate() });
        MatchLauncher.StartOffline(game, GameModes.DeathMatch, "arena", 0);
        for (var i = 0; i < 30; i++) game.Tick(1f / 60f);
        bullet = game.Content.LoadTemplate("Projectiles/Bullet");
        explosion = game.Content.LoadTemplate("Effects/Explosion");
        game.Pools.SetPooled(bullet.Name, Pooled);
        game.Pools.SetPooled(explosion.Name, Pooled);
        sync = game.Scene.FindObjectOfType<RelaySync>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    /// <summary>A bullet and its blast made, then removed at the end of a frame.</summary>
    [Benchmark]
    public void ShotAndBlast()
    {
        using var _ = game.Enter();
        var a = game.Instantiate(bullet, new Vector3(0, 30, 0), 0f);
        var b = game.Instantiate(explosion, new Vector3(0, 30, 0), 0f);
        game.Destroy(a);
        game.Destroy(b);
        game.Scene.ProcessRemovals();
    }

    /// <summary>"DashRPC" to every copy, offline: it runs here at once.</summary>
    [Benchmark]
    public void OfflineDashCall()
    {
        using var _ = game.Enter();
        sync.PV!.RPC(nameof(RelaySync.DashRPC), Dashfire.Relay.RpcTarget.All, 90f, false, 1f);
    }
}

/// <summary>
/// Writing every field of a bullet's and a blast's trees back to their first state, as a reuse
/// does: through the writers compiled per type, or field by field through reflection.
/// </summary>
[MemoryDiagnoser]
public class TemplateRestoreBenchmarks
{
    private GameInstance game = null!;
    private (FieldLayout Layout, Action<object, object?[]> Writer, object Target, object?[] Values)[] states = [];

    [Params("compiled", "reflected")]
    public string Writer = "compiled";

    [GlobalSetup]
    public void Setup()
    {
        game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1, ContentRoot = ContentLibrary.Locate() });
        MatchLauncher.StartOffline(game, GameModes.DeathMatch, "arena", 0);
        using var _ = game.Enter();
        var snapshots = new List<StateSnapshot>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var name in new[] { "Projectiles/Bullet", "Effects/Explosion" })
            foreach (var o in Tree(game.Instantiate(game.Content.LoadTemplate(name), new Vector3(0, 30, 0), 0f)))
            {
                StateSnapshot.TryTake(o, snapshots, seen);
                StateSnapshot.TryTake(o.Transform, snapshots, seen);
                foreach (var c in o.Components) StateSnapshot.TryTake(c, snapshots, seen);
            }
        states = snapshots.Select(s =>
        {
            var layout = FieldLayout.Of(s.Target.GetType());
            var values = new object?[layout.Fields.Length];
            layout.Capture(s.Target, values);
            return (layout, layout.CompileWriter(), s.Target, values);
        }).ToArray();
    }

    private static IEnumerable<GameObject> Tree(GameObject root)
    {
        yield return root;
        for (var i = 0; i < root.Transform.ChildCount; i++)
            foreach (var o in Tree(root.Transform.GetChild(i).GameObject)) yield return o;
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public void RestoreShotAndBlast()
    {
        if (Writer == "compiled")
            foreach (var (_, write, target, values) in states) write(target, values);
        else
            foreach (var (layout, _, target, values) in states) layout.RestoreReflected(target, values);
    }
}
