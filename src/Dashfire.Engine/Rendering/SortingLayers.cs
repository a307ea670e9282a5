namespace Dashfire.Engine;

/// <summary>
/// The order of sorting layers, back to front. A renderer on a layer not listed here sorts with
/// "Default".
/// </summary>
public static class SortingLayers
{
    public static readonly List<string> Order = ["Background", "Default", "Foreground", "Effects"];

    public static int IndexOf(string layer)
    {
        var i = Order.IndexOf(layer);
        return i >= 0 ? i : Order.IndexOf("Default");
    }
}
