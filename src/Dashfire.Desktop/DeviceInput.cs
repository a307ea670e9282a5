using Dashfire.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using EKey = Dashfire.Engine.Key;
using SVector2 = System.Numerics.Vector2;

namespace Dashfire.Desktop;

/// <summary>
/// Feeds the devices into the runtime's input state once per frame. Keyboard: A/D and the arrows
/// make the axis "Horizontal", Space, W and Up the button "Jump". Gamepad: the left stick and the
/// d-pad make "Horizontal", A is "Jump", a quick flick of the right stick is a swipe. The mouse, or
/// the first touch, is the pointer (its drags are swipes). Held editing keys repeat. In menus the
/// d-pad and the left stick work as the arrows, A as Enter and B (or Start) as Escape; Ctrl+C,
/// Ctrl+X and Ctrl+V copy, cut and paste in text fields.
/// </summary>
public sealed class DeviceInput
{
    private const float RepeatDelay = 0.45f, RepeatRate = 0.035f;
    private const float StickDeadZone = 0.25f, FlickRest = 0.3f, FlickFar = 0.8f, FlickWindow = 0.2f;

    private static readonly (Keys Device, EKey Game)[] KeyMap =
    [
        (Keys.A, EKey.A), (Keys.D, EKey.D), (Keys.W, EKey.W), (Keys.S, EKey.S), (Keys.Space, EKey.Space),
        (Keys.Up, EKey.Up), (Keys.Down, EKey.Down), (Keys.Left, EKey.Left), (Keys.Right, EKey.Right),
        (Keys.OemTilde, EKey.BackQuote), (Keys.Escape, EKey.Escape), (Keys.Enter, EKey.Enter), (Keys.F3, EKey.F3),
        (Keys.F11, EKey.F11), (Keys.Back, EKey.Backspace), (Keys.Delete, EKey.Delete), (Keys.Home, EKey.Home),
        (Keys.End, EKey.End), (Keys.Tab, EKey.Tab),
    ];
    private static readonly EKey[] Repeating = [EKey.Backspace, EKey.Delete, EKey.Left, EKey.Right];

    private readonly InputState state;
    private readonly System.Text.StringBuilder typed = new();
    private readonly Dictionary<EKey, float> heldFor = new();
    private readonly StickSteps stickSteps = new();
    // Keys that went down since the last frame: a tap shorter than a frame still counts once.
    private readonly HashSet<Keys> tapped = new();
    private KeyboardState lastKeys;
    private int lastWheel;
    private float sinceRest = float.MaxValue;
    private bool flickArmed = true;
    private readonly bool watchingClicks;
    private bool pointerWasHeld;

    public DeviceInput(Microsoft.Xna.Framework.Game window, InputState state)
    {
        this.state = state;
        window.Window.KeyDown += (_, e) => tapped.Add(e.Key);
        window.Window.TextInput += (_, e) =>
        {
            if (!char.IsControl(e.Character)) typed.Append(e.Character);
        };
        lastWheel = Mouse.GetState().ScrollWheelValue;
        watchingClicks = Sdl.WatchMouseButtons();
    }

    public bool FullscreenPressed { get; private set; }
    public bool StatsPressed { get; private set; }
    /// <summary>Ctrl+C this frame: the window copies a text field's selection.</summary>
    public bool CopyPressed { get; private set; }
    /// <summary>Ctrl+X this frame: the window cuts a text field's selection to the clipboard.</summary>
    public bool CutPressed { get; private set; }

    public void Update(KeyboardState keys, Rectangle view, float dt, bool focused)
    {
        Pressed(keys, Keys.F11, out var f11);
        Pressed(keys, Keys.Enter, out var enter);
        var alt = Down(keys, Keys.LeftAlt) || Down(keys, Keys.RightAlt);
        FullscreenPressed = f11 || (enter && alt);
        Pressed(keys, Keys.F3, out var f3);
        StatsPressed = f3;

        var pad = GamePad.GetState(PlayerIndex.One);
        foreach (var (device, key) in KeyMap) state.SetKey(key, Down(keys, device) || (pad.IsConnected && PadKey(pad, key)));
        state.SetKey(EKey.Shift, Down(keys, Keys.LeftShift) || Down(keys, Keys.RightShift));
        state.SetKey(EKey.Control, Down(keys, Keys.LeftControl) || Down(keys, Keys.RightControl));
        Repeat(dt);
        // The left stick steps the menu focus as the d-pad does (the UI leaves it to the game outside menus).
        if (pad.IsConnected && stickSteps.Step(new SVector2(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y), dt) is var step && step != EKey.None)
            state.RepeatKey(step);

        var kx = (Held(keys, Keys.D, Keys.Right) ? 1 : 0) - (Held(keys, Keys.A, Keys.Left) ? 1 : 0);
        var px = pad.IsConnected ? PadHorizontal(pad) : 0f;
        state.SetAxis("Horizontal", kx != 0 ? kx : px);
        state.SetButton("Jump", Held(keys, Keys.Space, Keys.W, Keys.Up) || (pad.IsConnected && pad.Buttons.A == ButtonState.Pressed));
        if (pad.IsConnected) Flick(pad.ThumbSticks.Right, dt);

        var ctrl = Down(keys, Keys.LeftControl) || Down(keys, Keys.RightControl);
        if (ctrl && Pressed(keys, Keys.V, out _)) typed.Append(Sdl.ClipboardText());
        CopyPressed = ctrl && Pressed(keys, Keys.C, out _);
        CutPressed = ctrl && Pressed(keys, Keys.X, out _);
        if (typed.Length > 0) { state.AddTypedText(typed.ToString()); typed.Clear(); }

        Pointer(view, focused);
        lastKeys = keys;
        tapped.Clear();
    }

    private void Pointer(Rectangle view, bool focused)
    {
        var touches = TouchPanel.GetState();
        var mouse = Mouse.GetState();
        Vector2 at;
        bool held;
        if (touches.Count > 0)
        {
            state.TouchSeen = true;
            at = touches[0].Position;
            held = touches[0].State is TouchLocationState.Pressed or TouchLocationState.Moved;
        }
        else
        {
            at = new Vector2(mouse.X, mouse.Y);
            held = focused && mouse.LeftButton == ButtonState.Pressed;
            // A click that went down and up between two frames is held for this one frame.
            var presses = watchingClicks ? Sdl.TakeLeftPresses() : 0;
            if (!held && !pointerWasHeld && presses > 0) held = true;
        }
        pointerWasHeld = held;
        state.SetPointer(new SVector2(at.X - view.X, at.Y - view.Y), held);
        state.ScrollDelta = (mouse.ScrollWheelValue - lastWheel) / 120f;
        lastWheel = mouse.ScrollWheelValue;
    }

    /// <summary>The pad's side of the menu keys: the d-pad moves the focus, A presses, B goes back.</summary>
    private static bool PadKey(GamePadState pad, EKey key) => key switch
    {
        EKey.Up => pad.DPad.Up == ButtonState.Pressed,
        EKey.Down => pad.DPad.Down == ButtonState.Pressed,
        EKey.Left => pad.DPad.Left == ButtonState.Pressed,
        EKey.Right => pad.DPad.Right == ButtonState.Pressed,
        EKey.Enter => pad.Buttons.A == ButtonState.Pressed,
        EKey.Escape => pad.Buttons.B == ButtonState.Pressed || pad.Buttons.Start == ButtonState.Pressed,
        _ => false,
    };

    private static float PadHorizontal(GamePadState pad)
    {
        if (pad.DPad.Left == ButtonState.Pressed) return -1;
        if (pad.DPad.Right == ButtonState.Pressed) return 1;
        var x = pad.ThumbSticks.Left.X;
        return MathF.Abs(x) < StickDeadZone ? 0 : x;
    }

    /// <summary>A flick: the right stick goes from rest to far out within a short time.</summary>
    private void Flick(Vector2 stick, float dt)
    {
        var length = stick.Length();
        if (length < FlickRest) { sinceRest = 0; flickArmed = true; return; }
        sinceRest += dt;
        if (flickArmed && length >= FlickFar && sinceRest <= FlickWindow)
        {
            state.AddDeviceSwipe(new SVector2(stick.X, stick.Y));
            flickArmed = false;
        }
    }

    private void Repeat(float dt)
    {
        foreach (var key in Repeating)
        {
            if (!state.GetKey(key)) { heldFor.Remove(key); continue; }
            var before = heldFor.GetValueOrDefault(key);
            var now = before + dt;
            heldFor[key] = now;
            if (now < RepeatDelay) continue;
            var steps = (int)((now - RepeatDelay) / RepeatRate) - (int)(MathF.Max(0, before - RepeatDelay) / RepeatRate);
            if (steps > 0 || before < RepeatDelay) state.RepeatKey(key);
        }
    }

    /// <summary>Held now, or tapped since the last frame (a repeat of a held key is no tap).</summary>
    private bool Down(KeyboardState keys, Keys key) => keys.IsKeyDown(key) || (tapped.Contains(key) && !lastKeys.IsKeyDown(key));

    private bool Held(KeyboardState keys, params Keys[] any)
    {
        foreach (var k in any) if (Down(keys, k)) return true;
        return false;
    }

    private bool Pressed(KeyboardState keys, Keys key, out bool pressed)
    {
        pressed = Down(keys, key) && !lastKeys.IsKeyDown(key);
        return pressed;
    }
}
