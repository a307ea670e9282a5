namespace Dashfire.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; while focused, typed and pasted text goes in at the
/// caret, and Backspace, Delete, the arrows, Home and End edit and move; Enter or Escape, or a click
/// elsewhere, ends the edit. <see cref="CharacterLimit"/> caps the length (0: no cap).
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private int caret;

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

    /// <summary>The value. Setting it from code caps it and raises the change when it differs.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = Cap(Clean(value ?? ""));
            caret = Math.Min(caret, v.Length);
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
        caret = text.Length;
    }

    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        onEndEdit.Invoke(text);
    }

    /// <summary>Puts text in at the caret (typing or paste), as much of it as the limit allows.</summary>
    public void Insert(string typed)
    {
        var clean = Clean(typed);
        if (CharacterLimit > 0) clean = clean[..Math.Min(clean.Length, Math.Max(0, CharacterLimit - text.Length))];
        if (clean.Length == 0) return;
        text = text.Insert(caret, clean);
        caret += clean.Length;
        Changed();
    }

    public void Backspace()
    {
        if (caret == 0) return;
        text = text.Remove(caret - 1, 1);
        caret--;
        Changed();
    }

    public void Delete()
    {
        if (caret >= text.Length) return;
        text = text.Remove(caret, 1);
        Changed();
    }

    public void MoveCaret(int by) => caret = Math.Clamp(caret + by, 0, text.Length);
    public void Home() => caret = 0;
    public void End() => caret = text.Length;

    /// <summary>Applies this frame's typing and editing keys; the UI input calls it while focused.</summary>
    internal void HandleInput(InputState input)
    {
        if (!Interactable) { EndEdit(); return; }
        if (input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Delete)) Delete();
        if (input.GetKeyDown(Key.Left)) MoveCaret(-1);
        if (input.GetKeyDown(Key.Right)) MoveCaret(1);
        if (input.GetKeyDown(Key.Home)) Home();
        if (input.GetKeyDown(Key.End)) End();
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
