namespace Dashfire.Engine;

public sealed partial class Scene
{
    private readonly Dictionary<Type, List<Component>> byType = new();
    private readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);

    // For each type asked for, the per-type lists of every type assignable to it. A list lives as
    // long as the scene, so the answer only goes stale when a type is seen for the first time.
    private readonly Dictionary<Type, List<Component>[]> assignable = new();

    internal void Index(Component c)
    {
        if (!byType.TryGetValue(c.GetType(), out var list))
        {
            byType[c.GetType()] = list = new List<Component>();
            assignable.Clear();
        }
        list.Add(c);
    }

    private List<Component>[] ListsOf(Type wanted)
        => assignable.TryGetValue(wanted, out var lists) ? lists : assignable[wanted] = Collect(wanted);

    // Apart, so the closure is only made on a miss.
    private List<Component>[] Collect(Type wanted) => byType.Where(e => wanted.IsAssignableFrom(e.Key)).Select(e => e.Value).ToArray();

    internal void Unindex(Component c)
    {
        if (byType.TryGetValue(c.GetType(), out var list)) RemoveLatest(list, c);
    }

    /// <summary>
    /// Takes out an entry that is in the list once, looking from the end: what goes is most often
    /// what came last (shots and effects), and long lists (every sprite) are not walked from the start.
    /// </summary>
    private static void RemoveLatest<T>(List<T> list, T item) where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
    }

    /// <summary>Puts a restored pooled object back in the indexes a fresh build would have put it in.</summary>
    internal void Reindex(GameObject obj)
    {
        if (obj.Tag != "Untagged")
        {
            if (!byTag.TryGetValue(obj.Tag, out var tagged)) byTag[obj.Tag] = tagged = new List<GameObject>();
            tagged.Add(obj);
        }
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++) Index(components[i]);
    }

    internal void Retag(GameObject obj, string oldTag, string newTag)
    {
        if (byTag.TryGetValue(oldTag, out var old)) old.Remove(obj);
        if (!byTag.TryGetValue(newTag, out var list)) byTag[newTag] = list = new List<GameObject>();
        list.Add(obj);
    }

    private static bool Visible(Component c, bool includeInactive)
        => c.Stage < ComponentStage.Removing && !c.GameObject.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy);

    /// <summary>A component of the type (or a subtype) on an active object, or on any object when asked.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var list in ListsOf(typeof(T)))
        {
            for (var i = 0; i < list.Count; i++)
                if (Visible(list[i], includeInactive)) return (T)(object)list[i];
        }
        return null;
    }

    /// <summary>
    /// <paramref name="last"/> while it would still be found (not removed, on an active object),
    /// else a fresh look that becomes the new <paramref name="last"/>: for code that asks every
    /// frame for a scene's one object of a kind.
    /// </summary>
    public T? FindObjectOfType<T>(ref T? last) where T : Component
    {
        if (last is { } kept && Visible(kept, includeInactive: false)) return kept;
        return last = FindObjectOfType<T>();
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var list in ListsOf(typeof(T)))
        {
            for (var i = 0; i < list.Count; i++)
                if (Visible(list[i], includeInactive)) results.Add((T)(object)list[i]);
        }
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        for (var i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    public void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        for (var i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) results.Add(list[i]);
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindGameObjectsWithTag(tag, list);
        return list;
    }

    /// <summary>An active object by name, or by a path of names from a root ("Canvas/Panel/Label").</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var rootName = nameOrPath[..slash];
            foreach (var root in roots)
                if (root.Name == rootName && root.ActiveInHierarchy &&
                    root.Transform.Find(nameOrPath[(slash + 1)..]) is { } t && t.GameObject.ActiveInHierarchy)
                    return t.GameObject;
            return null;
        }
        foreach (var root in roots)
        {
            var found = FindName(root, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindName(GameObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var c in obj.Transform.ChildList)
            if (FindName(c.GameObject, name) is { } f) return f;
        return null;
    }
}
