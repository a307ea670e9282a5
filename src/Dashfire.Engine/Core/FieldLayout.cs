using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Dashfire.Engine;

/// <summary>
/// Every instance field of a type (its bases included), with compiled copy-out and copy-in so a
/// pooled object can be put back exactly as it was when it was first built, without reflection
/// calls or garbage on the way back in.
/// </summary>
internal sealed class FieldLayout
{
    private static readonly ConcurrentDictionary<Type, FieldLayout> Cache = new();

    private FieldLayout(Type type)
    {
        Fields = InstanceFields(type);
        Capture = Compile(type, "Capture", Fields, EmitCapture);
        Restore = Compile(type, "Restore", Fields, EmitRestore);
    }

    public FieldInfo[] Fields { get; }

    /// <summary>Copies every field of the object into the array, in <see cref="Fields"/> order.</summary>
    public Action<object, object?[]> Capture { get; }

    /// <summary>Writes every field of the object back from the array (read-only fields too).</summary>
    public Action<object, object?[]> Restore { get; }

    public static FieldLayout Of(Type type) => Cache.GetOrAdd(type, static t => new FieldLayout(t));

    /// <summary>A method (object target, object[] values) made of one piece of IL per field.</summary>
    private static Action<object, object?[]> Compile(Type type, string name, FieldInfo[] fields, Action<ILGenerator, Type, FieldInfo, int> emitField)
    {
        var method = new DynamicMethod($"{name}_{type.Name}", null, [typeof(object), typeof(object?[])], typeof(FieldLayout).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var i = 0; i < fields.Length; i++) emitField(il, type, fields[i], i);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object?[]>>();
    }

    private static FieldInfo[] InstanceFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(KeptAcrossReuseAttribute), false)));
        return fields.ToArray();
    }

    // values[i] = (object)target.field
    private static void EmitCapture(ILGenerator il, Type type, FieldInfo f, int i)
    {
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldc_I4, i);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Ldfld, f);
        if (f.FieldType.IsValueType) il.Emit(OpCodes.Box, f.FieldType);
        il.Emit(OpCodes.Stelem_Ref);
    }

    // target.field = (FieldType)values[i]
    private static void EmitRestore(ILGenerator il, Type type, FieldInfo f, int i)
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldc_I4, i);
        il.Emit(OpCodes.Ldelem_Ref);
        il.Emit(f.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
    }
}
