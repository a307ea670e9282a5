using System.Numerics;

namespace Dashfire.Engine;

internal enum ContactPhase : byte { Enter, Stay, Exit }

/// <summary>
/// Two colliders that touch, as seen across steps. Pooled: each holds the two reused
/// <see cref="Collision"/> views, one for each side.
/// </summary>
internal sealed class ContactPair
{
    public Collider A = null!, B = null!;
    public long Key;
    public long SeenStep, BornStep;
    public bool IsTrigger;
    public ContactPhase Phase;
    /// <summary>Contact normal from A toward B.</summary>
    public Vector2 Normal, Point;
    public readonly Collision ForA = new(), ForB = new();

    public void Init(Collider a, Collider b, long key, long step)
    {
        A = a; B = b; Key = key;
        SeenStep = BornStep = step;
        IsTrigger = a.IsTrigger || b.IsTrigger;
        Phase = ContactPhase.Enter;
        Normal = Point = Vector2.Zero;
        ForA.Collider = b; ForA.OtherCollider = a;
        ForB.Collider = a; ForB.OtherCollider = b;
        ForA.RelativeVelocity = ForB.RelativeVelocity = Vector2.Zero;
    }

    public void Clear()
    {
        A = B = null!;
        ForA.Collider = ForA.OtherCollider = ForB.Collider = ForB.OtherCollider = null!;
    }
}
