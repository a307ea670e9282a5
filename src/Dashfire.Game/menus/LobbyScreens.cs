using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Keeps one screen of the lobby in front: the list goes from the first screen to the last
/// (connection, browser, waiting room). A later screen that is shown hides the ones before it;
/// with none shown, the first one comes back.
/// </summary>
public sealed class LobbyScreens : Component
{
    public List<GameObject> screens = new();

    /// <summary>The screen in front, or null when the list is empty.</summary>
    public GameObject? Front
    {
        get
        {
            for (var i = screens.Count - 1; i > 0; i--)
                if (screens[i].ActiveSelf) return screens[i];
            return screens.Count > 0 ? screens[0] : null;
        }
    }

    protected override void LateUpdate()
    {
        var front = Front;
        foreach (var s in screens) if (s != front) s.SetActive(false);
        front?.SetActive(true);
    }
}
