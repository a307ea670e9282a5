using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dashfire.Engine;
using Dashfire.Game;

namespace Dashfire.Bench;

/// <summary>
/// The bots' navigation on the largest shipped map: one full path search between far nodes,
/// and the nearest-node scan, also over a made-up graph of exactly 100 nodes.
/// </summary>
[MemoryDiagnoser]
public class BotBenchmarks
{
    private GameInstance game = null!;
    private BotsAI bot = null!, hundred = null!;
    private GameObject far = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new GameInstance(new GameOptions { ContentRoot = ContentLibrary.Locate(), InMemorySettings = true, Seed = 1 });
        using var _ = game.Enter();
        var largest = Directory.GetFiles(Path.Combine(game.Content.Root!, "maps"), "*_dm.tmj")
            .Select(f => "maps/" + Path.GetFileName(f))
            .OrderByDescending(f => TiledMapReader.Load(game.Content, f).Objects.Count(o => o.Type == "Node"))
            .First();
        var map = game.CreateObject("map");
        TiledMapBuilder.Build(game, TiledMapReader.Load(game.Content, largest), map.Transform, intoParent: true);
        var nodes = game.Scene.FindObjectsOfType<Node>();

        bot = game.CreateObject("bot").AddComponent<BotsAI>();
        bot.Enabled = false;
        bot.AllNodes = nodes.OrderBy(n => n.Name, StringComparer.CurrentCulture).ToList();
        var first = bot.AllNodes[0];
        bot.Transform.Position = first.Transform.Position;
        far = game.CreateObject("target");
        far.Transform.Position = bot.AllNodes.OrderByDescending(n => Vector3.Distance(n.Transform.Position, first.Transform.Position)).First().Transform.Position;
        bot.target = far;

        hundred = game.CreateObject("bot100").AddComponent<BotsAI>();
        hundred.Enabled = false;
        for (var i = 0; i < 100; i++)
        {
            var o = game.CreateObject($"n{i:000}");
            o.Transform.Position = new Vector3(i % 10 * 3, i / 10 * 3, 0);
            hundred.AllNodes.Add(o.AddComponent<Node>());
        }
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public int PathSearchAcrossTheLargestMap()
    {
        bot.FindPath();
        return bot.Path.Count;
    }

    [Benchmark]
    public Node? NearestNodeOf100() => hundred.GetClosestNodeTo(far);
}
