namespace Dashfire.Engine;

/// <summary>
/// Plays a person at the screen: finds controls by object path ("Canvas/Browser/QuickJoin"),
/// points at them and clicks, types into fields and presses keys, all through the instance's
/// input, one frame per step. A control that is hidden, covered or not interactable cannot be
/// used, just as on screen; asking for one throws <see cref="UIDriverException"/>.
/// </summary>
public sealed class UIDriver(GameInstance game, Action step)
{
    public GameInstance Game { get; } = game;

    /// <summary>The shown object at a path, or null.</summary>
    public GameObject? Find(string path) => Game.Scene.Find(path);

    public bool IsShown(string path) => Find(path) is not null;

    public T? Get<T>(string path) where T : class => Find(path)?.GetComponent<T>();

    /// <summary>The text of a label, or of a control's first label.</summary>
    public string Read(string path)
    {
        var obj = Find(path) ?? throw new UIDriverException($"'{path}' is not on screen");
        return obj.GetComponentInChildren<Text>()?.Value ?? "";
    }

    /// <summary>Moves the pointer to the control's middle, presses and lets go.</summary>
    public void Click(string path)
    {
        var control = Usable(path);
        var at = control.GetComponent<RectTransform>()!.ScreenRect.Center;
        var hit = UIInput.Of(Game).HitTest(Game, at);
        if (hit is null || hit.GetComponentInParent<Selectable>() != control)
            throw new UIDriverException($"'{path}' is covered by '{hit?.Name ?? "nothing"}'");
        Pointer(at, false);
        Pointer(at, true);
        Pointer(at, false);
    }

    /// <summary>Clicks a field, selects what it holds, types the text over it and presses Enter.</summary>
    public void Type(string path, string text)
    {
        if (Usable(path) is not InputField) throw new UIDriverException($"'{path}' is not a text field");
        Click(path);
        Game.Input.SetKey(Key.Control, true);
        Press(Key.A);
        Game.Input.SetKey(Key.Control, false);
        Game.Input.AddTypedText(text);
        step();
        Press(Key.Enter);
    }

    /// <summary>One frame with a key down, then it is let go.</summary>
    public void Press(Key key)
    {
        Game.Input.SetKey(key, true);
        step();
        Game.Input.SetKey(key, false);
    }

    /// <summary>Steps until the condition holds; false when it did not within the frames given.</summary>
    public bool WaitUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            step();
        }
        return condition();
    }

    private Selectable Usable(string path)
    {
        var obj = Find(path) ?? throw new UIDriverException($"'{path}' is not on screen");
        var control = obj.GetComponent<Selectable>() ?? throw new UIDriverException($"'{path}' is not a control");
        if (!control.IsActiveAndEnabled || !control.Interactable) throw new UIDriverException($"'{path}' cannot be used now");
        if (control.GetComponent<RectTransform>() is null) throw new UIDriverException($"'{path}' has no place on screen");
        return control;
    }

    private void Pointer(System.Numerics.Vector2 at, bool held)
    {
        Game.Input.SetPointer(at, held);
        step();
    }
}

/// <summary>A scripted player asked for a control that a person could not use at that moment.</summary>
public sealed class UIDriverException(string message) : Exception(message);
