/*
 * Covers how the focus moves between controls and which key presses reach them. The nested Screen
 * class builds buttons and modal panels in a UiScene, logs the name of each pressed button and
 * sends one key per frame. Selected reads the focus that UIInput holds for the game. Much depends
 * on whether a modal panel is open: it confines Tab to its own controls and lets Enter act before
 * anything is focused, whereas without one the arrows and Enter do nothing until a control has the
 * focus.
 */
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.UI;

/// <summary>Keyboard and gamepad focus: Tab and the arrows move it, Enter presses, Escape goes back one panel.</summary>
public class NavigationTests
{
    private sealed class Screen : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly List<string> Pressed = new();

        /// <summary>
        /// Buttons are 200 by 80, so centres 300 apart, as used below, leave a gap of 100 and do
        /// not overlap.
        /// </summary>
        public Button Button(string name, float x, float y, GameObject? parent = null)
        {
            var b = Ui.Button(name, x, y, 200, 80, parent);
            b.onClick.AddListener(() => Pressed.Add(name));
            return b;
        }

        public Panel Modal(string name)
        {
            var obj = Ui.Box(name, 0, 0, 900, 600).GameObject;
            var p = obj.AddComponent<Panel>();
            p.Modal = true;
            return p;
        }

        public void Key(Key key, bool shift = false)
        {
            // Shift goes down before the Tick, so the frame sees both keys together. The enum is
            // written Engine.Key because this method's own name hides it here.
            if (shift) Ui.Game.Input.SetKey(Engine.Key.Shift, true);
            Ui.Game.Input.SetKey(key, true);
            Ui.Game.Tick(TestGame.Dt);
            Ui.Game.Input.SetKey(key, false);
            Ui.Game.Input.SetKey(Engine.Key.Shift, false);
        }

        public Selectable? Selected => UIInput.Of(Ui.Game).Selected;

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Tab_goes_through_the_controls_in_order_and_wraps_and_Shift_Tab_goes_back()
    {
        using var s = new Screen();
        var a = s.Button("A", -300, 0);
        var b = s.Button("B", 0, 0);
        var c = s.Button("C", 300, 0);
        // The button that is not interactable must be passed over: the fourth Tab goes from C
        // straight back to A.
        s.Button("Off", 0, -200).Interactable = false;
        s.Key(Key.Tab);
        Assert.Same(a, s.Selected);
        s.Key(Key.Tab);
        s.Key(Key.Tab);
        Assert.Same(c, s.Selected);
        s.Key(Key.Tab);
        Assert.Same(a, s.Selected);
        s.Key(Key.Tab, shift: true);
        Assert.Same(c, s.Selected);
        Assert.True(c.IsSelected);
        // Keyboard focus shows in the same colour as hovering with the pointer.
        Assert.Equal(c.HighlightedColor, c.StateColor);
        Assert.NotSame(b, s.Selected);
    }

    [Theory]
    [InlineData(Key.Right, "E")]
    [InlineData(Key.Left, "W")]
    [InlineData(Key.Up, "N")]
    [InlineData(Key.Down, "S")]
    public void The_arrows_move_to_the_nearest_control_that_way(Key arrow, string expected)
    {
        using var s = new Screen();
        var middle = s.Button("M", 0, 0);
        s.Button("N", 20, 250);
        s.Button("S", -20, -250);
        s.Button("E", 300, 30);
        s.Button("W", -300, -30);
        // FarE is exactly level with the middle but twice as far as E, which is 30 off the line.
        // Distance must count for more than perfect alignment.
        s.Button("FarE", 600, 0);
        // Tab brings the focus into the screen first, as arrows do nothing without it; Select then
        // moves it to the middle button.
        s.Key(Key.Tab);
        UIInput.Of(s.Ui.Game).Select(middle);
        s.Key(arrow);
        Assert.Equal(expected, s.Selected!.Name);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_a_pointer_press_hides_the_focus_ring()
    {
        using var s = new Screen();
        var a = s.Button("A", 0, 0);
        s.Key(Key.Tab);
        s.Key(Key.Enter);
        Assert.Equal(["A"], s.Pressed);
        // The click presses the button as well, hence the second "A", but it takes the selection
        // away.
        s.Ui.Click(s.Ui.At(0, 0));
        Assert.False(a.IsSelected);
        Assert.Equal(["A", "A"], s.Pressed);
    }

    [Fact]
    public void A_modal_panel_keeps_the_focus_among_its_controls_and_Escape_runs_its_way_back()
    {
        using var s = new Screen();
        s.Button("Behind", -600, 300);
        var panel = s.Modal("Dialog");
        var ok = s.Button("Ok", 0, 0, panel.GameObject);
        var backs = 0;
        panel.onBack.AddListener(() => backs++);
        // With one control in the panel, repeated Tabs must wrap back to it and never reach the
        // button behind.
        for (var i = 0; i < 3; i++)
        {
            s.Key(Key.Tab);
            Assert.Same(ok, s.Selected);
        }
        s.Key(Key.Escape);
        Assert.Equal(1, backs);

        // Hiding the panel ends its hold on the focus, so Tab finds the button behind again.
        panel.GameObject.SetActive(false);
        s.Key(Key.Tab);
        Assert.Equal("Behind", s.Selected!.Name);
    }

    [Fact]
    public void A_field_reached_by_Tab_takes_typing_and_Enter_moves_on_to_the_next_control()
    {
        using var s = new Screen();
        var obj = s.Ui.Box("Name", 0, 200, 400, 80).GameObject;
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>();
        var go = s.Button("Go", 0, 0);
        s.Key(Key.Tab);
        Assert.True(field.IsFocused);
        s.Ui.Game.Input.AddTypedText("Ann");
        // "Ann" and Left share a frame: the letters go in first and the caret then moves from 3 to
        // 2. The "x" lands there, giving "Anxn", before Enter in that same frame leaves the field.
        s.Key(Key.Left);
        s.Ui.Game.Input.AddTypedText("x");
        s.Key(Key.Enter);
        Assert.Equal("Anxn", field.Text);
        Assert.False(field.IsFocused);
        Assert.Same(go, s.Selected);
        // The first Enter only moved the focus to Go. It takes a second one, in a later frame, to
        // press it.
        s.Key(Key.Enter);
        Assert.Equal(["Go"], s.Pressed);
    }

    [Fact]
    public void Outside_a_menu_screen_the_arrows_stay_with_the_game_and_only_Tab_takes_the_focus()
    {
        using var s = new Screen();
        var rejoin = s.Button("Rejoin", 0, 0);
        s.Key(Key.Right);
        s.Key(Key.Up);
        Assert.Null(s.Selected);
        Assert.False(rejoin.IsSelected);
        s.Key(Key.Tab);
        Assert.Same(rejoin, s.Selected);
    }

    // A notice with one button is closed by Enter alone; with more than one, the first Enter only
    // shows where the focus is, so nothing is pressed unseen. Outside a menu Enter stays with the game.
    [Theory]
    [InlineData(true, new[] { "GotIt" }, new[] { "GotIt" })]
    [InlineData(true, new[] { "Yes", "No" }, new string[0])]
    [InlineData(false, new[] { "Rejoin" }, new string[0])]
    public void Enter_with_nothing_focused_presses_only_the_single_control_of_a_menu_panel(bool modal, string[] buttons, string[] pressed)
    {
        using var s = new Screen();
        // Without a modal panel the buttons get no parent of their own, which stands for a screen
        // that belongs to the game.
        var parent = modal ? s.Modal("Notice").GameObject : null;
        for (var i = 0; i < buttons.Length; i++) s.Button(buttons[i], i * 300, 0, parent);
        s.Key(Key.Enter);
        Assert.Equal(pressed, s.Pressed);
        // In a panel the first button gets the focus whether or not it was pressed, so with Yes
        // and No a second Enter would act on Yes. Outside one nothing is selected.
        Assert.Equal(modal ? buttons[0] : null, s.Selected?.Name);
    }
}
