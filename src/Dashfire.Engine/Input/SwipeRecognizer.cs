using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// Turns a press-drag-release of the pointer (or a device swipe such as a stick flick) into one
/// of the eight direction names and invokes <see cref="onSwipe"/> with the name as its dynamic
/// argument. A press that starts on a UI control is that control's, never a swipe.
/// </summary>
public sealed class SwipeRecognizer : Component
{
    private Vector2 start;
    private bool tracking;

    /// <summary>The shortest drag that counts, in pixels of the 1920x1080 reference view.</summary>
    public float MinDistance = 60f;
    public EventList onSwipe = new();

    /// <summary>The last name recognised, or "" before the first.</summary>
    public string LastSwipe { get; private set; } = "";

    protected internal override void Update()
    {
        var input = Input;
        var ui = UIInput.Of(Game);
        if (input.PointerDown)
        {
            tracking = !ui.PressBeganOnControl;
            start = input.PointerPosition;
        }
        if (input.PointerUp && tracking)
        {
            tracking = false;
            var delta = input.PointerPosition - start;
            var scale = input.ScreenSize.Y > 0 ? 1080f / input.ScreenSize.Y : 1f;
            if (delta.Length() * scale >= MinDistance) Recognise(new Vector2(delta.X, -delta.Y));
        }
        var swipes = input.DeviceSwipes;
        for (var i = 0; i < swipes.Count; i++) Recognise(swipes[i]);
    }

    private void Recognise(Vector2 directionUp)
    {
        if (SwipeDirections.Classify(directionUp) is not { } name) return;
        LastSwipe = name;
        onSwipe.Invoke(name);
    }
}
