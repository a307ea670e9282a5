using System.Numerics;

namespace Dashfire.Engine;

/// <summary>The 2D physics of one game instance.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly GameInstance game;

    internal PhysicsWorld(GameInstance game)
    {
        this.game = game;
        Gravity = game.Project.Gravity;
        QueriesStartInColliders = game.Project.QueriesStartInColliders;
    }

    public Vector2 Gravity { get; set; }
    public bool QueriesStartInColliders { get; set; }

    internal void Step(float dt) { }

    public void Dispose() { }
}
