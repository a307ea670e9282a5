using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// One built tree of a pooled template: its objects in build order and the state each object,
/// transform and component had just before its creation callbacks first ran. A removed tree that
/// is still whole goes back to its pool; taking it out restores that state, so it starts its new
/// life exactly as a fresh build of the template would.
/// </summary>
internal sealed class PooledInstance
{
    private StateSnapshot[] states = [];
    private readonly int[] componentCounts, childCounts;

    private PooledInstance(Template template, GameObject[] objects)
    {
        Template = template;
        Objects = objects;
        componentCounts = objects.Select(o => o.Components.Count).ToArray();
        childCounts = objects.Select(o => o.Transform.ChildCount).ToArray();
    }

    public Template Template { get; }
    public GameObject Root => Objects[0];
    /// <summary>Root first, then depth first, as the builder made them.</summary>
    public GameObject[] Objects { get; }
    /// <summary>Counts the lives of this tree, so a delayed removal from an earlier life can tell it is stale.</summary>
    public int Life { get; private set; }
    /// <summary>The root's local placement from the template, before the creator placed it.</summary>
    public (Vector3 Position, float Rotation, Vector3 Scale) RootPose { get; private init; }

    /// <summary>Records a freshly built tree, or returns null when some state in it cannot be restored.</summary>
    public static PooledInstance? TryRecord(Template template, GameObject root, (Vector3, float, Vector3) rootPose)
    {
        var objects = new List<GameObject>();
        Walk(root, objects);
        var pooled = new PooledInstance(template, objects.ToArray()) { RootPose = rootPose };
        // The link is set first so that it is part of the recorded state and survives restoring.
        foreach (var o in objects) o.Pool = pooled;
        var states = new List<StateSnapshot>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var o in objects)
        {
            if (!StateSnapshot.TryTake(o, states, seen) || !StateSnapshot.TryTake(o.Transform, states, seen)) return pooled.Unlink();
            foreach (var c in o.Components)
                if (!StateSnapshot.TryTake(c, states, seen)) return pooled.Unlink();
        }
        pooled.states = states.ToArray();
        return pooled;
    }

    /// <summary>
    /// Writes the tree's states back once onto the tree they were just taken from: nothing
    /// changes, and the write-backs are compiled and their code made ready, so the tree's first
    /// reuse in a match costs what every later one does.
    /// </summary>
    public void Prepare()
    {
        foreach (var s in states) s.Restore();
    }

    private PooledInstance? Unlink()
    {
        foreach (var o in Objects) o.Pool = null;
        return null;
    }

    private static void Walk(GameObject obj, List<GameObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList) Walk(child.GameObject, into);
    }

    /// <summary>
    /// Whether the removed tree is as it was built: no component added or removed, no child added,
    /// taken away or removed on its own. Anything else is left to the garbage collector.
    /// </summary>
    public bool IsWhole()
    {
        for (var i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            if (o.Pool != this || !o.IsDestroyed || o.Components.Count != componentCounts[i] || o.Transform.ChildCount != childCounts[i]) return false;
            if (i > 0 && o.Transform.Parent?.GameObject.Pool != this) return false;
        }
        return true;
    }

    /// <summary>Back to the state of a fresh build; the tree is not yet in the scene.</summary>
    public void Restore()
    {
        foreach (var s in states) s.Restore();
        foreach (var o in Objects) o.Transform.ForgetWorld();
        Life++;
    }
}
