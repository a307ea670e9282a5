using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Dashfire.Engine;

/// <summary>
/// The 2D physics of one game instance, over an Aether world. Bodies and colliders join it while
/// enabled on active objects. Each fixed step pushes moves that game code made to transforms onto
/// the bodies, steps Aether, pulls body poses back into transforms and then delivers contact and
/// trigger callbacks, worked out by comparing the touching pairs with those of the step before.
/// Queries see the world as of the last step (plus shapes added since).
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2); the default mask of queries.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    /// <summary>Shapes are never thinner than this, so a zero size cannot break the solver.</summary>
    internal const float MinExtent = 0.001f;

    private readonly GameInstance game;
    private readonly FlatBroadPhase broadPhase;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> followers = new();
    private readonly List<Collider> dirty = new();
    private readonly List<Collider> scratch = new();
    private Vector2 gravity;
    private bool disposed;

    internal PhysicsWorld(GameInstance game)
    {
        this.game = game;
        World = new World(broadPhase = new FlatBroadPhase()) { Gravity = game.Project.Gravity.ToAether() };
        World.ContactManager.ContactFilter = ContactFilter;
        gravity = game.Project.Gravity;
        QueriesStartInColliders = game.Project.QueriesStartInColliders;
        LoadMatrix(game.Project.CollisionMatrix);
        queryCircle = new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(1f, 1f);
        rayCallback = OnRayHit;
        pointCallback = OnPointCandidate;
        overlapCallback = OnOverlapCandidate;
    }

    internal World World { get; }

    public Vector2 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            World.Gravity = value.ToAether();
            // Sleeping bodies would otherwise hang in the air under the new gravity.
            foreach (var b in bodies)
                if (b.BodyType == BodyType.Dynamic) b.WakeUp();
        }
    }

    /// <summary>Whether a ray that starts inside a collider reports that collider (at distance 0).</summary>
    public bool QueriesStartInColliders { get; set; }

    /// <summary>
    /// Whether ray casts and overlap queries report triggers. On by default, as common engines do:
    /// a trigger zone is usually something code wants to find; pass a layer mask to skip it.
    /// </summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    /// <summary>One fixed step: push transform moves, step Aether, pull poses, deliver callbacks.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f || disposed) return;
        BeforeStep(dt);
        UpdateSensorPairs();
        World.Step(dt);
        AfterStep();
        StepCount++;
        CollectContacts();
        DispatchContacts();
    }

    /// <summary>Pushes moves that game code made to transforms onto bodies and shapes now.</summary>
    public void SyncTransforms()
    {
        PushMovedBodies();
        PushMovedFollowers();
        SyncColliders();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        World.Clear();
    }
}
