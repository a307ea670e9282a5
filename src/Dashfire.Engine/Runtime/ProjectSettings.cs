using System.Numerics;

namespace Dashfire.Engine;

/// <summary>Project-wide designer settings (content/project.json): scenes, layers, physics.</summary>
public sealed class ProjectSettings
{
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Scene names in build order; a scene's build index is its place here.</summary>
    public List<string> Scenes { get; set; } = new();
    /// <summary>The 32 layer names; unnamed layers are empty.</summary>
    public string[] Layers { get; set; } = DefaultLayers();
    /// <summary>For each layer, the mask of layers it collides with.</summary>
    public int[] CollisionMatrix { get; set; } = Enumerable.Repeat(-1, 32).ToArray();
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    public float FixedTimestep { get; set; } = 0.02f;
    /// <summary>Whether a ray that starts inside a collider reports that collider.</summary>
    public bool QueriesStartInColliders { get; set; } = true;
    /// <summary>Templates ("Folder/Name") whose removed objects are kept and reused: short-lived shots and effects.</summary>
    public List<string> PooledTemplates { get; set; } = new();
    /// <summary>
    /// Idle objects built for each pooled template the scene has loaded, when the scene loads, so
    /// the first fights of a match do not build them (0: pools grow only as objects are removed).
    /// </summary>
    public int PoolPrewarm { get; set; }

    public static string[] DefaultLayers()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
        return names;
    }
}

/// <summary>Layer names and numbers, and masks built from names.</summary>
public sealed class LayerTable(string[] names)
{
    public int NameToLayer(string name)
    {
        for (var i = 0; i < names.Length; i++)
            if (names[i] == name && name.Length > 0) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    public LayerMask GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return new LayerMask(mask);
    }
}
