namespace Dashfire.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; while focused, typed and pasted text goes in at the
/// caret (replacing the selection), and Backspace, Delete, the arrows, Home and End edit and move;
/// with Shift the moves select, Ctrl+A selects everything. Enter or Escape, or a click elsewhere,
/// ends the edit. <see cref="CharacterLimit"/> caps the length (0: no cap).
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private int caret;
    private int anchor;

    /// <summary>The label that shows the value (drawn without markup).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    /// <summary>Invoked with the new value as the dynamic argument after every change.</summary>
    public EventList onValueChanged = new();
    /// <summary>Invoked with the value when an edit ends.</summary>
    public EventList onEndEdit = new();

    public bool IsFocused { get; private set; }
    public int CaretPosition => caret;
    /// <summary>The selected stretch is [SelectionStart, SelectionEnd); empty when they are equal.</summary>
    public int SelectionStart => Math.Min(anchor, caret);
    public int SelectionEnd => Math.Max(anchor, caret);
    public bool HasSelection => anchor != caret;
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>The value. Setting it from code caps it and raises the change when it differs.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = Cap(Clean(value ?? ""));
            caret = Math.Min(caret, v.Length);
            anchor = Math.Min(anchor, v.Length);
            if (v == text) return;
            text = v;
            Changed();
        }
    }

    /// <summary>The caret is drawn while this is true: it blinks twice a second while focused.</summary>
    public bool CaretVisible => IsFocused && (int)(Game.Time.RealTime * 2.5) % 2 == 0;

    public void Focus()
    {
        if (!Interactable) return;
        IsFocused = true;
        caret = anchor = text.Length;
    }

    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        onEndEdit.Invoke(text);
    }

    /// <summary>Puts text in at the caret (typing or paste) in place of the selection, as much of it as the limit allows.</summary>
    public void Insert(string typed)
    {
        var clean = Clean(typed);
        var removed = RemoveSelection();
        if (CharacterLimit > 0) clean = clean[..Math.Min(clean.Length, Math.Max(0, CharacterLimit - text.Length))];
        if (clean.Length == 0)
        {
            if (removed) Changed();
            return;
        }
        text = text.Insert(caret, clean);
        caret += clean.Length;
        anchor = caret;
        Changed();
    }

    /// <summary>Takes the selection out and returns it, for Ctrl+X (the host puts it on the clipboard); "" without one.</summary>
    public string Cut()
    {
        if (!HasSelection) return "";
        var cut = SelectedText;
        RemoveSelection();
        Changed();
        return cut;
    }

    public void Backspace()
    {
        if (RemoveSelection()) { Changed(); return; }
        if (caret == 0) return;
        text = text.Remove(caret - 1, 1);
        caret--;
        anchor = caret;
        Changed();
    }

    public void Delete()
    {
        if (RemoveSelection()) { Changed(); return; }
        if (caret >= text.Length) return;
        text = text.Remove(caret, 1);
        Changed();
    }

    /// <summary>Moves the caret; with <paramref name="select"/> the selection grows from where it started.</summary>
    public void MoveCaret(int by, bool select = false) => PlaceCaret(caret + by, select);
    public void Home(bool select = false) => PlaceCaret(0, select);
    public void End(bool select = false) => PlaceCaret(text.Length, select);

    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
    }

    private void PlaceCaret(int at, bool select)
    {
        // Without Shift a move from a selection lands at its edge, as editors do.
        if (!select && HasSelection && at != 0 && at != text.Length) at = at < caret ? SelectionStart : SelectionEnd;
        caret = Math.Clamp(at, 0, text.Length);
        if (!select) anchor = caret;
    }

    private bool RemoveSelection()
    {
        if (!HasSelection) return false;
        var start = SelectionStart;
        text = text.Remove(start, SelectionEnd - start);
        caret = anchor = start;
        return true;
    }

    /// <summary>Applies this frame's typing and editing keys; the UI input calls it while focused.</summary>
    internal void HandleInput(InputState input)
    {
        if (!Interactable) { EndEdit(); return; }
        var shift = input.GetKey(Key.Shift);
        if (input.GetKey(Key.Control) && input.GetKeyDown(Key.A)) SelectAll();
        if (input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Delete)) Delete();
        if (input.GetKeyDown(Key.Left)) MoveCaret(-1, shift);
        if (input.GetKeyDown(Key.Right)) MoveCaret(1, shift);
        if (input.GetKeyDown(Key.Home)) Home(shift);
        if (input.GetKeyDown(Key.End)) End(shift);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) EndEdit();
    }

    protected internal override void OnPress() => Focus();
    protected internal override void OnClick() { }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (TextComponent is { } label)
        {
            label.RichText = false;
            label.Value = text;
        }
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0 && !IsFocused;
    }

    protected internal override void OnDisable() => IsFocused = false;

    private string Cap(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;

    /// <summary>One line: line breaks and other control characters never get in.</summary>
    private static string Clean(string s)
    {
        foreach (var ch in s)
            if (char.IsControl(ch)) return string.Concat(s.Where(c => !char.IsControl(c)));
        return s;
    }

    private void Changed() => onValueChanged.Invoke(text);
}
