/*
 * Checks the icons above a body, the marker on the local player and the on-screen touch buttons in
 * matches started on the "arena" map. Start passes the mode and bot count to a shared ContentMatch
 * with a fixed seed and asks for three frames, so the objects exist before they are inspected.
 * Tests read sprite positions, colours and active flags; the touch test also changes input and
 * quits the match, then ticks to let the display react.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Player;

/// <summary>What a player reads over the bodies and on screen, in real matches of the shipped content.</summary>
public sealed class HudTests : IDisposable
{
    private readonly ContentMatch match = new(seed: 4);

    public void Dispose() => match.Dispose();

    private GameController Start(string mode, int bots) => match.Start(mode, "arena", bots, frames: 3);

    private void Tick(int frames) => match.Tick(frames);

    /// <summary>The drawn width of a sprite in world units.</summary>
    private static float Width(SpriteRenderer r) => r.Sprite!.Rect!.Value.Width / r.Sprite.PixelsPerUnit * MathF.Abs(r.Transform.LossyScale.X);

    [Theory]
    [InlineData("Hearts")]
    [InlineData("Ammo")]
    public void Hearts_and_bullets_are_separate_icons(string row)
    {
        var gc = Start(GameModes.DeathMatch, 0);
        var body = gc.MainPlayer!.GetComponentInChildren<PlayerPhysics>()!;
        // Sorted by X so that neighbours in the list are neighbours on screen and each gap below
        // is not negative.
        var icons = body.Transform.Find(row)!.GameObject.GetComponentsInChildren<SpriteRenderer>()
            .OrderBy(r => r.Transform.Position.X).ToList();
        // Guards the loop: with no icons or a single one it would check nothing and pass.
        Assert.True(icons.Count >= 4);
        for (var i = 1; i < icons.Count; i++)
        {
            var gap = icons[i].Transform.Position.X - icons[i - 1].Transform.Position.X;
            // Positions are compared with a full icon width, so icons of equal size that merely
            // touch fail as well.
            Assert.True(gap > Width(icons[i]), $"{row}: icons {i - 1} and {i} overlap ({gap:0.00} apart, {Width(icons[i]):0.00} wide)");
        }
    }

    [Theory]
    [InlineData(GameModes.DeathMatch)]
    [InlineData(GameModes.CaptureTheFlag)]
    public void Only_the_local_player_carries_the_marker_in_its_team_colour(string mode)
    {
        var gc = Start(mode, 3);
        foreach (var pm in gc.players)
        {
            // The search includes inactive objects because the markers of the other players are
            // switched off and would otherwise come back as null.
            var marker = pm.actor!.GetComponentInChildren<LocalMarker>(includeInactive: true)!;
            var mine = pm.GameObject == gc.MainPlayer;
            Assert.Equal(mine, marker.GameObject.ActiveInHierarchy);
            if (!mine) continue;
            var colour = marker.GetComponent<SpriteRenderer>()!.Color;
            Assert.Equal(marker.ColorOf(pm.MyTeam), colour);
            // ColorOf alone could return one colour for both teams; this ties the result to the
            // red or blue field in the team mode.
            if (mode == GameModes.CaptureTheFlag) Assert.Equal(pm.MyTeam == Teams.RED ? marker.redColor : marker.blueColor, colour);
        }
    }

    [Theory]
    [InlineData(false, false, false)]   // a desktop with no touch: no buttons
    [InlineData(true, false, true)]     // once a touch is seen
    [InlineData(false, true, true)]     // asked for by the setting
    public void Touch_controls_show_once_a_touch_is_seen_and_never_over_the_end_screen(bool touched, bool setting, bool shown)
    {
        // Stored before the match starts, whereas TouchSeen is set on the running match and needs
        // the ticks below to take effect.
        if (setting) match.Game.Settings.SetInt(TouchControlsDisplay.AlwaysKey, 1);
        var gc = Start(GameModes.DeathMatch, 1);
        var buttons = match.Game.Scene.FindObjectOfType<TouchControlsDisplay>()!;
        match.Game.Input.TouchSeen = touched;
        Tick(2);
        for (var i = 0; i < buttons.Transform.ChildCount; i++)
            Assert.Equal(shown, buttons.Transform.GetChild(i).GameObject.ActiveSelf);

        gc.QuitButtonPressed();   // the player quits: the end screen comes up
        Tick(3);
        Assert.True(gc.EndScreenMenu!.ActiveSelf);
        // The children must be hidden even in the cases where touch or the setting had them shown
        // a moment ago.
        for (var i = 0; i < buttons.Transform.ChildCount; i++)
            Assert.False(buttons.Transform.GetChild(i).GameObject.ActiveSelf);
    }
}
