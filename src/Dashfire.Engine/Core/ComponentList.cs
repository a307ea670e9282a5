namespace Dashfire.Engine;

/// <summary>
/// A list of components for one phase. Removal leaves a hole so a running iteration never
/// shifts; holes are compacted between frames.
/// </summary>
internal sealed class ComponentList
{
    private Component?[] items = new Component?[64];
    private int holes;

    public int Count { get; private set; }

    public Component? this[int index] => items[index];

    public int Add(Component c)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = c;
        return Count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= Count || items[slot] is null) return;
        items[slot] = null;
        holes++;
    }

    /// <summary>Squeezes out holes, telling each moved component its new slot.</summary>
    public void Compact(Action<Component, int> setSlot)
    {
        if (holes == 0) return;
        var w = 0;
        for (var r = 0; r < Count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            if (w != r) { items[w] = c; setSlot(c, w); }
            w++;
        }
        Array.Clear(items, w, Count - w);
        Count = w;
        holes = 0;
    }

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
        holes = 0;
    }
}
