/*
 * Tests what happens to selected text in an InputField. Focused builds a field that already holds
 * text and clicks it, and Keys then sends typing and held keys as one frame. A test therefore
 * selects in one frame and edits in the next, then compares the text, the selection and the caret.
 * Pastes arrive as typed text, so they follow the same path as typing.
 */
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.UI;

/// <summary>Selecting text in a field with Shift and Ctrl+A, and what typing, pasting and deleting do to a selection.</summary>
public class SelectionTests
{
    /// <summary>
    /// The text is set before the click, and the caret then stands at its end, which the cases rely
    /// on: Shift and Left select the last letter. The caller owns the scene and must dispose it.
    /// </summary>
    private static (UiScene Ui, InputField Field) Focused(string text)
    {
        var ui = new UiScene();
        var obj = ui.Box("Field", 0, 0, 400, 80).GameObject;
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>();
        field.Text = text;
        ui.Click(ui.At(0, 0));
        return (ui, field);
    }

    private static void Keys(UiScene ui, string typed, params Key[] keys)
    {
        ui.Game.Input.AddTypedText(typed);
        // The keys are held down together for the whole frame, which is how Shift or Control
        // combines with the key after it.
        foreach (var k in keys) ui.Game.Input.SetKey(k, true);
        ui.Game.Tick(TestGame.Dt);
        foreach (var k in keys) ui.Game.Input.SetKey(k, false);
    }

    /// <summary>
    /// In the second row Shift and Left select the "o" of "hello" and Backspace removes just that,
    /// leaving "hell". The fourth row only selects, so its text must stay as it was.
    /// </summary>
    public static TheoryData<string, Key[], string, Key[], string> Cases => new()
    {
        // start text, keys held with the first key, then a second frame of typing or keys, result
        { "hello", [Key.Control, Key.A], "yo", [], "yo" },
        { "hello", [Key.Shift, Key.Left], "", [Key.Backspace], "hell" },
        { "hello", [Key.Shift, Key.Home], "", [Key.Delete], "" },
        { "hello", [Key.Left, Key.Left], "", [Key.Shift, Key.Right], "hello" },
        { "ab cd", [Key.Shift, Key.Home], "x", [], "x" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_selection_is_replaced_by_typing_and_removed_by_backspace_or_delete(string start, Key[] select, string typed, Key[] then, string result)
    {
        var (ui, field) = Focused(start);
        // Ties the scene to the end of the test, since a tuple that is taken apart cannot be
        // disposed as a whole.
        using var _ = ui;
        Keys(ui, "", select);
        Keys(ui, typed, then);
        Assert.Equal(result, field.Text);
    }

    [Fact]
    public void Shift_and_the_arrows_grow_the_selection_from_where_it_began_and_a_plain_arrow_collapses_it()
    {
        var (ui, field) = Focused("abcdef");
        using var _ = ui;
        Keys(ui, "", Key.Shift, Key.Left);
        Keys(ui, "", Key.Shift, Key.Left);
        Assert.Equal("ef", field.SelectedText);
        // The selection began at 6 and the caret has reached 4. A plain Left drops the selection
        // and stays at its left edge, 4, instead of moving on to 3.
        Keys(ui, "", Key.Left);
        Assert.False(field.HasSelection);
        Assert.Equal(4, field.CaretPosition);
    }

    [Fact]
    public void A_paste_goes_in_at_the_caret_in_place_of_the_selection_and_within_the_limit()
    {
        var (ui, field) = Focused("name");
        using var _ = ui;
        field.CharacterLimit = 6;
        Keys(ui, "", Key.Control, Key.A);
        // The selected "name" makes room before the limit is applied, so six letters fit. If it
        // still counted, only two would.
        Keys(ui, "pasted text\n");
        Assert.Equal("pasted", field.Text);
    }

    [Fact]
    public void A_cut_takes_the_selection_out_once_and_a_paste_puts_it_back()
    {
        var (ui, field) = Focused("abcdef");
        using var _ = ui;
        var changes = new List<string>();
        field.onValueChanged.AddListener(v => changes.Add((string)v!));
        Assert.Equal("", field.Cut());   // nothing selected: nothing taken, nothing changed
        Keys(ui, "", Key.Shift, Key.Left);
        Keys(ui, "", Key.Shift, Key.Left);
        Assert.Equal("ef", field.Cut());
        Assert.Equal("abcd", field.Text);
        Assert.False(field.HasSelection);
        // A single entry shows that the empty cut raised no event and that the real one raised
        // just one.
        Assert.Equal(["abcd"], changes);
        // The caret goes to 0, so the pasted "ef" lands in front of "abcd".
        Keys(ui, "", Key.Home);
        Keys(ui, "ef");                  // the paste, as the host types the clipboard in
        Assert.Equal("efabcd", field.Text);
    }
}
