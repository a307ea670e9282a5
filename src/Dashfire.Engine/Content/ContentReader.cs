/*
 * Builds a tree of plans from one parsed scene or template without creating any game object.
 * ReadTemplate and ReadScene descend through ReadObject, ReadComponent and ReadFields, which
 * collect references and event calls on the way. Only when the roots are complete does ResolveRefs
 * look up the targets, and ValidateCalls then checks the wired methods against them. Roots and
 * queued references stay in the instance, so a reader serves a single file and is used for one
 * read.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Dashfire.Engine;

/// <summary>
/// Compiles one scene or template file into plans. Every fault names the file and the JSON
/// path; nothing is silently defaulted.
/// </summary>
internal sealed partial class ContentReader
{
    private readonly ContentLibrary library;
    private readonly List<(RefPlan Ref, ObjectPlan Owner)> refs = new();
    /// <summary>
    /// Where paths that are not relative start. A root is added only after its whole tree has been
    /// read, so lookups have to wait until the end.
    /// </summary>
    private readonly List<ObjectPlan> roots = new();

    public ContentReader(ContentLibrary library, string file)
    {
        this.library = library;
        File = file;
    }

    public string File { get; }

    public ContentException Fail(string path, string problem) => new(File, path, problem);

    public static JsonDocument Parse(string file, string text)
    {
        try { return JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new ContentException(file, $"line {e.LineNumber + 1}", $"malformed JSON: {e.Message}", e); }
    }

    public ObjectPlan ReadTemplate(JsonElement root)
    {
        var plan = ReadObject(root, "$", null);
        roots.Add(plan);
        ResolveRefs();
        ValidateCalls();
        return plan;
    }

    public List<ObjectPlan> ReadScene(JsonElement root)
    {
        Expect(root, JsonValueKind.Object, "$");
        // Unknown keys are reported before the missing list, so a misspelled "objects" is named as
        // such.
        foreach (var p in root.EnumerateObject())
            if (p.Name != "objects") throw Fail($"$.{p.Name}", $"unknown scene field '{p.Name}'");
        if (!root.TryGetProperty("objects", out var objects)) throw Fail("$", "a scene needs an 'objects' list");
        Expect(objects, JsonValueKind.Array, "$.objects");
        var i = 0;
        foreach (var o in objects.EnumerateArray())
            roots.Add(ReadObject(o, $"$.objects[{i++}]", null));
        // Runs after the loop, so an object at the top of the file can refer to one at its end.
        ResolveRefs();
        ValidateCalls();
        return roots;
    }

    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template"];

    /// <summary>
    /// The Has flags tell a value that was written from one left at its default: an explicit
    /// "active": true sets HasActive, an absent one does not. The parent is set before children are
    /// read, which gives ".." its way up.
    /// </summary>
    private ObjectPlan ReadObject(JsonElement e, string path, ObjectPlan? parent)
    {
        Expect(e, JsonValueKind.Object, path);
        var plan = new ObjectPlan { Parent = parent, JsonPath = path };
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "name": plan.Name = ReadString(p.Value, at); plan.HasName = true; break;
                case "tag": plan.Tag = ReadString(p.Value, at); plan.HasTag = true; break;
                case "layer": plan.Layer = ReadLayer(p.Value, at); plan.HasLayer = true; break;
                case "active": plan.Active = ReadBool(p.Value, at); plan.HasActive = true; break;
                case "position": plan.Position = ReadVector3(p.Value, at); plan.HasPosition = true; break;
                case "rotation": plan.Rotation = ReadFloat(p.Value, at); plan.HasRotation = true; break;
                case "scale": plan.Scale = ReadScale(p.Value, at); plan.HasScale = true; break;
                // Reads the nested template's file now if it is not cached, so a fault anywhere
                // below surfaces while this file loads.
                case "template": plan.Nested = library.LoadTemplate(ReadString(p.Value, at), File, at); break;
                case "components":
                    Expect(p.Value, JsonValueKind.Array, at);
                    var i = 0;
                    foreach (var c in p.Value.EnumerateArray()) plan.Components.Add(ReadComponent(c, $"{at}[{i++}]", plan));
                    break;
                case "children":
                    Expect(p.Value, JsonValueKind.Array, at);
                    var j = 0;
                    foreach (var c in p.Value.EnumerateArray()) plan.Children.Add(ReadObject(c, $"{at}[{j++}]", plan));
                    break;
                default: throw Fail(at, $"unknown object field '{p.Name}'");
            }
        }
        // Checked after the loop because "template" and "children" may come in either order. An
        // empty children list passes.
        if (plan.Nested is not null && plan.Children.Count > 0)
            throw Fail($"{path}.children", "an entry that places a template cannot add children");
        // Gives the entry the name of the template's root, so paths can find it. HasName stays
        // false, since the data did not set a name.
        if (plan.Nested is not null && !plan.HasName) plan.Name = plan.Nested.Root.Name;
        return plan;
    }

    private ComponentPlan ReadComponent(JsonElement e, string path, ObjectPlan owner)
    {
        Expect(e, JsonValueKind.Object, path);
        // Looked up ahead of the loop because "fields" may stand before "type" in the file and
        // cannot be read without the type.
        if (!e.TryGetProperty("type", out var typeEl)) throw Fail(path, "a component needs a 'type'");
        var typeName = ReadString(typeEl, $"{path}.type");
        var type = ComponentTypes.Find(typeName, out var problem) ?? throw Fail($"{path}.type", problem!);
        // Which callbacks the type has is found by reflection: with the content, not when the first
        // such object starts in the middle of a match.
        ComponentTraits.Of(type);
        var plan = new ComponentPlan { Type = type };
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "type": break;
                case "enabled": plan.Enabled = ReadBool(p.Value, at); break;
                case "fields":
                    Expect(p.Value, JsonValueKind.Object, at);
                    plan.Fields.AddRange(ReadFields(type, p.Value, at, owner));
                    break;
                default: throw Fail(at, $"unknown component field '{p.Name}' (values go under 'fields')");
            }
        }
        return plan;
    }

    /// <summary>
    /// Serves components and nested records alike. The owner is handed down unchanged, so a
    /// relative reference deep inside a record still starts at the object that holds the component.
    /// Plans keep the order of the keys in the file.
    /// </summary>
    private List<FieldPlan> ReadFields(Type type, JsonElement obj, string path, ObjectPlan owner)
    {
        var fields = new List<FieldPlan>();
        foreach (var p in obj.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            var member = FindMember(type, p.Name) ?? throw Fail(at, $"'{type.Name}' has no public field '{p.Name}'");
            fields.Add(new FieldPlan { Member = member, Value = ReadValue(FieldPlan.TypeOf(member), p.Value, at, owner) });
        }
        return fields;
    }

    /// <summary>
    /// Names are matched with their case, fields before properties. Readonly and const fields are
    /// passed over, as are indexers and properties whose setter is not public; the caller reports
    /// null as an error.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } f) return f;
        if (type.GetProperty(name, flags) is { CanWrite: true } p && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) return p;
        return null;
    }

    private void ResolveRefs()
    {
        foreach (var (r, owner) in refs)
        {
            var target = ResolvePath(r.Path, owner) ?? throw Fail(r.JsonPath, $"no object at path '{r.Path}'");
            // For a component reference the object must also carry a type that fits, so a derived
            // component satisfies a field of its base type.
            if (typeof(Component).IsAssignableFrom(r.TargetType) && !target.ComponentTypes.Any(t => r.TargetType.IsAssignableFrom(t)))
                throw Fail(r.JsonPath, $"object '{r.Path}' has no {r.TargetType.Name}");
            r.Target = target;
        }
    }

    /// <summary>"." is the owner, "./a" and "../a" are relative to it, anything else starts at a root of the file.</summary>
    private ObjectPlan? ResolvePath(string path, ObjectPlan owner)
    {
        ObjectPlan? current;
        IEnumerable<string> parts;
        // Handled on its own, as "." lacks the slash that marks the relative forms below.
        if (path == ".") return owner;
        if (path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal))
        {
            current = owner;
            // Steps are taken one at a time: "../Door/Lock" goes from the owner to its parent,
            // then to the child Door and its child Lock. The "." of "./a" is skipped in the loop.
            parts = path.Split('/');
        }
        else
        {
            var segments = path.Split('/');
            // The first segment must be a root's name, so "Level/Door" is the child Door of root
            // Level. Where names repeat, the first match in file order wins.
            current = roots.FirstOrDefault(r => r.Name == segments[0]);
            parts = segments.Skip(1);
        }
        foreach (var part in parts)
        {
            // Reached after a missing child or a ".." above a root, when parts are still left; if
            // the last step fails, null is returned at the end instead.
            if (current is null) return null;
            if (part == ".") continue;
            if (part == "..") { current = current.Parent; continue; }
            // A path may end at an entry that places a template but cannot go down into it, as the
            // template's objects are not among this plan's children.
            if (current.Nested is not null) return null;
            current = current.Children.FirstOrDefault(c => c.Name == part);
        }
        return current;
    }
}
