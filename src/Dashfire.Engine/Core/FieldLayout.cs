using System.Collections.Concurrent;
using System.Reflection;

namespace Dashfire.Engine;

/// <summary>
/// Every instance field of a type (its bases included, read-only ones too), to copy out and back
/// in, so a pooled object can be put back exactly as it was when it was first built. Plain field
/// reflection: writing a value back allocates nothing, and nothing is compiled at start, where a
/// headless match would pay for it (emitted copiers cost more to compile than they save).
/// </summary>
internal sealed class FieldLayout
{
    private static readonly ConcurrentDictionary<Type, FieldLayout> Cache = new();

    private FieldLayout(Type type) => Fields = InstanceFields(type);

    public FieldInfo[] Fields { get; }

    public static FieldLayout Of(Type type) => Cache.GetOrAdd(type, static t => new FieldLayout(t));

    /// <summary>Copies every field of the object into the array, in <see cref="Fields"/> order.</summary>
    public void Capture(object target, object?[] values)
    {
        for (var i = 0; i < Fields.Length; i++) values[i] = Fields[i].GetValue(target);
    }

    /// <summary>Writes every field of the object back from the array.</summary>
    public void Restore(object target, object?[] values)
    {
        for (var i = 0; i < Fields.Length; i++) Fields[i].SetValue(target, values[i]);
    }

    private static FieldInfo[] InstanceFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(KeptAcrossReuseAttribute), false)));
        return fields.ToArray();
    }
}
