using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Dashfire.Engine;

/// <summary>
/// Every instance field of a type (its bases included, read-only ones too), to copy out and back
/// in, so a pooled object can be put back exactly as it was when it was first built. Copying out
/// happens once per built tree and uses plain reflection. Writing back happens on every reuse, so
/// the first one compiles a writer for the type (typed stores, value types unboxed in place,
/// nothing allocated): only types that are really reused pay to compile, and only once. Trees a
/// pool fills at scene load write themselves back once then, so no shot or effect waits for it.
/// </summary>
internal sealed class FieldLayout
{
    private static readonly ConcurrentDictionary<Type, FieldLayout> Cache = new();

    private readonly Type type;
    private readonly bool compilable;
    private Action<object, object?[]>? writer;

    private FieldLayout(Type type)
    {
        this.type = type;
        Fields = InstanceFields(type);
        compilable = CanCompile(type, Fields);
    }

    public FieldInfo[] Fields { get; }

    public static FieldLayout Of(Type type) => Cache.GetOrAdd(type, static t => new FieldLayout(t));

    /// <summary>Copies every field of the object into the array, in <see cref="Fields"/> order.</summary>
    public void Capture(object target, object?[] values)
    {
        for (var i = 0; i < Fields.Length; i++) values[i] = Fields[i].GetValue(target);
    }

    /// <summary>Writes every field of the object back from the array; allocates nothing once compiled.</summary>
    public void Restore(object target, object?[] values)
    {
        // Games on other threads may get here at once; at worst the writer is compiled twice.
        if (writer is null && compilable) writer = CompileWriter();
        if (writer is { } write) write(target, values);
        else RestoreReflected(target, values);
    }

    /// <summary>The plain reflection write-back, field by field.</summary>
    internal void RestoreReflected(object target, object?[] values)
    {
        for (var i = 0; i < Fields.Length; i++) Fields[i].SetValue(target, values[i]);
    }

    /// <summary>
    /// A method that stores values[i] into field i of the target: a cast for references, an unbox
    /// for value types (a boxed null gives a nullable its empty value, as reflection does).
    /// </summary>
    internal Action<object, object?[]> CompileWriter()
    {
        var method = new DynamicMethod("Restore_" + type.Name, null, [typeof(object), typeof(object?[])], typeof(FieldLayout).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var target = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, target);
        for (var i = 0; i < Fields.Length; i++)
        {
            var f = Fields[i];
            il.Emit(OpCodes.Ldloc, target);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            if (f.FieldType.IsValueType) il.Emit(OpCodes.Unbox_Any, f.FieldType);
            else if (f.FieldType != typeof(object)) il.Emit(OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object?[]>>();
    }

    /// <summary>Pointers and the like have no boxed form to store from; such types stay on reflection.</summary>
    private static bool CanCompile(Type type, FieldInfo[] fields)
        => !type.IsValueType && fields.All(f => !f.FieldType.IsPointer && !f.FieldType.IsByRef && !f.FieldType.IsFunctionPointer);

    private static FieldInfo[] InstanceFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(KeptAcrossReuseAttribute), false)));
        return fields.ToArray();
    }
}
