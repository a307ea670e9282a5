using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>One caption: a style line, a score line, a streak to show and a voice clip.</summary>
public sealed class Announcement
{
    public string style = "";
    public string score = "";
    public int streak;
    public AudioClip? clip;
}
