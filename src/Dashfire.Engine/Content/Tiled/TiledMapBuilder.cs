/*
 * Builds live objects from a parsed Tiled map. Build makes one group object per layer name, fills
 * tile layers through BuildTileLayer, and puts each map object under its layer's group through
 * BuildObject. A field that refers to another map object cannot be set while objects are still
 * being made, so SetField queues it as a link; Build runs the links once MapLinks.Made holds the
 * finished list that Lookup searches. The root stays marked Constructing meanwhile, and Build
 * activates it only if it was not already under construction. Property values that do not fit
 * throw a ContentException naming the file and JSON path.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Dashfire.Engine;

/// <summary>
/// Turns a Tiled map into objects: each tile layer becomes one object whose solid cells are
/// merged into as few box colliders as possible; each named object becomes an object at its
/// place, carrying the component its type names with fields set from its custom properties.
/// Reserved properties: "tag", "layer", "active", "collider" and "trigger" (a box of the
/// object's size), "template" (create that template here instead of an empty object).
/// A property aimed at a list of components or objects takes comma-separated object names.
/// </summary>
public static class TiledMapBuilder
{
    /// <summary>
    /// BuildObject skips these names when it sets component fields. Matching is case-sensitive, so
    /// "Tag" would be treated as a field of the component.
    /// </summary>
    private static readonly HashSet<string> Reserved = ["tag", "layer", "active", "collider", "trigger", "template"];

    /// <summary>
    /// Builds the map under a new object named after the file, or, with <paramref name="intoParent"/>,
    /// straight into <paramref name="parent"/>, whose children then are the map's layers in file order.
    /// </summary>
    public static GameObject Build(GameInstance game, TiledMap map, Transform? parent = null, bool intoParent = false)
    {
        using var _ = game.Enter();
        if (intoParent && parent is null) throw new ArgumentNullException(nameof(parent), "Building into a parent needs one.");
        var root = intoParent ? parent!.GameObject : new GameObject(game, Path.GetFileNameWithoutExtension(map.File), parent);
        // If the root was already under construction, the mark is put back as it was and
        // activation is left to whoever began it.
        var wasConstructing = root.Constructing;
        root.Constructing = true;
        try
        {
            // Groups are keyed by exact name, so layers that share a name share one group.
            var groups = new Dictionary<string, GameObject>(StringComparer.Ordinal);
            foreach (var name in map.LayerOrder)
                if (!groups.ContainsKey(name))
                {
                    var tile = map.TileLayers.Find(l => l.Name == name);
                    groups[name] = tile is not null ? BuildTileLayer(game, map, tile, root) : new GameObject(game, name, root.Transform);
                }
            var links = new List<Action>();
            var made = new List<(TiledObject Source, GameObject Obj)>();
            foreach (var o in map.Objects)
            {
                // An object whose layer is absent from LayerOrder gets a group on first use,
                // placed after the listed ones.
                if (!groups.TryGetValue(o.Layer, out var group))
                    groups[o.Layer] = group = new GameObject(game, o.Layer, root.Transform);
                made.Add((o, BuildObject(game, map, o, group, links)));
            }
            // Set only when the list is complete, so the first object in the map may refer to the
            // last.
            MapLinks.Made = made;
            foreach (var link in links) link();
        }
        finally
        {
            // Runs on failure too, so the static field does not hold on to the objects and the
            // root gets its old mark back.
            MapLinks.Made = null;
            root.Constructing = wasConstructing;
        }
        if (!wasConstructing) game.Scene.ActivateMany([root]);
        return root;
    }

    private static GameObject BuildTileLayer(GameInstance game, TiledMap map, TiledTileLayer layer, GameObject root)
    {
        var obj = new GameObject(game, layer.Name, root.Transform);
        ApplyObjectProperties(game, map, obj, layer.Properties, layer.JsonPath, defaultLayer: "Ground");
        // World size of one tile: 16 pixels at 32 pixels per unit gives 0.5.
        var unit = map.TileWidth / map.PixelsPerUnit;
        // Tiles is the map's own Data array, not a copy, so a write through either one shows in
        // both.
        obj.AddComponent(new TilemapLayer { Width = layer.Width, Height = layer.Height, TileSize = unit, Tiles = layer.Data });
        DrawTiles(game, map, layer, obj, unit);
        var trigger = Bool(map, layer.Properties, "trigger");
        foreach (var (x, y, w, h) in MergeSolidCells(layer))
        {
            // Offset is the box's centre with y turned upward. With unit 1 and a layer 10 rows
            // high, the rectangle (2, 7, 3, 1) gets x = 2 + 1.5 = 3.5 and y = 10 - 7 - 0.5 = 2.5.
            var box = new BoxCollider
            {
                Size = new Vector2(w * unit, h * unit),
                Offset = new Vector2((x + w / 2f) * unit, (layer.Height - y - h / 2f) * map.TileHeight / map.PixelsPerUnit),
                IsTrigger = trigger,
            };
            obj.AddComponent(box);
        }
        return obj;
    }

    /// <summary>One sprite per tile of the tileset (they share one texture, so they draw in one batch).</summary>
    private static void DrawTiles(GameInstance game, TiledMap map, TiledTileLayer layer, GameObject obj, float unit)
    {
        // Without a tileset nothing is drawn, but the caller still adds the colliders.
        if (map.Tileset is not { } set) return;
        // Ground drawn with no picture is ground nobody sees: a missing image is the map's fault.
        if (!game.Content.Exists(set.Image)) throw new ContentException(map.File, "$.tilesets[0].image", $"no image file '{set.Image}'");
        var sprites = new Dictionary<int, Sprite>();
        for (var y = 0; y < layer.Height; y++)
            for (var x = 0; x < layer.Width; x++)
            {
                var gid = layer.Data[y * layer.Width + x];
                // An id outside the tileset is not drawn, yet it still counts as solid, since
                // IsSolid only tests for non-zero.
                if (gid == 0 || !set.Holds(gid)) continue;
                if (!sprites.TryGetValue(gid, out var sprite))
                    sprites[gid] = sprite = new Sprite { Path = set.Image, Rect = set.RectOf(gid), PixelsPerUnit = map.PixelsPerUnit };
                var tile = new GameObject(game, "tile", obj.Transform);
                // Centre of the cell: with unit 1 and 10 rows, the top left tile sits at (0.5,
                // 9.5).
                tile.Transform.LocalPosition = new Vector3((x + 0.5f) * unit, (layer.Height - y - 0.5f) * unit, 0);
                tile.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = -10 });
            }
    }

    /// <summary>Greedy rectangles: runs along each row, grown downward while the rows below match.</summary>
    public static List<(int X, int Y, int W, int H)> MergeSolidCells(TiledTileLayer layer)
    {
        // Marks cells already covered, so each solid cell ends up in exactly one rectangle. Rows
        // "110" and "111" give (0, 0, 2, 2) and then (2, 1, 1, 1).
        var used = new bool[layer.Width * layer.Height];
        var rects = new List<(int, int, int, int)>();
        for (var y = 0; y < layer.Height; y++)
            for (var x = 0; x < layer.Width; x++)
            {
                if (used[y * layer.Width + x] || !layer.IsSolid(x, y)) continue;
                // The width is fixed first and the height grows under it. The run must also stop
                // at used cells: with rows "01" and "11", the right column is taken first as (1,
                // 0, 1, 2), so the run from (0, 1) stays one cell wide.
                var w = 1;
                while (x + w < layer.Width && layer.IsSolid(x + w, y) && !used[y * layer.Width + x + w]) w++;
                var h = 1;
                while (y + h < layer.Height && RowMatches(layer, used, x, y + h, w)) h++;
                for (var yy = y; yy < y + h; yy++)
                    for (var xx = x; xx < x + w; xx++) used[yy * layer.Width + xx] = true;
                rects.Add((x, y, w, h));
            }
        return rects;
    }

    /// <summary>
    /// Looks only at the w cells below the run. A longer row still matches, and its extra cells are
    /// left for a later rectangle.
    /// </summary>
    private static bool RowMatches(TiledTileLayer layer, bool[] used, int x, int y, int w)
    {
        for (var xx = x; xx < x + w; xx++)
            if (!layer.IsSolid(xx, y) || used[y * layer.Width + xx]) return false;
        return true;
    }

    private static GameObject BuildObject(GameInstance game, TiledMap map, TiledObject o, GameObject group, List<Action> links)
    {
        // Tiled gives the top left corner, but the object is placed at its centre. A 32x16 object
        // at (64, 32), on a map 160 pixels high with 16 pixels per unit, has its centre at pixel
        // (80, 40), which is (5, 7.5) in the world. Points and objects of zero size use their
        // corner as it is.
        var center = o.IsPoint || (o.Width == 0 && o.Height == 0)
            ? map.ToWorld(o.X, o.Y)
            : map.ToWorld(o.X + o.Width / 2f, o.Y + o.Height / 2f);
        GameObject obj;
        if (o.Properties.TryGetValue("template", out var t))
        {
            obj = game.Content.Builder.Instantiate(game, game.Content.LoadTemplate(t.AsString(), map.File, t.JsonPath), null, 0, group.Transform);
            // Links search by the object's current name, so the map's name must replace the
            // template's.
            if (o.Name.Length > 0) obj.Name = o.Name;
        }
        else obj = new GameObject(game, o.Name.Length > 0 ? o.Name : $"object{o.Id}", group.Transform);
        // Replaces the position of a template's root as well; its rotation and scale stay.
        obj.Transform.LocalPosition = new Vector3(center, 0);
        ApplyObjectProperties(game, map, obj, o.Properties, o.JsonPath, defaultLayer: null);

        var info = new MapObject { Type = o.Type, TiledId = o.Id };
        foreach (var (k, v) in o.Properties) info.Properties[k] = v.AsString();
        obj.AddComponent(info);

        // No offset is needed because the object already stands at the rectangle's centre.
        // "trigger" is read here only when "collider" is true.
        if (Bool(map, o.Properties, "collider"))
            obj.AddComponent(new BoxCollider
            {
                Size = new Vector2(o.Width / map.PixelsPerUnit, o.Height / map.PixelsPerUnit),
                IsTrigger = Bool(map, o.Properties, "trigger"),
            });

        Component? typed = null;
        if (o.Type.Length > 0)
        {
            var type = ComponentTypes.Find(o.Type, out var problem) ?? throw new ContentException(map.File, $"{o.JsonPath}.type", problem!);
            // A component the template already has is reused, so the map's properties change it
            // instead of a second copy.
            typed = obj.GetComponent(type) ?? obj.AddComponent(type);
        }
        foreach (var (name, prop) in o.Properties)
        {
            if (Reserved.Contains(name)) continue;
            // Without a type there is no component to receive the value, so the property is
            // reported and not dropped.
            if (typed is null) throw new ContentException(map.File, prop.JsonPath, $"property '{name}' needs the object to have a component type");
            SetField(map, typed, name, prop, links);
        }
        return obj;
    }

    private static void ApplyObjectProperties(GameInstance game, TiledMap map, GameObject obj, Dictionary<string, TiledProperty> props, string at, string? defaultLayer)
    {
        if (props.TryGetValue("tag", out var tag)) obj.Tag = tag.AsString();
        var layerName = props.TryGetValue("layer", out var l) ? l.AsString() : defaultLayer;
        if (layerName is not null)
        {
            var n = game.Layers.NameToLayer(layerName);
            // An unknown layer is an error only if the map wrote it. When the name came from
            // defaultLayer, l is still default and its JsonPath is null, so the object simply
            // keeps the layer it has.
            if (n >= 0) obj.Layer = n;
            else if (l.JsonPath is not null) throw new ContentException(map.File, l.JsonPath, $"unknown layer '{layerName}'");
        }
        // Only a JSON false deactivates the object; any other value activates it.
        if (props.TryGetValue("active", out var active)) obj.SetActive(active.Value.ValueKind != JsonValueKind.False);
    }

    /// <summary>
    /// A missing property counts as false, but one that is present must be a JSON boolean: the text
    /// "true" throws.
    /// </summary>
    private static bool Bool(TiledMap map, Dictionary<string, TiledProperty> props, string name)
    {
        if (!props.TryGetValue(name, out var p)) return false;
        return p.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ContentException(map.File, p.JsonPath, $"'{name}' must be true or false"),
        };
    }

    private static void SetField(TiledMap map, Component target, string name, TiledProperty prop, List<Action> links)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // The name must match exactly, and a public field is preferred to a property.
        var member = (MemberInfo?)target.GetType().GetField(name, flags) ?? target.GetType().GetProperty(name, flags);
        if (member is null) throw new ContentException(map.File, prop.JsonPath, $"'{target.GetType().Name}' has no public field '{name}'");
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        void Set(object? v) { if (member is FieldInfo fi) fi.SetValue(target, v); else ((PropertyInfo)member).SetValue(target, v); }
        // Returns the exception instead of throwing it, so it can stand in the throw expressions
        // below.
        ContentException Bad(string why) => new(map.File, prop.JsonPath, why);

        var v = prop.Value;
        // Plain values are checked and set at once. An int rejects 1.5 and also 3000000000, which
        // does not fit. Enum names are case-sensitive, and IsDefined is needed because TryParse
        // also accepts any number written as text.
        if (type == typeof(string)) Set(prop.AsString());
        else if (type == typeof(int)) Set(v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad($"'{name}' must be a whole number"));
        else if (type == typeof(float)) Set(v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (float)d : throw Bad($"'{name}' must be a number"));
        else if (type == typeof(bool)) Set(v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad($"'{name}' must be true or false"));
        else if (type.IsEnum) Set(Enum.TryParse(type, prop.AsString(), false, out var e) && Enum.IsDefined(type, e!) ? e : throw Bad($"'{prop.AsString()}' is not a {type.Name}"));
        else if (type == typeof(Color)) Set(TiledColor(prop.AsString()) ?? throw Bad($"'{prop.AsString()}' is not a colour"));
        else if (IsRefList(type, out var element))
        {
            // Blank entries are dropped: "a, ,b" gives a and b, and an empty text gives an empty
            // list.
            var names = prop.AsString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            links.Add(() =>
            {
                // ToList looks up each name before anything is set, so one bad name leaves the
                // field untouched.
                var items = names.Select(n => Lookup(n, element) ?? throw Bad($"no object named '{n}' with a {element.Name}")).ToList();
                if (type.IsArray)
                {
                    var a = Array.CreateInstance(element, items.Count);
                    for (var k = 0; k < items.Count; k++) a.SetValue(items[k], k);
                    Set(a);
                }
                else
                {
                    // IsRefList lets only arrays and List<T> through, so a type that reaches this
                    // point can be created without arguments and filled through IList.
                    var list = (System.Collections.IList)Activator.CreateInstance(type)!;
                    foreach (var item in items) list.Add(item);
                    Set(list);
                }
            });
        }
        else if (IsRef(type))
        {
            var n = prop.AsString();
            // Waits for the same reason as the lists: the named object may not have been built
            // yet.
            links.Add(() => Set(Lookup(n, type) ?? throw Bad($"no object named '{n}' with a {type.Name}")));
        }
        else throw Bad($"fields of type {type.Name} cannot be set from a map");
    }

    /// <summary>
    /// Moves Tiled's leading alpha to the end: "#80FF0000" becomes "#FF000080", a half-transparent
    /// red. Null means the text is no colour, which SetField reports.
    /// </summary>
    private static Color? TiledColor(string s)
    {
        // Tiled writes #AARRGGBB (or #RRGGBB).
        if (s.Length == 9 && s[0] == '#' && Color.TryParseHex("#" + s[3..] + s[1..3], out var c)) return c;
        return Color.TryParseHex(s, out var c2) ? c2 : null;
    }

    private static bool IsRef(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    private static bool IsRefList(Type t, out Type element)
    {
        // void stands for "not a list". Only arrays and exactly List<T> count, so a field declared
        // as IList<T> is refused by SetField.
        element = t.IsArray ? t.GetElementType()! : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : typeof(void);
        return element != typeof(void) && IsRef(element);
    }

    /// <summary>
    /// Searches only the objects made from the map's object entries, not layer groups or children
    /// inside templates. It returns null both when nothing fits and when two fit, so an ambiguous
    /// name becomes an error and not a silent pick.
    /// </summary>
    private static object? Lookup(string name, Type type)
    {
        object? found = null;
        foreach (var (_, obj) in MapLinks.Made!)
        {
            if (obj.Name != name) continue;
            object? candidate = type == typeof(GameObject) ? obj : type == typeof(Transform) ? obj.Transform : obj.GetComponent(type);
            // An object with the right name but without the wanted component does not count, so
            // two objects may share a name if only one of them has it.
            if (candidate is null) continue;
            if (found is not null) return null;
            found = candidate;
        }
        return found;
    }

    private static class MapLinks
    {
        /// <summary>
        /// Each thread has its own value, so builds on different threads do not see each other's
        /// objects. It is non-null only while Build runs its links, which is the only time Lookup
        /// may be called.
        /// </summary>
        [ThreadStatic] public static List<(TiledObject, GameObject)>? Made;
    }
}
