using Dashfire.Engine;

namespace Dashfire.Game.Tests.Tutorial;

public class TouchArrowTests
{
    // The signs tell a mouse player to click the on-screen arrows, so a desktop that has seen no
    // touch must still show them, and holding one with the mouse must walk the body.
    [Fact]
    public void A_mouse_player_sees_the_arrows_and_holding_right_walks_right()
    {
        using var t = new TutorialFixture();
        t.Load();
        t.Game.Input.TouchSeen = false;
        t.Tick(3);

        var right = t.Game.Scene.Find("Canvas/TouchControls/Right");
        Assert.NotNull(right);
        Assert.True(right.ActiveInHierarchy);
        var at = right.GetComponent<RectTransform>()!.ScreenRect.Center;

        float startX;
        using (t.Game.Enter()) startX = t.Body.Transform.Position.X;
        t.Game.Input.SetPointer(at, false);
        t.Tick();
        t.Game.Input.SetPointer(at, true);
        t.Tick(40);
        float heldX;
        using (t.Game.Enter()) heldX = t.Body.Transform.Position.X;
        Assert.True(heldX > startX + 1f, $"the body stayed near {startX} (now {heldX})");

        t.Game.Input.SetPointer(at, false);
        t.Tick(30);
        float afterX;
        using (t.Game.Enter()) afterX = t.Body.Transform.Position.X;
        t.Tick(20);
        using (t.Game.Enter()) Assert.InRange(t.Body.Transform.Position.X, afterX - 0.05f, afterX + 0.05f);
    }
}
