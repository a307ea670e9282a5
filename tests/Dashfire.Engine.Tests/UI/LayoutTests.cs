/*
 * Checks the rectangles that anchors, pivots and canvas scaling produce, and how a ScrollList
 * places its rows. Elements are described in canvas units with y pointing up, while ScreenRect is
 * in pixels with y pointing down from the top, so expected values are multiplied by the scale. The
 * views are measured against a reference of 1920 by 1080. Anchored rectangles can be read at once,
 * but rows in a list move only when a Tick runs.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Each view has the shape of the reference, so width and height give the same scale: 1280 /
    /// 1920 and 720 / 1080 are both 2/3.
    /// </summary>
    public static TheoryData<float, float, float> Sizes => new()
    {
        // width, height, expected pixels per canvas unit
        { 1920, 1080, 1f },
        { 1280, 720, 2f / 3f },
        { 3840, 2160, 2f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Corner_anchored_element_keeps_its_place_and_share_of_the_view(float width, float height, float scale)
    {
        using var ui = new UiScene(width, height);
        // Top-right corner, 40 units in from both edges, 200 by 100.
        var rt = ui.Element("Badge", new(1, 1), new(1, 1), new(1, 1), new(-40, -40), new(200, 100));

        var r = rt.ScreenRect;

        Assert.Equal(scale, ui.Canvas.Scale, 4);
        // The right edge is 40 units in and the element is 200 wide, so its left edge is 240 units
        // from the right: at 1280 wide, 1280 - 160 = 1120.
        Assert.Equal(width - 240 * scale, r.X, 2);
        Assert.Equal(40 * scale, r.Y, 2);
        Assert.Equal(200 * scale, r.Width, 2);
        Assert.Equal(100 * scale, r.Height, 2);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Stretched_child_follows_its_parent_with_margins(float width, float height)
    {
        using var ui = new UiScene(width, height);
        var s = width / 1920f;
        var panel = ui.Element("Panel", new(0, 0), new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // On stretched anchors the size is added to the parent's, so -40 means 40 less on each
        // axis, split into 20 per side by the centred pivot. At 1920 by 1080 the panel is 960 by
        // 1080 and the inner element 920 by 1040.
        var inner = ui.Element("Inner", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), panel.GameObject);

        var p = panel.ScreenRect;
        var r = inner.ScreenRect;

        Assert.Equal(0, p.X, 2);
        Assert.Equal(0, p.Y, 2);
        Assert.Equal(width / 2, p.Width, 2);
        Assert.Equal(height, p.Height, 2);
        Assert.Equal(20 * s, r.X, 2);
        Assert.Equal(20 * s, r.Y, 2);
        Assert.Equal(width / 2 - 40 * s, r.Width, 2);
        Assert.Equal(height - 40 * s, r.Height, 2);
    }

    [Fact]
    public void A_view_wider_than_the_reference_blends_width_and_height_scales()
    {
        using var ui = new UiScene(2560, 1080);
        // Half-way in log space between 2560/1920 and 1080/1080.
        Assert.Equal(MathF.Sqrt(2560f / 1920f), ui.Canvas.Scale, 4);
        // A match of 1 uses the height alone, 1080 / 1080 = 1. No Tick is needed, as the scale
        // follows the setting when read.
        ui.Canvas.MatchWidthOrHeight = 1;
        Assert.Equal(1f, ui.Canvas.Scale, 4);
    }

    [Fact]
    public void Scroll_list_stacks_rows_from_the_top_and_clamps_its_scroll()
    {
        using var ui = new UiScene();
        var list = ui.Box("List", 0, 0, 400, 200);
        var content = ui.Element("Content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, Vector2.Zero, list.GameObject);
        var rows = Enumerable.Range(0, 5).Select(i => ui.Box($"Row{i}", 0, 0, 0, 60, content.GameObject)).ToList();
        var scroll = list.GameObject.AddComponent<ScrollList>();
        scroll.Content = content;
        scroll.Padding = 10;
        scroll.Spacing = 5;
        ui.Game.Tick(TestGame.Dt);

        // 10 + 5 rows of 60 + 4 gaps of 5 + 10.
        Assert.Equal(340, scroll.ContentHeight, 3);
        // The furthest scroll is the content less the visible height: 340 - 200 = 140.
        Assert.Equal(140, scroll.MaxScroll, 3);
        var listTop = list.ScreenRect.Y;
        Assert.Equal(listTop + 10, rows[0].ScreenRect.Y, 2);
        // One row of 60 and one gap of 5 make the step of 65.
        Assert.Equal(listTop + 10 + 65, rows[1].ScreenRect.Y, 2);
        // The rows were made with width 0; the list stretches them to its own width less the
        // padding on both sides, 400 - 20.
        Assert.Equal(380, rows[0].ScreenRect.Width, 2);

        // Far more than there is to scroll, so the position stops at 140. The rows follow in the
        // next frame, while the clamp at 0 below is visible without one.
        scroll.ScrollBy(1000);
        ui.Game.Tick(TestGame.Dt);
        Assert.Equal(140, scroll.ScrollPosition, 3);
        Assert.Equal(listTop + 10 - 140, rows[0].ScreenRect.Y, 2);
        scroll.ScrollBy(-1000);
        Assert.Equal(0, scroll.ScrollPosition);
    }
}
