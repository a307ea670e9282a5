using System.Collections;
using System.Collections.Concurrent;

namespace Dashfire.Engine;

/// <summary>
/// The state of one object (a game object, a transform or a component) as it was just built:
/// every field, and the contents of the lists and arrays it holds. Putting it back makes the
/// object what a fresh build would make it. Lists and arrays keep their identity and get their
/// first contents back; an empty set or dictionary is emptied again. An object holding any other
/// collection with something in it cannot be taken back this way, so its template is not pooled.
/// </summary>
internal sealed class StateSnapshot
{
    private static readonly ConcurrentDictionary<Type, Action<object>?> Clearers = new();

    private readonly FieldLayout layout;
    private readonly object target;
    private readonly object?[] values;
    private readonly Contents[] contents;

    private readonly struct Contents(object collection, object?[]? items, Action<object>? clear)
    {
        public readonly object Collection = collection;
        public readonly object?[]? Items = items;
        public readonly Action<object>? Clear = clear;
    }

    private StateSnapshot(object target, FieldLayout layout, object?[] values, Contents[] contents)
    {
        this.target = target;
        this.layout = layout;
        this.values = values;
        this.contents = contents;
    }

    /// <summary>
    /// Takes the state of the object and of the plain objects it owns (records, event lists and the
    /// like made with it, reached through its fields, lists and arrays; not assets or other
    /// objects of the scene). Returns false when something in them cannot be put back.
    /// </summary>
    public static bool TryTake(object target, List<StateSnapshot> into, HashSet<object> seen)
    {
        if (!seen.Add(target)) return true;
        var layout = FieldLayout.Of(target.GetType());
        var values = new object?[layout.Fields.Length];
        layout.Capture(target, values);
        var contents = new List<Contents>();
        foreach (var v in values)
        {
            switch (v)
            {
                case null or string or Delegate: break;
                case Array a:
                    var copy = new object?[a.Length];
                    for (var i = 0; i < a.Length; i++) copy[i] = a.GetValue(i);
                    contents.Add(new Contents(a, copy, null));
                    if (!TryTakeOwned(copy, into, seen)) return false;
                    break;
                case IList list when IsList(list):
                    var items = new object?[list.Count];
                    list.CopyTo(items, 0);
                    contents.Add(new Contents(list, items, null));
                    if (!TryTakeOwned(items, into, seen)) return false;
                    break;
                case ICollection { Count: > 0 }: return false;
                default:
                    if (ClearerOf(v.GetType()) is { } clear)
                    {
                        if (CountOf(v) > 0) return false;
                        contents.Add(new Contents(v, null, clear));
                    }
                    else if (IsOwned(v) && !TryTake(v, into, seen)) return false;
                    break;
            }
        }
        into.Add(new StateSnapshot(target, layout, values, contents.ToArray()));
        return true;
    }

    private static bool TryTakeOwned(object?[] items, List<StateSnapshot> into, HashSet<object> seen)
    {
        foreach (var item in items)
            if (item is not null && IsOwned(item) && !TryTake(item, into, seen)) return false;
        return true;
    }

    /// <summary>
    /// A plain public object of ours made along with its holder (a record, an event list):
    /// restored with it. Assets are shared by every user, objects, placements and components of
    /// the tree are restored in their own right, and the runtime's own bookkeeping (the pool
    /// link itself among it) is not part of any object's state.
    /// </summary>
    private static bool IsOwned(object value)
    {
        var t = value.GetType();
        return t.IsClass && (t.IsPublic || t.IsNestedPublic) && t.Namespace?.StartsWith("Dashfire", StringComparison.Ordinal) == true
            && value is not (Asset or Component or GameObject or Transform or Template or GameInstance or Scene);
    }

    /// <summary>Puts the state back; allocates nothing.</summary>
    public void Restore()
    {
        layout.Restore(target, values);
        foreach (var c in contents)
        {
            if (c.Clear is not null) { c.Clear(c.Collection); continue; }
            var items = c.Items!;
            if (c.Collection is Array a)
            {
                for (var i = 0; i < items.Length; i++) a.SetValue(items[i], i);
                continue;
            }
            var list = (IList)c.Collection;
            list.Clear();
            for (var i = 0; i < items.Length; i++) list.Add(items[i]);
        }
    }

    private static bool IsList(IList list)
    {
        var t = list.GetType();
        return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
    }

    private static int CountOf(object collection)
        => collection.GetType().GetProperty("Count")?.GetValue(collection) is int n ? n : 0;

    /// <summary>A call of the type's parameterless Clear, for mutable collections (sets, dictionaries, queues).</summary>
    private static Action<object>? ClearerOf(Type type) => Clearers.GetOrAdd(type, static t =>
    {
        if (!t.IsGenericType || t.Namespace != "System.Collections.Generic") return null;
        var clear = t.GetMethod("Clear", Type.EmptyTypes);
        if (clear is null) return null;
        return target => clear.Invoke(target, null);
    });
}
