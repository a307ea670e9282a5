namespace Dashfire.Engine;

/// <summary>One of the game's own adverts: a heading, a line and a picture.</summary>
public sealed class AdvertCard
{
    public string title = "";
    public string line = "";
    public Sprite? picture;
}
