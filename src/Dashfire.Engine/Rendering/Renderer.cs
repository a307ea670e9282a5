namespace Dashfire.Engine;

/// <summary>Something the desktop host draws: a material, a sorting layer and an order in it.</summary>
public abstract class Renderer : Component
{
    private Material? instance;

    public Material? SharedMaterial { get; set; }
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }

    /// <summary>This renderer's own material; the first access copies the shared one.</summary>
    public Material Material
    {
        get
        {
            if (instance is null || (SharedMaterial is not null && instance.Path != SharedMaterial.Path && instance != SharedMaterial))
                instance = SharedMaterial?.Clone() ?? new Material();
            return instance;
        }
        set => instance = value;
    }

    /// <summary>The material to draw with: the own copy if one was made, else the shared one.</summary>
    public Material? DrawMaterial => instance ?? SharedMaterial;
}
