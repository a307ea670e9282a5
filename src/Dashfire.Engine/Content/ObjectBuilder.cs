/*
 * Builds live object trees from compiled plans in two passes. Create makes the objects and
 * components and queues each component with its plan; ApplyFields then works through the queue, so
 * a reference can reach an object made later in the same build. A tree's root is marked
 * Constructing until its fields are set, and only then is it handed to the scene for activation.
 * Instantiate tries an idle tree from the pool before building a new one, BuildIdle prepares such
 * trees ahead of need, and BuildScene builds several roots in one shared context.
 */
using System.Numerics;

namespace Dashfire.Engine;

/// <summary>Turns plans into live objects: the whole tree and its fields first, callbacks after.</summary>
internal sealed class ObjectBuilder
{
    public GameObject Instantiate(GameInstance game, Template template, Vector3? position, float rotation, Transform? parent)
    {
        var pooled = game.Pools.IsPooled(template);
        // A pooled template with no idle tree left falls through to a normal build.
        if (pooled && game.Pools.Take(template) is { } reused) return Revive(game, reused, position, rotation, parent);

        var root = Build(game, template, position, rotation, parent, out var pose);
        // Recorded before activation, so the record holds the tree as no callback has yet changed
        // it. The result is ignored: a tree that cannot be recorded is still returned to the
        // caller.
        if (pooled) PooledInstance.TryRecord(template, root, pose);
        root.Constructing = false;
        game.Scene.ActivateTree(root);
        return root;
    }

    /// <summary>
    /// A pooled template's tree built and recorded as for a creation, then removed before any
    /// callback, so it waits in the pool with its write-backs compiled; false when the template
    /// cannot be pooled after all.
    /// </summary>
    public bool BuildIdle(GameInstance game, Template template)
    {
        // A null position with rotation 0 makes Place do nothing, so the root keeps the template's
        // pose.
        var root = Build(game, template, null, 0f, null, out var pose);
        var recorded = PooledInstance.TryRecord(template, root, pose);
        recorded?.Prepare();
        game.Scene.DestroyNow(root);
        return recorded is not null;
    }

    /// <summary>A template's tree with its fields set, placed, before any callback; with its root's own pose from the template.</summary>
    private static GameObject Build(GameInstance game, Template template, Vector3? position, float rotation, Transform? parent,
        out (Vector3 Position, float Rotation, Vector3 Scale) pose)
    {
        var ctx = new BuildContext(game);
        var pending = new List<(Component, ComponentPlan)>();
        var root = Create(ctx, template.Root, parent, pending);
        root.Name = template.Root.Name;
        // Read before Place moves the root, so a later Revive starts from the template's pose and
        // not from the first caller's position.
        pose = (root.Transform.LocalPosition, root.Transform.LocalRotation, root.Transform.LocalScale);
        Place(root, position, rotation);
        ApplyFields(ctx, pending);
        return root;
    }

    private static void Place(GameObject root, Vector3? position, float rotation)
    {
        if (position is { } p) root.Transform.Position = p;
        // Rotation 0 counts as "not given" only when position is null too. For a template turned
        // by 90, (null, 0) keeps 90, while (p, 0) sets 0.
        if (rotation != 0f || position is not null) root.Transform.Rotation = rotation;
    }

    /// <summary>A pooled tree back in the scene, as a fresh build of its template would put it there.</summary>
    private static GameObject Revive(GameInstance game, PooledInstance tree, Vector3? position, float rotation, Transform? parent)
    {
        tree.Restore();
        var root = tree.Root;
        // The parent comes first because the local pose below is relative to it; Place comes last
        // so that the caller's values win over the template's.
        root.Transform.AttachRevived(parent);
        foreach (var o in tree.Objects) game.Scene.Reindex(o);
        var (local, angle, scale) = tree.RootPose;
        root.Transform.LocalPosition = local;
        root.Transform.LocalRotation = angle;
        root.Transform.LocalScale = scale;
        Place(root, position, rotation);
        root.Constructing = false;
        game.Scene.ActivateTree(root);
        return root;
    }

    public void BuildScene(GameInstance game, SceneDefinition scene)
    {
        var ctx = new BuildContext(game);
        var pending = new List<(Component, ComponentPlan)>();
        // ToList runs Create for each root now, which fills pending before Finish reads it.
        var roots = scene.Roots.Select(r => Create(ctx, r, null, pending)).ToList();
        Finish(ctx, pending, roots);
    }

    private static void ApplyFields(BuildContext ctx, List<(Component C, ComponentPlan Plan)> pending)
    {
        foreach (var (c, plan) in pending)
            foreach (var f in plan.Fields) f.Apply(c, ctx);
    }

    private static void Finish(BuildContext ctx, List<(Component C, ComponentPlan Plan)> pending, List<GameObject> roots)
    {
        ApplyFields(ctx, pending);
        // Each root's mark is cleared before any root is activated, so no root is still under
        // construction when activation starts.
        foreach (var r in roots) r.Constructing = false;
        ctx.Game.Scene.ActivateMany(roots);
    }

    private static GameObject Create(BuildContext ctx, ObjectPlan plan, Transform? parent, List<(Component, ComponentPlan)> pending)
    {
        GameObject obj;
        if (plan.Nested is { } nested)
        {
            // The inner template brings its own children; on top of its root go only the values
            // this placement states, then the components it adds.
            obj = Create(ctx, nested.Root, parent, pending);
            if (plan.HasName) obj.Name = plan.Name;
            if (plan.HasTag) obj.Tag = plan.Tag;
            if (plan.HasLayer) obj.Layer = plan.Layer;
            if (plan.HasActive) obj.SetActive(plan.Active);
            if (plan.HasPosition) obj.Transform.LocalPosition = plan.Position;
            if (plan.HasRotation) obj.Transform.LocalRotation = plan.Rotation;
            if (plan.HasScale) obj.Transform.LocalScale = plan.Scale;
            AddComponents(obj, plan, pending);
        }
        else
        {
            // Only the top of a new tree is marked. A child whose parent is already under
            // construction stays unmarked, so clearing the root's mark is enough to release the
            // tree.
            obj = new GameObject(ctx.Game, plan.Name, parent, plan.Active) { Tag = plan.Tag, Constructing = parent is null || !Scene.IsConstructing(parent.GameObject) };
            obj.Layer = plan.Layer;
            obj.Transform.LocalPosition = plan.Position;
            obj.Transform.LocalRotation = plan.Rotation;
            obj.Transform.LocalScale = plan.Scale;
            AddComponents(obj, plan, pending);
            foreach (var child in plan.Children) Create(ctx, child, obj.Transform, pending);
        }
        // RefPlan finds its target through this entry. A nested root is stored under its own plan
        // by the inner call and under the placement's plan here.
        ctx.Objects[plan] = obj;
        return obj;
    }

    private static void AddComponents(GameObject obj, ObjectPlan plan, List<(Component, ComponentPlan)> pending)
    {
        foreach (var cp in plan.Components)
        {
            var c = (Component)Activator.CreateInstance(cp.Type)!;
            // Set before AddComponent, so the component is attached with the state its plan gives;
            // its fields are still unset at that point.
            c.Enabled = cp.Enabled;
            obj.AddComponent(c);
            pending.Add((c, cp));
        }
    }
}
