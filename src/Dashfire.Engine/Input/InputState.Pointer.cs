using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// The pointer (mouse or one touch), typed text and device swipes. Positions are in pixels of the
/// game view, from its top-left corner, y down; <see cref="ScreenSize"/> is that view's size.
/// </summary>
public sealed partial class InputState
{
    private readonly List<Vector2> swipes = new();

    public Vector2 ScreenSize { get; set; } = new(1920, 1080);
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    /// <summary>Wheel notches this frame; positive scrolls up.</summary>
    public float ScrollDelta { get; set; }
    /// <summary>Text typed (or pasted) this frame, control characters removed.</summary>
    public string TypedText { get; private set; } = "";
    /// <summary>Set once the pointer has come from a touch screen; on-screen controls show from then on.</summary>
    public bool TouchSeen { get; set; }
    /// <summary>Swipes made by a device other than the pointer (a stick flick), as directions with y up.</summary>
    public IReadOnlyList<Vector2> DeviceSwipes => swipes;

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    public void AddTypedText(string text)
    {
        foreach (var ch in text)
            if (!char.IsControl(ch)) TypedText += ch;
    }

    public void AddDeviceSwipe(Vector2 direction) => swipes.Add(direction);

    private void EndPointerFrame()
    {
        PointerDown = PointerUp = false;
        ScrollDelta = 0;
        if (TypedText.Length > 0) TypedText = "";
        if (swipes.Count > 0) swipes.Clear();
    }
}
