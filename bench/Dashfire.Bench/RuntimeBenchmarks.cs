using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dashfire.Engine;

namespace Dashfire.Bench;

/// <summary>
/// One frame of a scene of N objects that each carry a frame-update component and a body.
/// Divide the mean by N for the runtime's cost per object per frame; the variant without
/// bodies isolates the component walk from physics.
/// </summary>
[MemoryDiagnoser]
public class RuntimeBenchmarks
{
    private GameInstance game = null!;

    [Params(300)]
    public int Objects;

    [Params(false, true)]
    public bool WithBodies;

    public sealed class Drifter : Component
    {
        public float phase;
        protected internal override void Update()
        {
            phase += Time.DeltaTime;
            if (phase > 1f) phase -= 1f;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1 });
        using var _ = game.Enter();
        var floor = game.CreateObject("floor");
        floor.AddComponent(new BoxCollider { Size = new Vector2(400, 1) });
        for (var i = 0; i < Objects; i++)
        {
            var o = game.CreateObject($"o{i}");
            o.Transform.Position = new Vector3(i % 100 * 1.5f - 75, 2 + i / 100 * 1.5f, 0);
            o.AddComponent<Drifter>();
            if (!WithBodies) continue;
            o.AddComponent<RigidBody>();
            o.AddComponent(new BoxCollider { Size = new Vector2(1, 1) });
        }
        for (var i = 0; i < 300; i++) game.Tick(1f / 50f); // let the pile settle
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    /// <summary>A frame of exactly one physics step.</summary>
    [Benchmark]
    public void Frame() => game.Tick(1f / 50f);
}
