namespace Dashfire.Engine;

/// <summary>A push button: a click while interactable invokes <see cref="onClick"/>.</summary>
public sealed class Button : Selectable
{
    public EventList onClick = new();

    /// <summary>Clicks the button from code, as a press and release would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    protected internal override void OnClick() => Click();
}
