using System.Collections;
using System.Reflection;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Feedback;

/// <summary>
/// Compares two object trees field by field: the objects, their placements, every field of every
/// component (private ones too), the lists and arrays they hold and the plain records inside,
/// and the public properties of the engine's components (which read the physics and sound state).
/// A reference into the tree must point at the same place in the other tree. The slots and serial
/// numbers that the runtime's own lists hand out differ between any two objects and are skipped.
/// </summary>
internal sealed class StateComparer
{
    private static readonly HashSet<string> Bookkeeping =
    [
        "UpdateSlot", "LateSlot", "FixedSlot", "StartSlot", "Slot", "Serial", "PairId", "WorldSlot", "FollowSlot", "QueryStamp", "ChainStamp",
    ];

    private readonly Dictionary<object, int> placesA = new(ReferenceEqualityComparer.Instance), placesB = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> differences = new();
    private bool skipKept;

    /// <summary>
    /// The differences between the two trees. <paramref name="skipKeptCaches"/> leaves out what a
    /// pooled object keeps for its next life (Aether bodies and fixtures waiting to be used again),
    /// which the first physics step after a creation takes up.
    /// </summary>
    public static List<string> Compare(GameObject a, GameObject b, bool skipKeptCaches = false)
    {
        var c = new StateComparer { skipKept = skipKeptCaches };
        c.Number(a, c.placesA);
        c.Number(b, c.placesB);
        c.Tree(a, b, a.Name);
        return c.differences;
    }

    private void Number(GameObject root, Dictionary<object, int> places)
    {
        var stack = new Stack<GameObject>([root]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            places[o] = places.Count;
            places[o.Transform] = places.Count;
            foreach (var c in o.Components) places[c] = places.Count;
            for (var i = o.Transform.ChildCount - 1; i >= 0; i--) stack.Push(o.Transform.GetChild(i).GameObject);
        }
    }

    private void Tree(GameObject a, GameObject b, string path)
    {
        Same(path + ".object", (a.Name, a.Tag, a.Layer, a.ActiveSelf, a.ActiveInHierarchy, a.IsDestroyed), (b.Name, b.Tag, b.Layer, b.ActiveSelf, b.ActiveInHierarchy, b.IsDestroyed));
        Same(path + ".local", (a.Transform.LocalPosition, a.Transform.LocalRotation, a.Transform.LocalScale), (b.Transform.LocalPosition, b.Transform.LocalRotation, b.Transform.LocalScale));
        Same(path + ".world", (a.Transform.Position, a.Transform.Rotation, a.Transform.LossyScale), (b.Transform.Position, b.Transform.Rotation, b.Transform.LossyScale));
        Same(path + ".components", string.Join(",", a.Components.Select(c => c.GetType().Name)), string.Join(",", b.Components.Select(c => c.GetType().Name)));
        Same(path + ".children", a.Transform.ChildCount, b.Transform.ChildCount);
        if (differences.Count > 0) return;
        for (var i = 0; i < a.Components.Count; i++) Members(a.Components[i], b.Components[i], $"{path}.{a.Components[i].GetType().Name}", 0);
        for (var i = 0; i < a.Transform.ChildCount; i++)
            Tree(a.Transform.GetChild(i).GameObject, b.Transform.GetChild(i).GameObject, path + "/" + a.Transform.GetChild(i).GameObject.Name);
    }

    private void Members(object a, object b, string path, int depth)
    {
        for (var t = a.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!Bookkeeping.Contains(f.Name) && !(skipKept && IsKept(f))) Value(f.GetValue(a), f.GetValue(b), $"{path}.{f.Name}", depth);
        if (a is not Component || a.GetType().Assembly != typeof(Component).Assembly) return;
        foreach (var p in a.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length > 0 || !p.CanRead || p.PropertyType.IsByRefLike || p.PropertyType == typeof(GameInstance)) continue;
            Value(Read(p, a), Read(p, b), $"{path}.{p.Name}", depth);
        }
    }

    private static bool IsKept(FieldInfo f) => f.GetCustomAttributes(false).Any(a => a.GetType().Name == "KeptAcrossReuseAttribute");

    private static object? Read(PropertyInfo p, object target)
    {
        try { return p.GetValue(target); }
        catch (TargetInvocationException e) { return e.InnerException?.GetType().Name; }
    }

    private void Value(object? a, object? b, string path, int depth)
    {
        if (a is null || b is null) { Same(path, a is null, b is null); return; }
        if (ReferenceEquals(a, b)) return;
        var inA = placesA.TryGetValue(a, out var pa);
        var inB = placesB.TryGetValue(b, out var pb);
        if (inA || inB) { Same(path, inA ? pa : -1, inB ? pb : -1); return; }
        var type = a.GetType();
        if (type != b.GetType()) { Same(path + ".type", type, b.GetType()); return; }
        if (type.IsPrimitive || type.IsEnum || a is string or decimal) { Same(path, a, b); return; }
        if (type.Namespace?.StartsWith("nkast", StringComparison.Ordinal) == true || a is Delegate || a is GameInstance || a is Scene) return;
        if (a is GameObject or Transform or Component) { Same(path, "outside object " + a, "outside object " + b); return; }
        if (a is IEnumerable ea && b is IEnumerable eb)
        {
            var la = ea.Cast<object?>().ToList();
            var lb = eb.Cast<object?>().ToList();
            Same(path + ".Count", la.Count, lb.Count);
            for (var i = 0; i < Math.Min(la.Count, lb.Count); i++) Value(la[i], lb[i], $"{path}[{i}]", depth + 1);
            return;
        }
        if (depth >= 4) return;
        Members(a, b, path, depth + 1);
    }

    private void Same<T>(string path, T a, T b)
    {
        if (!EqualityComparer<T>.Default.Equals(a, b)) differences.Add($"{path}: {a} / {b}");
    }
}
