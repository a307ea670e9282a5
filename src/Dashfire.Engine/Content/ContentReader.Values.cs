/*
 * Converts JSON values into value plans, with the target member's type choosing the reader.
 * Scalars, assets and templates become constants at once, while lists, records and event calls
 * hold further plans. A reference may name an object that comes later in the file, so it is only
 * queued in refs, and an event call is queued in pendingCalls as well. ValidateCalls relies on
 * ResolveRefs having filled in the targets first. The scalar readers also serve project settings
 * and asset metadata, and each takes the JSON path to quote in its error.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Dashfire.Engine;

internal sealed partial class ContentReader
{
    /// <summary>
    /// The order of the tests matters: types with a notation of their own, such as Vector2 or
    /// Color, must be caught before the general record case at the end, which would expect an
    /// object with fields.
    /// </summary>
    public ValuePlan ReadValue(Type type, JsonElement e, string path, ObjectPlan owner)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // An int? is read just as an int; the nullable form is remembered only to let null through
        // below.
        if (nullable is not null) type = nullable;

        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for classes and nullable value types, so a reference field can be
            // cleared without queueing a reference. A plain int or enum fails here.
            if (type.IsValueType && nullable is null) throw Fail(path, $"null is not a {Describe(type)}");
            return new ConstantPlan(null);
        }

        if (type == typeof(int)) return new ConstantPlan(ReadInt(e, path));
        if (type == typeof(float)) return new ConstantPlan(ReadFloat(e, path));
        // Goes through ReadFloat and so has float's precision and range: 0.1 arrives as about
        // 0.100000001.
        if (type == typeof(double)) return new ConstantPlan((double)ReadFloat(e, path));
        // Goes through ReadInt, so the accepted range is that of an int.
        if (type == typeof(long)) return new ConstantPlan((long)ReadInt(e, path));
        if (type == typeof(bool)) return new ConstantPlan(ReadBool(e, path));
        if (type == typeof(string)) return new ConstantPlan(ReadString(e, path));
        if (type.IsEnum) return new ConstantPlan(ReadEnum(type, e, path));
        if (type == typeof(Vector2)) return new ConstantPlan(ReadVector2(e, path));
        if (type == typeof(Vector3)) return new ConstantPlan(ReadVector3(e, path));
        if (type == typeof(Color)) return new ConstantPlan(ReadColor(e, path));
        if (type == typeof(LayerMask)) return new ConstantPlan(ReadLayerMask(e, path));
        if (type == typeof(Template)) return new ConstantPlan(ReadTemplateRef(e, path));
        if (typeof(Asset).IsAssignableFrom(type)) return new ConstantPlan(library.LoadAsset(type, e, this, path));
        if (type == typeof(EventList)) return ReadEventList(e, path, owner);
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)) return ReadRef(type, e, path, owner);

        if (type.IsArray && type.GetArrayRank() == 1) return ReadList(type, type.GetElementType()!, e, path, owner, array: true);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(type, type.GetGenericArguments()[0], e, path, owner, array: false);

        // && binds tighter than ||, so the last test stands alone: a value type not matched above
        // gets in with or without a declared constructor, while a class needs a public
        // parameterless one.
        if ((type.IsClass || type.IsValueType) && !type.IsPrimitive && type.GetConstructor(Type.EmptyTypes) is not null || type.IsValueType)
        {
            Expect(e, JsonValueKind.Object, path);
            return new RecordPlan(type, ReadFields(type, e, path, owner));
        }
        throw Fail(path, $"fields of type {type.Name} cannot be set from data");
    }

    /// <summary>
    /// Items go back through ReadValue, so lists of records, references or lists work, and an
    /// item's error carries its index, such as "[2]". An empty list gives a plan with no items.
    /// </summary>
    private ValuePlan ReadList(Type listType, Type element, JsonElement e, string path, ObjectPlan owner, bool array)
    {
        Expect(e, JsonValueKind.Array, path);
        var items = new List<ValuePlan>();
        var i = 0;
        foreach (var item in e.EnumerateArray()) items.Add(ReadValue(element, item, $"{path}[{i++}]", owner));
        return new ListPlan(listType, element, items, array);
    }

    private RefPlan ReadRef(Type type, JsonElement e, string path, ObjectPlan owner)
    {
        string target;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r)) target = ReadString(r, $"{path}.ref");
        else throw Fail(path, $"a reference to a {Describe(type)} is written {{\"ref\": \"path/of/object\"}}");
        // The plan leaves here without a target; ResolveRefs sets it on this same object later.
        // The owner is queued beside it because relative paths start there.
        var plan = new RefPlan(type, target, path);
        refs.Add((plan, owner));
        return plan;
    }

    /// <summary>
    /// Loads the template right away, passing this file and path so that an unknown name is
    /// reported where it is used. A field that names a template file still being read fails as a
    /// cycle, just as placing it would.
    /// </summary>
    private Template ReadTemplateRef(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String) return library.LoadTemplate(e.GetString()!, File, path);
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out var t)) return library.LoadTemplate(ReadString(t, path), File, path);
        throw Fail(path, "a template is written as its name, \"Folder/Name\"");
    }

    private EventListPlan ReadEventList(JsonElement e, string path, ObjectPlan owner)
    {
        Expect(e, JsonValueKind.Array, path);
        var calls = new List<(RefPlan, string, string, EventArgumentKind, ValuePlan?)>();
        var i = 0;
        foreach (var c in e.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            Expect(c, JsonValueKind.Object, at);
            string? targetPath = null, component = null, method = null;
            // Stays None when no argument key is present, which stands for a method without
            // parameters. If several argument keys are given, the last one decides the kind.
            var kind = EventArgumentKind.None;
            ValuePlan? arg = null;
            foreach (var p in c.EnumerateObject())
            {
                var pa = $"{at}.{p.Name}";
                switch (p.Name)
                {
                    case "target": targetPath = ReadString(p.Value, pa); break;
                    case "component": component = ReadString(p.Value, pa); break;
                    case "method": method = ReadString(p.Value, pa); break;
                    case "int": kind = EventArgumentKind.Int; arg = new ConstantPlan(ReadInt(p.Value, pa)); break;
                    case "float": kind = EventArgumentKind.Float; arg = new ConstantPlan(ReadFloat(p.Value, pa)); break;
                    case "string": kind = EventArgumentKind.String; arg = new ConstantPlan(ReadString(p.Value, pa)); break;
                    case "bool": kind = EventArgumentKind.Bool; arg = new ConstantPlan(ReadBool(p.Value, pa)); break;
                    case "object": kind = EventArgumentKind.Object; arg = ReadRef(typeof(GameObject), p.Value, pa, owner); break;
                    // Dynamic supplies no value of its own, yet ValidateCalls looks for a method
                    // with one parameter, as for the constant kinds.
                    case "dynamic": kind = ReadBool(p.Value, pa) ? EventArgumentKind.Dynamic : EventArgumentKind.None; break;
                    default: throw Fail(pa, $"unknown event call field '{p.Name}'");
                }
            }
            if (targetPath is null || component is null || method is null)
                throw Fail(at, "an event call needs 'target', 'component' and 'method'");
            // Typed as GameObject so that ResolveRefs checks only that the object exists; the
            // component is known just by name and is checked in ValidateCalls.
            var targetRef = new RefPlan(typeof(GameObject), targetPath, $"{at}.target");
            refs.Add((targetRef, owner));
            calls.Add((targetRef, component, method, kind, arg));
            pendingCalls.Add((targetRef, component, method, kind, at));
        }
        return new EventListPlan(calls);
    }

    private readonly List<(RefPlan Target, string Component, string Method, EventArgumentKind Kind, string Path)> pendingCalls = new();

    /// <summary>Checks wired calls against the component types of their targets (after references resolve).</summary>
    public void ValidateCalls()
    {
        foreach (var (target, component, method, kind, path) in pendingCalls)
        {
            // "GameObject" stands for the object itself, not for a component on it. Otherwise the
            // target's component types are filtered by name, and more than one may match.
            var types = component == "GameObject" ? [typeof(GameObject)] : target.Target!.ComponentTypes.Where(t => HasName(t, component)).ToArray();
            if (types.Length == 0) throw Fail($"{path}.component", $"object '{target.Path}' has no component '{component}'");
            var wantsArg = kind != EventArgumentKind.None;
            // Compares the method's name and number of parameters, not the parameter's type. One
            // fitting overload on one of the matching types is enough.
            var ok = types.Any(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Any(m => m.Name == method && m.GetParameters().Length == (wantsArg ? 1 : 0)));
            if (!ok) throw Fail($"{path}.method", $"'{component}' has no public method '{method}' taking {(wantsArg ? "one argument" : "no argument")}");
        }
    }

    /// <summary>
    /// Walks up the base classes and stops before Component, so with B derived from A and A from
    /// Component, a B answers to "B" and "A" but not to "Component".
    /// </summary>
    private static bool HasName(Type t, string name)
    {
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
            if (x.Name == name) return true;
        return false;
    }

    // ---- scalars ---------------------------------------------------------------------------

    public void Expect(JsonElement e, JsonValueKind kind, string path)
    {
        if (e.ValueKind != kind) throw Fail(path, $"expected {Describe(kind)}, found {Describe(e.ValueKind)}");
    }

    public string ReadString(JsonElement e, string path)
    {
        Expect(e, JsonValueKind.String, path);
        return e.GetString()!;
    }

    public bool ReadBool(JsonElement e, string path)
    {
        // True and false are two separate JSON kinds, so Expect, which compares with one kind,
        // cannot do this check.
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        throw Fail(path, $"expected true or false, found {Describe(e.ValueKind)}");
    }

    public int ReadInt(JsonElement e, string path)
    {
        Expect(e, JsonValueKind.Number, path);
        // Rejects fractions and values beyond int's range alike: 2.5 and 3000000000 both fail
        // here.
        if (!e.TryGetInt32(out var v)) throw Fail(path, $"expected a whole number, found {e.GetRawText()}");
        return v;
    }

    public float ReadFloat(JsonElement e, string path)
    {
        Expect(e, JsonValueKind.Number, path);
        var v = e.GetDouble();
        // The test follows the cast because a number can fit a double and still overflow a float:
        // 1e39 is finite as a double but infinite as a float.
        if (double.IsInfinity((float)v)) throw Fail(path, "number out of range");
        return (float)v;
    }

    public int[] ReadIntArray(JsonElement e, string path, int length)
    {
        Expect(e, JsonValueKind.Array, path);
        if (e.GetArrayLength() != length) throw Fail(path, $"expected {length} numbers");
        var v = new int[length];
        var i = 0;
        foreach (var x in e.EnumerateArray()) { v[i] = ReadInt(x, $"{path}[{i}]"); i++; }
        return v;
    }

    /// <summary>
    /// Both limits are inclusive, and the result is as long as the list, so callers test Length to
    /// see whether the optional last number was given.
    /// </summary>
    private float[] ReadFloats(JsonElement e, string path, int min, int max)
    {
        Expect(e, JsonValueKind.Array, path);
        var n = e.GetArrayLength();
        if (n < min || n > max) throw Fail(path, min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
        var v = new float[n];
        var i = 0;
        foreach (var x in e.EnumerateArray()) { v[i] = ReadFloat(x, $"{path}[{i}]"); i++; }
        return v;
    }

    public Vector2 ReadVector2(JsonElement e, string path)
    {
        var v = ReadFloats(e, path, 2, 2);
        return new Vector2(v[0], v[1]);
    }

    public Vector3 ReadVector3(JsonElement e, string path)
    {
        var v = ReadFloats(e, path, 2, 3);
        // Two numbers are enough for a position in the plane; z is then 0.
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
    }

    private Vector3 ReadScale(JsonElement e, string path)
    {
        var v = ReadFloats(e, path, 2, 3);
        // A missing z is 1 here and not 0 as in ReadVector3, because a scale of 0 would flatten
        // the object along z.
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 1f);
    }

    /// <summary>
    /// Takes a hex string or three to four numbers, with alpha 1 when it is left out. The numbers
    /// are passed on as they are, without a range check.
    /// </summary>
    public Color ReadColor(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString()!, out var c) ? c : throw Fail(path, $"'{e.GetString()}' is not a colour (#rrggbb or #rrggbbaa)");
        var v = ReadFloats(e, path, 3, 4);
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    private object ReadEnum(Type type, JsonElement e, string path)
    {
        // A number is converted without asking whether the enum names it, which also lets combined
        // flags through.
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, ReadInt(e, path));
        var name = ReadString(e, path);
        // The name must match exactly, case included. Comparing first keeps out other texts that
        // Enum.Parse takes, such as "1" or "A, B".
        foreach (var n in Enum.GetNames(type))
            if (n == name) return Enum.Parse(type, n);
        throw Fail(path, $"'{name}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    public int ReadLayer(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            var n = ReadInt(e, path);
            return n is >= 0 and < 32 ? n : throw Fail(path, "layers are 0 to 31");
        }
        var name = ReadString(e, path);
        // Looks in the library's current table, so the result depends on the project settings
        // having been loaded. A negative result means that the name is unknown.
        var layer = library.Layers.NameToLayer(name);
        return layer >= 0 ? layer : throw Fail(path, $"unknown layer '{name}'");
    }

    /// <summary>
    /// A bare number is the mask itself, while numbers inside a list are layers: 8 selects layer 3,
    /// but [0, 3] gives 1 | 8 = 9, layers 0 and 3. An empty list gives 0. "Everything" and
    /// "Nothing" have their special meaning only outside a list.
    /// </summary>
    private LayerMask ReadLayerMask(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number) return new LayerMask(ReadInt(e, path));
        if (e.ValueKind == JsonValueKind.String)
            return e.GetString() switch
            {
                "Everything" => LayerMask.Everything,
                "Nothing" => LayerMask.Nothing,
                _ => new LayerMask(1 << ReadLayer(e, path)),
            };
        Expect(e, JsonValueKind.Array, path);
        var mask = 0;
        var i = 0;
        foreach (var x in e.EnumerateArray()) mask |= 1 << ReadLayer(x, $"{path}[{i++}]");
        return new LayerMask(mask);
    }

    private static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Describe(Type t) => t.Name;
}
