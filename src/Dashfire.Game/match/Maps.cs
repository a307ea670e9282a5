namespace Dashfire.Game;

/// <summary>A map the menus offer; its name goes into the room property "Map" and names its asset group.</summary>
public sealed class Maps
{
    public string name = "";
    /// <summary>Whether choosing it in the selector is remembered in the settings store.</summary>
    public bool available;
}
