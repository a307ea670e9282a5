using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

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

    private static readonly ConcurrentDictionary<Type, Action<object, Array>> Refillers = new();

    /// <summary>
    /// A collection the object holds and what to put back in it: the first items in an array of
    /// the collection's own element type (copied back without boxing), or a clear for a set or
    /// dictionary that was empty.
    /// </summary>
    private readonly struct Contents(object collection, Array? first, Action<object, Array>? refill, Action<object>? clear)
    {
        public readonly object Collection = collection;
        public readonly Array? First = first;
        public readonly Action<object, Array>? Refill = refill;
        public readonly Action<object>? Clear = clear;
    }

    private StateSnapshot(object target, FieldLayout layout, object?[] values, Contents[] contents)
    {
        this.target = target;
        this.layout = layout;
        this.values = values;
        this.contents = contents;
    }

    /// <summary>The object this state belongs to.</summary>
    public object Target => target;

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
                    contents.Add(new Contents(a, (Array)a.Clone(), null, null));
                    if (!TryTakeOwned(copy, into, seen)) return false;
                    break;
                case IList list when IsList(list):
                    var items = new object?[list.Count];
                    list.CopyTo(items, 0);
                    var elementType = list.GetType().GetGenericArguments()[0];
                    var typed = Array.CreateInstance(elementType, list.Count);
                    list.CopyTo(typed, 0);
                    contents.Add(new Contents(list, typed, RefillerOf(elementType), null));
                    if (!TryTakeOwned(items, into, seen)) return false;
                    break;
                case ICollection { Count: > 0 }: return false;
                default:
                    if (ClearerOf(v.GetType()) is { } clear)
                    {
                        if (CountOf(v) > 0) return false;
                        contents.Add(new Contents(v, null, null, clear));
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
            if (c.Clear is not null) c.Clear(c.Collection);
            else if (c.Refill is not null) c.Refill(c.Collection, c.First!);
            else Array.Copy(c.First!, (Array)c.Collection, c.First!.Length);
        }
    }

    private static Action<object, Array> RefillerOf(Type elementType) => Refillers.GetOrAdd(elementType, static t =>
        typeof(StateSnapshot).GetMethod(nameof(Refill), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t).CreateDelegate<Action<object, Array>>());

    private static void Refill<T>(object list, Array first)
    {
        var l = (List<T>)list;
        l.Clear();
        l.AddRange((T[])first);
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
        return (Action<object>)typeof(StateSnapshot).GetMethod(nameof(ClearerCalling), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(t).Invoke(null, [clear])!;
    });

    private static Action<object> ClearerCalling<T>(MethodInfo clear)
    {
        var call = clear.CreateDelegate<Action<T>>();
        return target => call((T)target);
    }
}
