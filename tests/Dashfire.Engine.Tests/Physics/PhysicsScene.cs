/*
 * Gives the physics tests a small game and a way to record callbacks. PhysicsScene owns a
 * GameInstance, builds walls and bodies through Obj and Add, and moves time on with Step.
 * ContactLog is a component that a test adds to an object to turn its contact callbacks into lines
 * that can be counted. The scene must be disposed, as that disposes the game.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Physics;

/// <summary>A game with no content and helpers to build small physics scenes in it.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Fifty steps make one second of game time.
    /// </summary>
    public const float Dt = 0.02f;

    public PhysicsScene(ProjectSettings? project = null)
    {
        // Settings kept in memory and a fixed seed keep runs apart from each other and repeatable.
        Game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1, Project = project });
    }

    public GameInstance Game { get; }
    public PhysicsWorld Physics => Game.Physics;

    /// <summary>One frame of exactly one fixed step.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Game.Tick(Dt);
    }

    public GameObject Obj(string name, Vector2 position, int layer = 0, Transform? parent = null)
    {
        // The scope lasts until the method returns, so creating the object and setting its layer
        // and position all happen inside it.
        using var _ = Game.Enter();
        var o = Game.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.Position = new Vector3(position, 0);
        return o;
    }

    public T Add<T>(GameObject obj, Action<T>? set = null) where T : Component, new()
    {
        using var _ = Game.Enter();
        var c = new T();
        // Runs before the component is attached, so a collider already has its size and trigger
        // flag when it joins the object.
        set?.Invoke(c);
        obj.AddComponent(c);
        return c;
    }

    /// <summary>A static box with no body (it gets a static body of its own).</summary>
    public BoxCollider Wall(string name, Vector2 center, Vector2 size, int layer = 0, bool trigger = false)
        => Add<BoxCollider>(Obj(name, center, layer), c => { c.Size = size; c.IsTrigger = trigger; });

    /// <summary>A dynamic body with a box or circle collider.</summary>
    public RigidBody Body(string name, Vector2 position, bool circle = false, int layer = 0, bool trigger = false, float size = 1f)
    {
        var o = Obj(name, position, layer);
        // The body goes on first, so it is already there when the collider is attached.
        var rb = Add<RigidBody>(o);
        // Size is the full width for either shape: 1 gives a radius of 0.5 or a box of side 1.
        if (circle) Add<CircleCollider>(o, c => { c.Radius = size / 2; c.IsTrigger = trigger; });
        else Add<BoxCollider>(o, c => { c.Size = new Vector2(size); c.IsTrigger = trigger; });
        return rb;
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Writes down every contact and trigger callback it gets, one line each.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Lines = new();
    public Collision? LastCollision;
    /// <summary>
    /// Set only on enter, so they describe the latest contact that began, whatever stay or exit
    /// follows.
    /// </summary>
    public Vector2 EnterNormal, EnterRelativeVelocity;

    /// <summary>
    /// Matches the whole line, so the text must name both the event and the other object, as in
    /// "trigger exit floor".
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);
    /// <summary>
    /// Empties the lines only. The last collision and the two vectors keep their values.
    /// </summary>
    public void Clear() => Lines.Clear();

    protected internal override void OnCollisionEnter(Collision c)
    {
        Lines.Add($"collision enter {c.Collider.Name}");
        LastCollision = c;
        EnterNormal = c.Normal;
        EnterRelativeVelocity = c.RelativeVelocity;
    }

    protected internal override void OnCollisionStay(Collision c) => Lines.Add($"collision stay {c.Collider.Name}");
    protected internal override void OnCollisionExit(Collision c) => Lines.Add($"collision exit {c.Collider.Name}");
    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"trigger enter {other.Name}");
    protected internal override void OnTriggerStay(Collider other) => Lines.Add($"trigger stay {other.Name}");
    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"trigger exit {other.Name}");
}
