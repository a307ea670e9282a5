namespace Dashfire.Engine;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>, shows or hides the check mark and raises the change.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic { get; set; }
    /// <summary>Invoked with the new state as the dynamic argument.</summary>
    public EventList onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            Show();
            // A value given in data while the scene is built is the start state, not a change.
            if (Stage >= ComponentStage.Created) onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the change (for code restoring a saved state).</summary>
    public void SetIsOnWithoutNotify(bool value) { isOn = value; Show(); }

    protected internal override void Awake()
    {
        base.Awake();
        Show();
    }

    protected internal override void OnClick() => IsOn = !IsOn;

    private void Show()
    {
        if (Graphic is not null) Graphic.Enabled = isOn;
    }
}
