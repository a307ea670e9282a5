/*
 * Tests typing, caret movement, pasting and focus in an InputField. The nested Field class builds
 * a scene with one input, its label and lists of the events raised; its Frame method feeds text
 * and keys and runs one Tick. A test has to click the field before typing, because text typed
 * without focus is lost. Values and the caret are read from the input itself, while the label is
 * compared after a further frame.
 */
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.UI;

public class InputFieldTests
{
    private sealed class Field : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly InputField Input;
        public readonly Text Label;
        public readonly List<string> Changes = new();
        public readonly List<string> Ends = new();

        /// <summary>
        /// With the default limit of 0 typing is not cut short, as the four letters of "abcZ" show.
        /// </summary>
        public Field(int limit = 0)
        {
            var obj = Ui.Box("Field", 0, 0, 400, 80).GameObject;
            obj.AddComponent<Image>();
            Input = obj.AddComponent<InputField>();
            Label = Ui.Box("Text", 0, 0, 400, 80, obj).GameObject.AddComponent<Text>();
            Input.TextComponent = Label;
            Input.CharacterLimit = limit;
            // The event passes its value as an object, so it is cast back to a string here.
            Input.onValueChanged.AddListener(v => Changes.Add((string)v!));
            Input.onEndEdit.AddListener(v => Ends.Add((string)v!));
        }

        /// <summary>One frame of typing and keys, each key pressed and released.</summary>
        public void Frame(string typed = "", params Key[] keys)
        {
            // Text and keys are both set before the one Tick and so belong to the same frame. The
            // keys go up after it, so the next call can press the same key afresh.
            Ui.Game.Input.AddTypedText(typed);
            foreach (var k in keys) Ui.Game.Input.SetKey(k, true);
            Ui.Game.Tick(TestGame.Dt);
            foreach (var k in keys) Ui.Game.Input.SetKey(k, false);
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// In "abc [Left] [Backspace]" the caret goes from 3 to 2, then "b" is removed, leaving "ac"
    /// with the caret at 1. The last two rows push keys against the ends of the text, where they
    /// must change nothing.
    /// </summary>
    public static TheoryData<string, string, int> Edits => new()
    {
        // a script of frames: text to type, or [Key] names; the value and caret after it
        { "abc", "abc", 3 },
        { "abc [Backspace]", "ab", 2 },
        { "abc [Left] [Backspace]", "ac", 1 },
        { "abc [Home] [Delete]", "bc", 0 },
        { "abc [Home] [Right] X", "aXbc", 2 },
        { "abc [Left] [Left] [End] Z", "abcZ", 4 },
        { "[Backspace] [Delete] [Left]", "", 0 },
        { "ab [Right] [Right] [Delete]", "ab", 2 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Keys_edit_at_the_caret(string script, string value, int caret)
    {
        using var f = new Field();
        f.Ui.Click(f.Ui.At(0, 0));
        foreach (var step in script.Split(' '))
        {
            // Each step gets a frame of its own. A bracketed step is read as a Key name, and
            // Enum.Parse throws if the name is unknown.
            if (step.StartsWith('[')) f.Frame("", Enum.Parse<Key>(step.Trim('[', ']')));
            else f.Frame(step);
        }
        Assert.Equal(value, f.Input.Text);
        Assert.Equal(caret, f.Input.CaretPosition);
        // The label takes over the field's value during a frame, so one more is run before
        // comparing.
        f.Ui.Game.Tick(TestGame.Dt);
        Assert.Equal(value, f.Label.Value);
    }

    [Fact]
    public void Typing_needs_focus_from_a_click_and_a_click_elsewhere_ends_the_edit()
    {
        using var f = new Field();
        f.Frame("lost");
        Assert.Equal("", f.Input.Text);

        f.Ui.Click(f.Ui.At(150, 10));
        Assert.True(f.Input.IsFocused);
        f.Frame("kept");
        // The field is 80 high and so ends 40 above its centre; a click at 400 is well outside it.
        f.Ui.Click(f.Ui.At(0, 400));

        Assert.False(f.Input.IsFocused);
        Assert.Equal("kept", f.Input.Text);
        Assert.Equal(["kept"], f.Ends);
        f.Frame("more");
        Assert.Equal("kept", f.Input.Text);
    }

    [Fact]
    public void Paste_is_cut_to_the_maximum_length_and_loses_line_breaks()
    {
        using var f = new Field(limit: 8);
        f.Ui.Click(f.Ui.At(0, 0));
        f.Frame("abc");
        // With the caret at 0 the paste goes in front of "abc". The tab is dropped along with the
        // line break.
        f.Input.Home();
        f.Input.Insert("12\n34\t56789");

        // Room for five of the nine letters that are left once the line breaks are gone.
        Assert.Equal("12345abc", f.Input.Text);
        Assert.Equal(5, f.Input.CaretPosition);
        f.Frame("zzz");
        Assert.Equal("12345abc", f.Input.Text);
        // Typing "zzz" into the full field altered nothing, so it raised no third event.
        Assert.Equal(["abc", "12345abc"], f.Changes);
    }

    [Fact]
    public void Value_changed_runs_once_per_change_with_the_new_value()
    {
        using var f = new Field();
        f.Ui.Click(f.Ui.At(0, 0));
        f.Frame("hi");
        f.Frame("", Key.Backspace);
        f.Frame("", Key.Left);
        f.Input.Text = "set";
        // Setting the value it already has is no change, and neither was moving the caret with
        // Left, so neither is reported.
        f.Input.Text = "set";

        Assert.Equal(["hi", "h", "set"], f.Changes);
    }

    [Fact]
    public void Enter_ends_the_edit_and_a_field_that_is_not_interactable_takes_no_focus()
    {
        using var f = new Field();
        f.Ui.Click(f.Ui.At(0, 0));
        // Text and Enter arrive in one frame: the letters must go in before Enter ends the edit,
        // or "name" would be lost.
        f.Frame("name", Key.Enter);
        Assert.False(f.Input.IsFocused);
        Assert.Equal(["name"], f.Ends);

        f.Input.Interactable = false;
        f.Ui.Click(f.Ui.At(0, 0));
        f.Frame("x");
        Assert.False(f.Input.IsFocused);
        Assert.Equal("name", f.Input.Text);
    }
}
