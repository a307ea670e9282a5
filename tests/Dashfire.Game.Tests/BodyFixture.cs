using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests;

/// <summary>Player bodies made by hand in a world without gravity, for the body's own rules.</summary>
internal sealed class BodyFixture : IDisposable
{
    public readonly GameInstance Game = GameTestHost.Create();

    public BodyFixture(bool gravity = false)
    {
        if (!gravity) Game.Physics.Gravity = Vector2.Zero;
    }

    public sealed record Made(PlayerManager Manager, PlayerPhysics Body, Weapon[] Weapons);

    /// <summary>
    /// A player root with its manager (and, when asked, its replication) and its body on "actor"
    /// with two weapons. With replication the manager takes the network nickname on its start, so
    /// tests set the name again after the first tick.
    /// </summary>
    public Made Player(string name, Vector2 at, bool bot = false, bool withSync = false)
    {
        using var _ = Game.Enter();
        var root = Game.CreateObject(name);
        var actor = Game.CreateObject("actor", root.Transform);
        actor.Transform.Position = new Vector3(at, 0);
        actor.Tag = bot ? Tags.Bots : Tags.Player;
        actor.AddComponent(new RigidBody { FreezeRotation = true });
        actor.AddComponent(new CircleCollider { Radius = 0.4f });
        var weapons = new[] { Gun(actor, "Pistol", 3), Gun(actor, "Laser", 1) };
        var body = new PlayerPhysics { isAI = bot };
        body.Weapons.AddRange(weapons);
        actor.AddComponent(body);
        var manager = root.AddComponent<PlayerManager>();
        manager.actor = actor;
        manager.username = name;
        body.Manager = manager;
        if (withSync)
        {
            var sync = root.AddComponent<RelaySync>();
            sync.player = body;
            body.PS = sync;
        }
        body.CreationSetup();
        return new Made(manager, body, weapons);
    }

    private Weapon Gun(GameObject actor, string name, int bullets)
    {
        var o = Game.CreateObject(name, actor.Transform);
        var w = o.AddComponent<Weapon>();
        w.weapon_name = name;
        w.bullets = w.maxBullets = bullets;
        w.dashSpeed = 20;
        w.reloadTime = -1;
        w.maxReloadTime = 1;
        return w;
    }

    public void Tick(int frames = 1, float dt = 1 / 50f)
    {
        for (var i = 0; i < frames; i++) Game.Tick(dt);
    }

    public void Dispose() => Game.Dispose();
}
