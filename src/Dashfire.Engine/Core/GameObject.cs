using System.Runtime.CompilerServices;

namespace Dashfire.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a placement and a list of
/// components. Inactive objects (or objects under an inactive parent) get no callbacks and
/// take no part in physics.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(GameInstance.Current, name, parent) { }

    public GameObject(GameInstance game, string name = "GameObject", Transform? parent = null, bool active = true)
    {
        Game = game;
        Scene = game.Scene;
        Name = name;
        activeSelf = active;
        Transform = new Transform(this);
        if (parent is null) Scene.AddRoot(this);
        else Transform.SetParent(parent, false);
    }

    public GameInstance Game { get; }
    public Scene Scene { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    private string tag = "Untagged";

    /// <summary>The tag; the scene keeps an index by tag so finding by tag costs little.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            value ??= "Untagged";
            if (tag == value) return;
            Scene.Retag(this, tag, value);
            tag = value;
        }
    }
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            Game.HierarchyVersion++;
        }
    }
    private bool isDestroyed;
    internal bool PendingRemoval { get; set; }

    /// <summary>The pooled tree this object belongs to, if its template is pooled.</summary>
    internal PooledInstance? Pool { get; set; }

    /// <summary>Set while a loader builds the tree: callbacks wait until the whole tree is wired.</summary>
    internal bool Constructing { get; set; }

    /// <summary>Kept when another scene loads (roots only).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    /// <summary>Raised when the layer changes, so the physics layer can refilter its shapes.</summary>
    internal event Action<GameObject>? LayerChanged;

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    public bool ActiveSelf => activeSelf;
    /// <summary>Switched on, not destroyed, and so is every parent; kept until the hierarchy next changes anywhere in the game.</summary>
    public bool ActiveInHierarchy
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => activeVersion == Game.HierarchyVersion ? activeInHierarchy : FindActiveInHierarchy();
    }

    // Apart from the getter, so that the answer kept (nearly every ask) costs a compare where it is asked.
    private bool FindActiveInHierarchy()
    {
        var version = Game.HierarchyVersion;
        var active = activeSelf && !isDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
        activeInHierarchy = active;
        activeVersion = version;
        return active;
    }

    // A pooled tree's restore writes these back as they were when it was built; that version is
    // long gone by then, so the answer is asked again.
    private bool activeInHierarchy;
    private long activeVersion = -1;

    public IReadOnlyList<Component> Components => components;
    /// <summary>The components as their list, for the engine's per-frame walks (no interface call per item).</summary>
    internal List<Component> ComponentList => components;
    public bool CompareTag(string tag) => this.tag == tag;

    // Code sets the state it wants every frame far more often than it changes it: that ask costs a compare.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetActive(bool value)
    {
        if (activeSelf != value) Switch(value);
    }

    private void Switch(bool value)
    {
        var was = ActiveInHierarchy;
        activeSelf = value;
        Game.HierarchyVersion++;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Scene.OnBecameActive(this); else Scene.OnBecameInactive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Attaches a component; if the object is active its creation and enable callbacks run at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.GameObject is not null) throw new InvalidOperationException("A component belongs to one object.");
        component.GameObject = this;
        components.Add(component);
        Game.ComponentsVersion++;
        Scene.Index(component);
        if (ActiveInHierarchy && !Scene.IsConstructing(this)) Scene.Awaken(component);
        return component;
    }

    internal void DetachComponent(Component component)
    {
        if (components.Remove(component)) Game.ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        // An index walk: asked for many times a frame, and the list's enumerator costs more than the look.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && c.Stage < ComponentStage.Removing) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && c.Stage < ComponentStage.Removing) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && c.Stage < ComponentStage.Removing) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth-first over this object and its descendants; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>This object first, then its parents upward.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}
