using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Shows the on-screen walk and jump buttons (this object's children) only where they are of
/// use: once a touch has been seen, or when the setting asks for them always, and never over
/// the end screen.
/// </summary>
public sealed class TouchControlsDisplay : Component
{
    /// <summary>Settings key: 1 shows the on-screen controls even before any touch.</summary>
    public const string AlwaysKey = "TouchControls";

    /// <summary>
    /// Shows the buttons from the first frame whatever the device: the tutorial's signs tell a
    /// mouse player to click them, so they must be there before any touch.
    /// </summary>
    public bool alwaysShow;

    /// <summary>The match whose end screen hides the buttons; a scene without a match (the tutorial) has none.</summary>
    public GameController? controller;

    protected override void Start() => controller ??= FindObjectOfType<GameController>();

    protected override void Update()
    {
        var show = (alwaysShow || Input.TouchSeen || Game.Settings.GetInt(AlwaysKey) == 1) && controller?.EndScreenMenu is not { ActiveSelf: true };
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.ActiveSelf != show) child.SetActive(show);
        }
    }
}
