namespace Dashfire.Engine;

/// <summary>Something the desktop host draws: a material, a sorting layer and an order in it.</summary>
public abstract class Renderer : Component
{
    private Material? instance;
    // The last copy this renderer made of its shared material. A pooled renderer gets its first
    // state back for each life (no copy made yet), so the first copy of a later life is this one
    // reset rather than a new clone.
    [KeptAcrossReuse] private Material? ownCopy;
    private bool copyMade;

    public Material? SharedMaterial { get; set; }
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }

    /// <summary>This renderer's own material; the first access copies the shared one.</summary>
    public Material Material
    {
        get
        {
            if (instance is null || (SharedMaterial is not null && instance.Path != SharedMaterial.Path && instance != SharedMaterial))
                instance = CopyOfShared();
            return instance;
        }
        set => instance = value;
    }

    private Material CopyOfShared()
    {
        if (ownCopy is not null && !copyMade) ownCopy.ResetTo(SharedMaterial);
        else ownCopy = SharedMaterial?.Clone() ?? new Material();
        copyMade = true;
        return ownCopy;
    }

    /// <summary>The material to draw with: the own copy if one was made, else the shared one.</summary>
    public Material? DrawMaterial => instance ?? SharedMaterial;
}
