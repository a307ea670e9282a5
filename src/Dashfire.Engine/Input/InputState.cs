using System.Numerics;

namespace Dashfire.Engine;

/// <summary>Keys the game tests by name; the desktop host maps device keys onto these.</summary>
public enum Key
{
    None, A, D, W, S, Space, Up, Down, Left, Right, BackQuote, Escape, Enter, F3, F11,
    Backspace, Delete, Home, End, Tab, Shift, Control,
}

/// <summary>
/// The input of one instance for the current frame: virtual axes and buttons and keys, written
/// by the host before the frame (or by tests and the autopilot) and read by components.
/// </summary>
public sealed partial class InputState
{
    private readonly Dictionary<string, float> axes = new();
    private readonly HashSet<string> held = new(), down = new(), up = new();
    private readonly HashSet<Key> keysHeld = new(), keysDown = new();

    public float GetAxisRaw(string axis) => axes.TryGetValue(axis, out var v) ? v : 0f;
    public float GetAxis(string axis) => GetAxisRaw(axis);
    public void SetAxis(string axis, float value) => axes[axis] = Math.Clamp(value, -1f, 1f);

    public bool GetButton(string button) => held.Contains(button);
    public bool GetButtonDown(string button) => down.Contains(button);
    public bool GetButtonUp(string button) => up.Contains(button);

    /// <summary>Reports a button's state for this frame; the press edge becomes "down" for one frame.</summary>
    public void SetButton(string button, bool pressed)
    {
        if (pressed && held.Add(button)) down.Add(button);
        else if (!pressed && held.Remove(button)) up.Add(button);
    }

    public bool GetKey(Key key) => keysHeld.Contains(key);
    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    public void SetKey(Key key, bool pressed)
    {
        if (pressed && keysHeld.Add(key)) keysDown.Add(key);
        else if (!pressed) keysHeld.Remove(key);
    }

    /// <summary>A held key repeating (the host's key repeat): counts as pressed again this frame.</summary>
    public void RepeatKey(Key key)
    {
        keysHeld.Add(key);
        keysDown.Add(key);
    }

    /// <summary>Edges last one frame.</summary>
    internal void EndFrame()
    {
        if (down.Count > 0) down.Clear();
        if (up.Count > 0) up.Clear();
        if (keysDown.Count > 0) keysDown.Clear();
        EndPointerFrame();
    }
}
