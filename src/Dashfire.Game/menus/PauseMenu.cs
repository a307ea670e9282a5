using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The small menu Escape (or B) opens in a match: resume, or quit through the room manager,
/// which leaves the room and lets the match take the player back to the "Lobby". The tutorial has
/// no match to do that, so there quitting is a plain load of the "Lobby".
/// </summary>
public sealed class PauseMenu : Component
{
    public GameObject? panel;

    public bool IsOpen => panel is { ActiveSelf: true };

    protected override void Update()
    {
        if (panel is null || !Input.GetKeyDown(Key.Escape)) return;
        // Escape while typing ends the edit and nothing else.
        var ui = UIInput.Of(Game);
        if (ui.Focused is not null) return;
        // Another modal panel in front (the shop, the credits, an advert) took this Escape as its way back.
        if (!panel.ActiveSelf && ui.WentBackInFrame == Time.FrameCount) return;
        panel.SetActive(!panel.ActiveSelf);
    }

    public void Open() => panel?.SetActive(true);

    public void Resume() => panel?.SetActive(false);

    public void Quit()
    {
        panel?.SetActive(false);
        if (FindObjectOfType<RelayManager>() is { } manager) manager.QuitRoom();
        else if (FindObjectOfType<LevelLoader>() is { } loader) loader.LoadScene(SceneNames.Lobby);
        else Log.Warning("No room manager in this scene; nothing to quit.");
    }
}
