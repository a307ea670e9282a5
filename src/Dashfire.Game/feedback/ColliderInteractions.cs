/*
 * Turns six engine callbacks into calls of one filter, which invokes the event list paired with
 * the callback. Each callback passes on just the other object, so the wired events learn nothing
 * about the contact itself.
 */
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Relays this object's trigger and contact events to designer-wired event lists, for other
/// objects on the chosen layers that carry the chosen tag.
/// </summary>
public sealed class ColliderInteractions : Component
{
    public LayerMask CollisionLayer;
    public string tagToCheck = "";
    public EventList TriggerEnterRelay = new();
    public EventList TriggerExitRelay = new();
    public EventList TriggerStayRelay = new();
    public EventList ContactEnterRelay = new();
    public EventList ContactExitRelay = new();
    public EventList ContactStayRelay = new();

    protected override void OnTriggerEnter(Collider other) => Relay(other.GameObject, TriggerEnterRelay);
    protected override void OnTriggerStay(Collider other) => Relay(other.GameObject, TriggerStayRelay);
    protected override void OnTriggerExit(Collider other) => Relay(other.GameObject, TriggerExitRelay);
    protected override void OnCollisionEnter(Collision collision) => Relay(collision.GameObject, ContactEnterRelay);
    protected override void OnCollisionStay(Collision collision) => Relay(collision.GameObject, ContactStayRelay);
    protected override void OnCollisionExit(Collision collision) => Relay(collision.GameObject, ContactExitRelay);

    /// <summary>
    /// Both tests must pass, and a failed one ends the call without a trace.
    /// </summary>
    private void Relay(GameObject other, EventList relay)
    {
        // The mask holds one bit per layer: layer 3 gives 1 << 3 = 8, so a mask of 12 (layers 2
        // and 3) lets it through and a mask of 4 does not.
        if ((CollisionLayer.Value & (1 << other.Layer)) == 0) return;
        if (other.Tag != tagToCheck) return;
        relay.Invoke();
    }
}
