namespace Dashfire.Engine;

/// <summary>
/// Press and release of the pointer on this element, for controls held down (the on-screen
/// walking buttons call a move on press and a stop on release).
/// </summary>
public sealed class PointerEvents : Component
{
    public EventList onPointerDown = new();
    /// <summary>Invoked when a press that began here ends, wherever the pointer is then.</summary>
    public EventList onPointerUp = new();
}
