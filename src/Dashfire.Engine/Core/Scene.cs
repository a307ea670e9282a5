namespace Dashfire.Engine;

/// <summary>
/// The live object world of one game instance: the root objects of the loaded scene plus those
/// kept across loads, and the per-phase lists the frame loop walks.
/// </summary>
public sealed partial class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly ComponentList updates = new(), lateUpdates = new(), fixedUpdates = new(), pendingStarts = new();
    private readonly List<GameObject> removals = new();
    private readonly List<Component> componentRemovals = new();
    // Lists lent to activation and removal walks; a callback may start another walk, so it is a stack.
    private readonly Stack<List<Component>> spareLists = new();

    private List<Component> Rent() => spareLists.Count > 0 ? spareLists.Pop() : new List<Component>();

    private void Return(List<Component> list)
    {
        list.Clear();
        spareLists.Push(list);
    }

    internal Scene(GameInstance game) => Game = game;

    public GameInstance Game { get; }
    public string Name { get; internal set; } = "";
    public int BuildIndex { get; internal set; } = -1;
    public IReadOnlyList<GameObject> Roots => roots;

    // Only new objects and objects just taken from a parent become roots, so no look-up is needed.
    internal void AddRoot(GameObject obj) => roots.Add(obj);
    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);

    internal static bool IsConstructing(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.GameObject.Constructing) return true;
        return false;
    }

    // ---- activation ------------------------------------------------------------------------

    /// <summary>Runs creation callbacks of one component (the object is active) and enables it.</summary>
    internal void Awaken(Component c)
    {
        if (c.Stage != ComponentStage.Added) return;
        c.Stage = ComponentStage.Created;
        Guard(c, static x => x.Awake());
        if (c.Enabled && c.GameObject.ActiveInHierarchy && c.Stage == ComponentStage.Created) Activate(c);
    }

    /// <summary>An object (and its active descendants) became active.</summary>
    internal void OnBecameActive(GameObject obj)
    {
        if (IsConstructing(obj)) return;
        ActivateOne(obj);
    }

    /// <summary>Creation callbacks for every component of the active trees first, then enable callbacks.</summary>
    internal void ActivateMany(IReadOnlyList<GameObject> objects)
    {
        var batch = Rent();
        foreach (var obj in objects)
            if (obj.ActiveInHierarchy && !IsConstructing(obj)) Collect(obj, batch, activeOnly: true);
        Activate(batch);
    }

    internal void ActivateTree(GameObject obj) => ActivateOne(obj);

    private void ActivateOne(GameObject obj)
    {
        var batch = Rent();
        if (obj.ActiveInHierarchy && !IsConstructing(obj)) Collect(obj, batch, activeOnly: true);
        Activate(batch);
    }

    private void Activate(List<Component> batch)
    {
        foreach (var c in batch)
            if (c.Stage == ComponentStage.Added)
            {
                c.Stage = ComponentStage.Created;
                Guard(c, static x => x.Awake());
            }
        foreach (var c in batch)
            if (c.Enabled && !c.Registered && c.Stage is ComponentStage.Created or ComponentStage.Started && c.GameObject.ActiveInHierarchy)
                Activate(c);
        Return(batch);
    }

    internal void OnBecameInactive(GameObject obj)
    {
        var batch = Rent();
        Collect(obj, batch, activeOnly: false);
        foreach (var c in batch)
        {
            if (c.Registered) Deactivate(c);
            Game.Routines.StopAll(c);
        }
        Return(batch);
    }

    private static void Collect(GameObject obj, List<Component> into, bool activeOnly)
    {
        if (activeOnly && !obj.ActiveSelf) return;
        into.AddRange(obj.Components);
        foreach (var child in obj.Transform.ChildList) Collect(child.GameObject, into, activeOnly);
    }

    internal void Activate(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        var t = c.Traits;
        if (t.Update) c.UpdateSlot = updates.Add(c);
        if (t.LateUpdate) c.LateSlot = lateUpdates.Add(c);
        if (t.FixedUpdate) c.FixedSlot = fixedUpdates.Add(c);
        if (c.Stage == ComponentStage.Created)
        {
            if (t.Start) c.StartSlot = pendingStarts.Add(c);
            else c.Stage = ComponentStage.Started;
        }
        Guard(c, static x => x.OnEnable());
    }

    internal void Deactivate(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        updates.RemoveAt(c.UpdateSlot); c.UpdateSlot = -1;
        lateUpdates.RemoveAt(c.LateSlot); c.LateSlot = -1;
        fixedUpdates.RemoveAt(c.FixedSlot); c.FixedSlot = -1;
        pendingStarts.RemoveAt(c.StartSlot); c.StartSlot = -1;
        Guard(c, static x => x.OnDisable());
    }

    // ---- phases ----------------------------------------------------------------------------

    internal void RunPendingStarts()
    {
        // Start may enable more components; keep going until none wait.
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            if (c is null) continue;
            pendingStarts.RemoveAt(i);
            c.StartSlot = -1;
            if (c.Stage != ComponentStage.Created) continue;
            c.Stage = ComponentStage.Started;
            Guard(c, static x => x.Start());
        }
        pendingStarts.Clear();
    }

    internal void RunFixedUpdates() => Run<FixedUpdateCall>(fixedUpdates);
    internal void RunUpdates() => Run<UpdateCall>(updates);
    internal void RunLateUpdates() => Run<LateUpdateCall>(lateUpdates);

    // The per-frame calls as type arguments rather than delegates: each walk is compiled for its
    // own call, a plain virtual call per component with no delegate in between.
    private interface IFrameCall { static abstract void Call(Component c); }
    private struct FixedUpdateCall : IFrameCall { public static void Call(Component c) => c.FixedUpdate(); }
    private struct UpdateCall : IFrameCall { public static void Call(Component c) => c.Update(); }
    private struct LateUpdateCall : IFrameCall { public static void Call(Component c) => c.LateUpdate(); }

    private void Run<TCall>(ComponentList list) where TCall : struct, IFrameCall
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || c.Stage != ComponentStage.Started) continue;
            try { TCall.Call(c); }
            catch (Exception e) { Game.Log.Exception(e, c); }
        }
    }

    internal void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Game.Log.Exception(e, c); }
    }

    internal void CompactLists()
    {
        updates.Compact(static (c, s) => c.UpdateSlot = s);
        lateUpdates.Compact(static (c, s) => c.LateSlot = s);
        fixedUpdates.Compact(static (c, s) => c.FixedSlot = s);
    }
}
