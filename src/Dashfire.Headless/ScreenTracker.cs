using Dashfire.Engine;

namespace Dashfire.Headless;

/// <summary>Notes which screen is in front, frame by frame: the front modal panel, or the scene when none is.</summary>
internal sealed class ScreenTracker : IFrameService
{
    private readonly List<string> shown = new();

    public IReadOnlyList<string> Shown => shown;

    public void Poll(GameInstance game) => Note(game);

    /// <summary>Looks again (after the last frame's changes); a screen is listed each time it comes to the front.</summary>
    public void Note(GameInstance game)
    {
        var front = UIInput.Of(game).FrontPanel(game);
        var name = front is null ? game.Scenes.ActiveSceneName : PathOf(front.GameObject);
        if (shown.Count == 0 || shown[^1] != name) shown.Add(name);
    }

    /// <summary>The object's path below its canvas ("Browser/JoinPanel"), or from the root when the canvas is its own.</summary>
    private static string PathOf(GameObject obj)
    {
        var parts = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is not null && t != obj.Transform)
            {
                if (t.Parent is null && t.GameObject.Name != "Canvas") parts.Add(t.GameObject.Name);
                break;
            }
            parts.Add(t.GameObject.Name);
        }
        parts.Reverse();
        return string.Join("/", parts);
    }
}
