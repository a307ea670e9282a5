using System.Numerics;
using System.Reflection;

namespace Dashfire.Engine;

/// <summary>An object of a scene or template file, compiled once so that creating it is cheap.</summary>
internal sealed class ObjectPlan
{
    public string Name = "GameObject";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public float Rotation;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ObjectPlan> Children = new();
    public ObjectPlan? Parent;
    public string JsonPath = "$";

    /// <summary>Set when this entry places another template; the fields above override its root.</summary>
    public Template? Nested;
    public bool HasName, HasTag, HasLayer, HasActive, HasPosition, HasRotation, HasScale;

    public IEnumerable<Type> ComponentTypes
        => Nested is not null ? Nested.Root.ComponentTypes.Concat(Components.Select(c => c.Type)) : Components.Select(c => c.Type);

    public IReadOnlyList<ObjectPlan> EffectiveChildren => Nested is not null ? Nested.Root.Children : Children;
}

internal sealed class ComponentPlan
{
    public required Type Type;
    public bool Enabled = true;
    public readonly List<FieldPlan> Fields = new();
}

internal sealed class FieldPlan
{
    public required MemberInfo Member;
    public required ValuePlan Value;

    public void Apply(object target, BuildContext ctx)
    {
        var value = Value.Create(ctx);
        if (Member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)Member).SetValue(target, value);
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
}

/// <summary>The objects made so far by one creation, by the plan they came from.</summary>
internal sealed class BuildContext(GameInstance game)
{
    public GameInstance Game { get; } = game;
    public readonly Dictionary<ObjectPlan, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
}

internal abstract class ValuePlan
{
    public abstract object? Create(BuildContext ctx);
}

/// <summary>An immutable value (number, string, enum, vector, colour, asset, template): shared.</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;
    public override object? Create(BuildContext ctx) => Value;
}

internal sealed class ListPlan(Type listType, Type elementType, List<ValuePlan> items, bool array) : ValuePlan
{
    public override object? Create(BuildContext ctx)
    {
        if (array)
        {
            var a = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++) a.SetValue(items[i].Create(ctx), i);
            return a;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item.Create(ctx));
        return list;
    }
}

/// <summary>A plain record (a class or struct of public fields) written as a JSON object.</summary>
internal sealed class RecordPlan(Type type, List<FieldPlan> fields) : ValuePlan
{
    public override object? Create(BuildContext ctx)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var f in fields) f.Apply(record, ctx);
        return record;
    }
}

/// <summary>A reference to an object of the same file, as the object, its placement or one of its components.</summary>
internal sealed class RefPlan(Type targetType, string path, string jsonPath) : ValuePlan
{
    public Type TargetType { get; } = targetType;
    public string Path { get; } = path;
    public string JsonPath { get; } = jsonPath;
    public ObjectPlan? Target;

    public override object? Create(BuildContext ctx)
    {
        if (Target is null || !ctx.Objects.TryGetValue(Target, out var obj)) return null;
        if (TargetType == typeof(GameObject)) return obj;
        if (TargetType == typeof(Transform)) return obj.Transform;
        return obj.GetComponent(TargetType);
    }
}

internal sealed class EventListPlan(List<(RefPlan Target, string Component, string Method, EventArgumentKind Kind, ValuePlan? Arg)> calls) : ValuePlan
{
    public override object? Create(BuildContext ctx)
    {
        var list = new EventList();
        foreach (var c in calls)
            list.Calls.Add(new EventCall
            {
                Target = (GameObject?)c.Target.Create(ctx),
                Component = c.Component,
                Method = c.Method,
                ArgumentKind = c.Kind,
                Argument = c.Arg?.Create(ctx),
            });
        return list;
    }
}
