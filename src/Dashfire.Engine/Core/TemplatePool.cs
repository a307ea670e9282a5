namespace Dashfire.Engine;

/// <summary>
/// Removed trees of the short-lived templates that the project lists as pooled (shots and
/// effects), kept for the next creation of the same template instead of being built again.
/// A tree comes back reset to the state a fresh build would give it, so no callback, field or
/// order of events differs from building it anew; what changes is that nothing is allocated.
/// </summary>
public sealed class TemplatePool
{
    private readonly HashSet<string> pooled = new(StringComparer.Ordinal);
    private readonly Dictionary<Template, Stack<PooledInstance>> idle = new(ReferenceEqualityComparer.Instance);

    internal TemplatePool(IEnumerable<string> templateNames)
    {
        foreach (var n in templateNames) pooled.Add(n);
    }

    /// <summary>Whether creations of the template are recorded and removed trees kept.</summary>
    public bool IsPooled(Template template) => pooled.Contains(template.Name);

    /// <summary>Turns pooling of a template on or off (off also drops its idle trees).</summary>
    public void SetPooled(string templateName, bool on)
    {
        if (on) { pooled.Add(templateName); return; }
        pooled.Remove(templateName);
        foreach (var t in idle.Keys.Where(t => t.Name == templateName).ToList()) idle.Remove(t);
    }

    /// <summary>Creations of pooled templates served by a removed tree instead of a new build.</summary>
    public long Reused { get; private set; }

    /// <summary>Removed trees of the template waiting to be used again.</summary>
    public int IdleCount(Template template) => idle.TryGetValue(template, out var s) ? s.Count : 0;

    internal PooledInstance? Take(Template template)
    {
        if (!idle.TryGetValue(template, out var s) || s.Count == 0) return null;
        Reused++;
        return s.Pop();
    }

    internal void Return(PooledInstance instance)
    {
        if (!IsPooled(instance.Template) || !instance.IsWhole()) return;
        if (!idle.TryGetValue(instance.Template, out var s)) idle[instance.Template] = s = new Stack<PooledInstance>();
        s.Push(instance);
    }

    /// <summary>
    /// Builds idle trees, up to <paramref name="count"/> of each, for the pooled templates in
    /// <paramref name="names"/> that are loaded already; a tree built here is what a removed one
    /// is (its state recorded before any callback), so using it is using a fresh build.
    /// </summary>
    public void Prewarm(GameInstance game, IEnumerable<string> names, int count)
    {
        foreach (var name in names)
        {
            if (!pooled.Contains(name) || game.Content.LoadedTemplate(name) is not { } template) continue;
            for (var i = IdleCount(template); i < count; i++)
                if (!game.Content.Builder.BuildIdle(game, template)) break;
        }
    }

    /// <summary>Drops every idle tree (a new scene starts with empty pools).</summary>
    internal void Clear() => idle.Clear();
}
