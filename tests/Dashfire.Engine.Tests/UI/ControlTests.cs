/*
 * Drives buttons, toggles, pointer events and scroll lists with a simulated pointer and checks
 * what they report and show. UiScene builds the canvas and its controls; At turns a place on the
 * canvas into a pointer position, so At(0, 0) lands on a control placed at 0, 0. Listeners count
 * or list the events, which reveals repeated and missing ones alike. Where a layout must settle
 * first, the test runs a Tick before it reads a rectangle.
 */
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Click_on_a_button_invokes_its_event_list_once()
    {
        using var ui = new UiScene();
        var button = ui.Button("Ok", 0, 0);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The point lies off the button's centre, so the hit must come from its area and not from
        // its exact position.
        ui.Click(ui.At(50, 20));
        Assert.Equal(1, clicks);

        // Released somewhere else: no click.
        ui.Pointer(ui.At(0, 0), true);
        ui.Pointer(ui.At(500, 0), false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_that_is_not_interactable_ignores_clicks_and_shows_the_disabled_tint()
    {
        using var ui = new UiScene();
        var button = ui.Button("Off", 0, 0);
        button.Interactable = false;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Click(ui.At(0, 0));

        Assert.Equal(0, clicks);
        // The tint is applied to the Image on the button's own object, so that is where it is
        // read.
        Assert.Equal(button.DisabledColor, button.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void Tint_follows_hover_and_press()
    {
        using var ui = new UiScene();
        var button = ui.Button("B", 0, 0);
        var image = button.GetComponent<Image>()!;

        // The pointer goes from away, to hovering, to pressed. The last two steps use the same
        // place, so only the pressed flag can cause the final change of colour.
        ui.Pointer(ui.At(500, 300), false);
        Assert.Equal(button.NormalColor, image.Tint);
        ui.Pointer(ui.At(0, 0), false);
        Assert.Equal(button.HighlightedColor, image.Tint);
        ui.Pointer(ui.At(0, 0), true);
        Assert.Equal(button.PressedColor, image.Tint);
    }

    [Fact]
    public void The_last_drawn_element_takes_the_click_and_a_higher_canvas_beats_a_lower_one()
    {
        using var ui = new UiScene();
        // Both buttons cover the same place, and the later one is drawn on top. It takes the click
        // alone: nothing is passed down to the one below.
        var below = ui.Button("Below", 0, 0);
        var above = ui.Button("Above", 0, 0);
        var hits = new List<string>();
        below.onClick.AddListener(() => hits.Add("below"));
        above.onClick.AddListener(() => hits.Add("above"));
        ui.Click(ui.At(0, 0));

        var overlay = ui.Game.CreateObject("Overlay");
        // The overlay's button is at the same place again, so the sorting order decides the second
        // click.
        overlay.AddComponent<Canvas>().SortingOrder = 5;
        var top = ui.Button("Top", 0, 0, parent: overlay);
        top.onClick.AddListener(() => hits.Add("top"));
        ui.Click(ui.At(0, 0));

        Assert.Equal(["above", "top"], hits);
    }

    [Fact]
    public void Toggle_flips_on_click_shows_its_mark_and_reports_the_new_state()
    {
        using var ui = new UiScene();
        var obj = ui.Box("T", 0, 0, 60, 60).GameObject;
        obj.AddComponent<Image>();
        var toggle = obj.AddComponent<Toggle>();
        var mark = ui.Box("Mark", 0, 0, 40, 40, obj).GameObject.AddComponent<Image>();
        // The mark lies over the centre of the toggle and is drawn after it. Left in hit testing,
        // it would be the topmost element there and stand between the click and the toggle.
        mark.RaycastTarget = false;
        toggle.Graphic = mark;
        var states = new List<bool>();
        toggle.onValueChanged.AddListener(v => states.Add((bool)v!));

        ui.Click(ui.At(0, 0));
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        ui.Click(ui.At(0, 0));
        Assert.False(mark.Enabled);
        Assert.Equal([true, false], states);
    }

    [Fact]
    public void Held_control_reports_press_and_release_even_when_released_outside()
    {
        using var ui = new UiScene();
        var events = ui.Button("Left", 0, 0).GameObject.AddComponent<PointerEvents>();
        var log = new List<string>();
        events.onPointerDown.AddListener(() => log.Add("down"));
        events.onPointerUp.AddListener(() => log.Add("up"));

        ui.Pointer(ui.At(0, 0), true);
        // The pointer is still down from the frame before, so this is a hold and not a new press:
        // "down" must not be reported twice.
        ui.Pointer(ui.At(0, 0), true);
        Assert.Equal(["down"], log);
        ui.Pointer(ui.At(800, 0), false);
        Assert.Equal(["down", "up"], log);
    }

    [Fact]
    public void Rows_scrolled_out_of_a_list_take_no_clicks_and_the_wheel_scrolls_it()
    {
        using var ui = new UiScene();
        var list = ui.Box("List", 0, 0, 400, 200);
        list.GameObject.AddComponent<Image>();
        // The anchors span the list's top edge and the pivot is at the top, so the content hangs
        // down from there and grows downwards.
        var content = ui.Element("Content", new(0, 1), new(1, 1), new(0.5f, 1), default, default, list.GameObject);
        var rows = Enumerable.Range(0, 6).Select(i => ui.Button($"Row{i}", 0, 0, 0, 60, content.GameObject)).ToList();
        var scroll = list.GameObject.AddComponent<ScrollList>();
        scroll.Content = content;
        var clicked = new List<int>();
        // The lambda needs its own copy of the index. A for loop has a single i, so without n each
        // listener would add 6, its value after the loop.
        for (var i = 0; i < rows.Count; i++) { var n = i; rows[i].onClick.AddListener(() => clicked.Add(n)); }
        // Lets the scroll list place its rows before their rectangles are read. The four rows
        // above row 4 take at least 240 of height, more than the list's 200.
        ui.Game.Tick(TestGame.Dt);

        // Row 4 lies below the list's bottom edge: a click there lands on nothing in the list.
        var row4 = rows[4].GetComponent<RectTransform>()!.ScreenRect.Center;
        ui.Click(row4);
        Assert.Empty(clicked);

        // The pointer rests over the list while the wheel turns. A negative delta moves towards
        // the end, and -3 is enough to arrive at MaxScroll.
        ui.Game.Input.SetPointer(ui.At(0, 0), false);
        ui.Game.Input.ScrollDelta = -3;
        ui.Game.Tick(TestGame.Dt);
        Assert.Equal(scroll.MaxScroll, scroll.ScrollPosition);
        // One more frame moves the rows to the new scroll position, so the rectangle read next is
        // where row 4 now stands.
        ui.Game.Tick(TestGame.Dt);
        ui.Click(rows[4].GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Equal([4], clicked);
    }

    [Fact]
    public void A_canvas_shown_through_a_camera_that_is_off_takes_no_clicks()
    {
        using var ui = new UiScene();
        var camera = ui.Game.CreateObject("Camera").AddComponent<Camera>();
        ui.Canvas.RenderCamera = camera;
        var clicks = 0;
        ui.Button("B", 0, 0).onClick.AddListener(() => clicks++);

        ui.Click(ui.At(0, 0));
        camera.GameObject.SetActive(false);
        ui.Click(ui.At(0, 0));

        // The one click counted is the first, made while the camera was on. It shows that the
        // button worked and that switching the camera off stopped it.
        Assert.Equal(1, clicks);
        Assert.False(ui.Canvas.IsShown);
    }
}
