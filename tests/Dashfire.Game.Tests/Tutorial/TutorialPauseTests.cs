using Dashfire.Engine;

namespace Dashfire.Game.Tests.Tutorial;

public class TutorialPauseTests
{
    // A new player who wants out of the course before its exit: Escape, then QUIT TO LOBBY.
    [Fact]
    public void Escape_opens_the_pause_menu_and_quitting_leaves_the_tutorial_room_for_the_lobby()
    {
        using var t = new TutorialFixture();
        t.Load();
        t.Tick(3);
        Assert.True(t.Client.InRoom);
        var ui = new UIDriver(t.Game, () => t.Tick());
        Assert.False(ui.IsShown("PauseMenu/Panel"));

        ui.Press(Key.Escape);
        t.Tick();
        Assert.True(ui.IsShown("PauseMenu/Panel"));
        ui.Click("PauseMenu/Panel/Quit");
        t.Tick(3);

        Assert.Equal(SceneNames.Lobby, t.Game.Scenes.ActiveSceneName);
        Assert.False(t.Client.InRoom);
    }
}
