namespace Dashfire.Engine;

public sealed partial class Scene
{
    internal void QueueRemoval(GameObject obj)
    {
        if (obj.IsDestroyed || obj.PendingRemoval) return;
        obj.PendingRemoval = true;
        removals.Add(obj);
    }

    internal void QueueRemoval(Component c)
    {
        if (c.Stage >= ComponentStage.Removing || componentRemovals.Contains(c)) return;
        componentRemovals.Add(c);
    }

    /// <summary>End of frame: everything asked to go goes now, with disable then removal callbacks.</summary>
    internal void ProcessRemovals()
    {
        for (var i = 0; i < componentRemovals.Count; i++) RemoveNow(componentRemovals[i]);
        componentRemovals.Clear();
        // A removal callback may ask for more removals; the index loop picks them up too.
        for (var i = 0; i < removals.Count; i++) DestroyNow(removals[i]);
        removals.Clear();
    }

    private void RemoveNow(Component c)
    {
        if (c.Stage >= ComponentStage.Removing) return;
        if (c.Registered) Deactivate(c);
        Retire(c);
        c.GameObject.DetachComponent(c);
    }

    /// <summary>The end of a component: its routines stop and, if it was ever created, its removal callback runs.</summary>
    private void Retire(Component c)
    {
        Game.Routines.StopAll(c);
        // At once rather than at the next run of repeats: a pooled component may live again before then.
        Game.Routines.CancelRepeats(c, null);
        var wasCreated = c.Stage >= ComponentStage.Created;
        c.Stage = ComponentStage.Removing;
        if (wasCreated) Guard(c, static x => x.OnDestroy());
        c.Stage = ComponentStage.Removed;
        Unindex(c);
    }

    /// <summary>Removes an object and its subtree at once, with callbacks.</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy) OnBecameInactive(obj);
        var all = Rent();
        Collect(obj, all, activeOnly: false);
        foreach (var c in all) Retire(c);
        Return(all);
        MarkDestroyed(obj);
        if (obj.Transform.Parent is { } parent) parent.ChildList.Remove(obj.Transform);
        else RemoveLatest(roots, obj);
        if (obj.Pool is { } pooled && pooled.Root == obj) Game.Pools.Return(pooled);
    }

    private void MarkDestroyed(GameObject obj)
    {
        obj.IsDestroyed = true;
        if (byTag.TryGetValue(obj.Tag, out var tagged)) RemoveLatest(tagged, obj);
        foreach (var child in obj.Transform.ChildList) MarkDestroyed(child.GameObject);
    }

    /// <summary>Drops every root not kept across loads (used when another scene loads).</summary>
    internal void Unload()
    {
        foreach (var root in roots.ToArray())
            if (!root.KeepAcrossLoads) DestroyNow(root);
        Game.Pools.Clear();
        pendingStarts.Clear();
        CompactLists();
    }
}
