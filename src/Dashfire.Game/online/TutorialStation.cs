using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// One station of the tutorial course. Its checkpoint trigger relay calls <see cref="Reach"/> as
/// the player passes; the spawner then moves here, so a fall costs only this station.
/// </summary>
public sealed class TutorialStation : Component
{
    public TutorialSpawner? spawner;
    public string stationName = "";
    /// <summary>Place on the course: a station only moves the spawn point forward.</summary>
    public int order;
    /// <summary>Where the body comes back, relative to this object.</summary>
    public Vector3 spawnOffset;
    public bool reached;

    /// <summary>Raised the first time the player reaches this station (the headless report listens).</summary>
    internal event Action<TutorialStation>? Reached;

    public void Reach()
    {
        spawner?.AdvanceTo(order, Transform.Position + spawnOffset);
        if (reached) return;
        reached = true;
        Log.Plain("Station reached: " + stationName);
        Reached?.Invoke(this);
    }
}
