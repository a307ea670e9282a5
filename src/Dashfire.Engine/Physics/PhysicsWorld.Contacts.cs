using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;

namespace Dashfire.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<ContactPair> live = new(256);
    private readonly Stack<ContactPair> pairPool = new();
    private readonly List<Collider> listening = new();
    private int pairIds;
    private long contactStep;

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Asks Aether (and the trigger candidates) directly, so it holds for pairs nobody listens to as well.</summary>
    internal bool IsTouching(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger) return SensorsTouch(a, b);
        foreach (var f in a.Fixtures)
        {
            for (var e = f.Body.ContactList; e is not null; e = e.Next)
            {
                var c = e.Contact;
                if (c.IsTouching && (c.FixtureA.Tag == a && c.FixtureB.Tag == b || c.FixtureA.Tag == b && c.FixtureB.Tag == a)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Turns Aether's touching contacts into pairs of colliders: new pairs enter, pairs seen
    /// again stay, pairs not seen any more (or whose collider left) exit. Only colliders with a
    /// listener on their object are walked (through their bodies' contact lists), so shapes that
    /// nobody listens to cost nothing here; a listener added mid-contact hears an enter.
    /// </summary>
    private void CollectContacts()
    {
        var step = ++contactStep;
        bornFrom = live.Count;
        // Who listens changes only when a collider joins, leaves, gains or loses its shapes, or an
        // object's components change: most steps keep the last list.
        if (!ListenersCurrent)
        {
            listeningFor = (listenersVersion, game.ComponentsVersion);
            listening.Clear();
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.HasFixtures && RefreshListenFlags(c) != 0) listening.Add(c);
            }
        }
        // Few listeners: walk their own contacts. Many: one walk over every contact is cheaper.
        if (listening.Count * 4 < colliders.Count) CollectFromListeners(step);
        else if (listening.Count > 0) CollectFromWorld(step);
        if (listening.Count > 0) TrackSensorPairs(step);

        SortNewPairs();
        for (var i = 0; i < live.Count; i++)
        {
            var p = live[i];
            if (p.SeenStep != step)
            {
                p.Phase = ContactPhase.Exit;
                p.A.Pairs.Remove(p);
                continue;
            }
            p.Phase = p.BornStep == step ? ContactPhase.Enter : ContactPhase.Stay;
        }
    }

    private int bornFrom;

    /// <summary>Moves on when a collider joins or leaves the world or gains or loses its shapes.</summary>
    private long listenersVersion;
    private (long Colliders, long Components) listeningFor = (-1, -1);

    /// <summary>Whether the listener list and flags were found since the last change of colliders or components.</summary>
    private bool ListenersCurrent => listeningFor == (listenersVersion, game.ComponentsVersion);

    /// <summary>
    /// Pairs that began this step go last, contacts before triggers, each kind in the order its
    /// colliders joined. An insertion sort: a step begins only a few pairs, and List.Sort with a
    /// comparer would allocate a delegate each time.
    /// </summary>
    private void SortNewPairs()
    {
        for (var i = bornFrom + 1; i < live.Count; i++)
        {
            var p = live[i];
            var j = i - 1;
            for (; j >= bornFrom && Before(p, live[j]); j--) live[j + 1] = live[j];
            live[j + 1] = p;
        }
    }

    private static bool Before(ContactPair x, ContactPair y)
        => x.IsTrigger != y.IsTrigger ? !x.IsTrigger : x.Key < y.Key;

    private void CollectFromListeners(long step)
    {
        for (var i = 0; i < listening.Count; i++)
        {
            var self = listening[i];
            var fixtures = self.Fixtures;
            for (var f = 0; f < fixtures.Count; f++)
            {
                var mine = fixtures[f];
                for (var e = mine.Body.ContactList; e is not null; e = e.Next)
                {
                    var contact = e.Contact;
                    if (!contact.IsTouching) continue;
                    var theirs = contact.FixtureA == mine ? contact.FixtureB : contact.FixtureB == mine ? contact.FixtureA : null;
                    if (theirs is null || ColliderOf(theirs) is not { } other || other == self) continue;
                    var kind = self.IsTrigger || other.IsTrigger ? 2 : 1;
                    if ((self.ListenFlags & kind) == 0) continue;
                    // When both sides listen, the one that joined first records the pair.
                    if (other.PairId < self.PairId && (other.ListenFlags & kind) != 0) continue;
                    Track(self, other, contact, step);
                }
            }
        }
    }

    private void CollectFromWorld(long step)
    {
        var head = World.ContactManager.ContactList;
        for (var c = head.Next; c != head && c is not null; c = c.Next)
        {
            if (!c.IsTouching) continue;
            if (ColliderOf(c.FixtureA) is not { } a || ColliderOf(c.FixtureB) is not { } b || a == b) continue;
            var kind = a.IsTrigger || b.IsTrigger ? 2 : 1;
            if (((a.ListenFlags | b.ListenFlags) & kind) == 0) continue;
            Track(a, b, c, step);
        }
    }

    /// <summary>
    /// Which callbacks the collider's object handles (bit 1 contacts, bit 2 triggers), kept in
    /// <see cref="Collider.ListenFlags"/>. Looked up again only when the object's components
    /// change: an addition always changes the last one, a removal the count.
    /// </summary>
    private static int RefreshListenFlags(Collider c)
    {
        var components = c.GameObject.ComponentList;
        var n = components.Count;
        var last = n > 0 ? components[n - 1] : null;
        if (n != c.ListenCount || last != c.ListenLast)
        {
            int contacts = 0, triggers = 0;
            for (var i = 0; i < n; i++)
            {
                var t = components[i].Traits;
                if (t.Contacts) contacts++;
                if (t.Triggers) triggers++;
            }
            c.ContactListeners = contacts == 0 ? [] : new Component[contacts];
            c.TriggerListeners = triggers == 0 ? [] : new Component[triggers];
            contacts = triggers = 0;
            for (var i = 0; i < n; i++)
            {
                var t = components[i].Traits;
                if (t.Contacts) c.ContactListeners[contacts++] = components[i];
                if (t.Triggers) c.TriggerListeners[triggers++] = components[i];
            }
            c.ListenFlags = (contacts > 0 ? 1 : 0) | (triggers > 0 ? 2 : 0);
            c.ListenCount = n;
            c.ListenLast = last;
        }
        return c.ListenFlags;
    }

    private void Track(Collider a, Collider b, Contact? contact, long step)
    {
        // The pair belongs to the side that joined first; the key also tells a collider that
        // rejoined (fresh id, fresh pairs) from the one it was.
        if (b.PairId < a.PairId) (a, b) = (b, a);
        var key = PairKey(a.PairId, b.PairId);
        var recorded = a.Pairs;
        for (var i = 0; i < recorded.Count; i++)
        {
            var known = recorded[i];
            if (known.Key != key) continue;
            if (known.SeenStep == step) return;
            known.SeenStep = step;
            if (contact is not null && !known.IsTrigger) Measure(known, contact);
            return;
        }
        var pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        pair.Init(a, b, key, step);
        recorded.Add(pair);
        live.Add(pair);
        if (contact is not null && !pair.IsTrigger) Measure(pair, contact);
    }

    /// <summary>
    /// Fills the pair's normal, point and relative velocities from the Aether contact that made it
    /// touch this step (the first found, for shapes of several parts): read while collecting, before
    /// any callback can change the world.
    /// </summary>
    private static void Measure(ContactPair p, Contact c)
    {
        c.GetWorldManifold(out var normal, out var points);
        var n = normal.ToNumerics();
        if (c.FixtureA.Tag != p.A) n = -n;
        var count = c.Manifold.PointCount;
        p.Normal = n;
        if (count == 1) p.Point = points[0].ToNumerics();
        else if (count > 1) p.Point = (points[0].ToNumerics() + points[1].ToNumerics()) * 0.5f;
        var va = p.A.Body is { } ba ? ba.PreStepVelocity : Vector2.Zero;
        var vb = p.B.Body is { } bb ? bb.PreStepVelocity : Vector2.Zero;
        p.ForA.Set(-n, p.Point, vb - va);
        p.ForB.Set(n, p.Point, va - vb);
    }

    /// <summary>Each pair's phase goes once to each side's object; exited pairs then go back to the pool.</summary>
    private void DispatchContacts()
    {
        // Nothing reads the list while callbacks run (they cannot add pairs), so it is compacted
        // in the same pass.
        var n = live.Count;
        var w = 0;
        for (var i = 0; i < n; i++)
        {
            var p = live[i];
            var kind = p.IsTrigger ? 2 : 1;
            if (MayHear(p.A, kind)) Deliver(p.A, p.ForA, p.IsTrigger, p.Phase);
            if (MayHear(p.B, kind)) Deliver(p.B, p.ForB, p.IsTrigger, p.Phase);
            if (p.Phase == ContactPhase.Exit)
            {
                p.Clear();
                pairPool.Push(p);
                continue;
            }
            if (w != i) live[w] = p;
            w++;
        }
        live.RemoveRange(w, live.Count - w);
    }

    /// <summary>
    /// False when the collider's object surely hears nothing of this kind: most pairs have such a
    /// side (the ground, a zone), skipped before its object is touched. The flags the step's
    /// collection found for the colliders in the world hold until a callback changes some
    /// object's components or some collider's shapes.
    /// </summary>
    private bool MayHear(Collider self, int kind)
        => (self.ListenFlags & kind) != 0 || !ListenFlagsHold(self);

    private bool ListenFlagsHold(Collider self)
        => self.InWorld && self.HasFixtures && ListenersCurrent;

    private void Deliver(Collider self, Collision collision, bool trigger, ContactPhase phase)
    {
        var obj = self.GameObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var flags = ListenFlagsHold(self) ? self.ListenFlags : RefreshListenFlags(self);
        var kind = trigger ? 2 : 1;
        if ((flags & kind) == 0) return;
        // Read after the refresh above; a callback that adds or removes components gets a new array
        // and this walk goes on over the one it began with (an added component has not started).
        var listeners = trigger ? self.TriggerListeners : self.ContactListeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            var comp = listeners[i];
            if (comp.Stage != ComponentStage.Started || !comp.Enabled) continue;
            Notify(comp, collision, trigger, phase);
            // A callback may have switched the object off; the rest of it hears nothing more.
            if (!obj.ActiveInHierarchy) return;
        }
    }

    /// <summary>One callback; one that throws is logged and the others still hear.</summary>
    private void Notify(Component comp, Collision collision, bool trigger, ContactPhase phase)
    {
        try
        {
            if (trigger)
            {
                var other = collision.Collider;
                if (phase == ContactPhase.Enter) comp.OnTriggerEnter(other);
                else if (phase == ContactPhase.Stay) comp.OnTriggerStay(other);
                else comp.OnTriggerExit(other);
            }
            else if (phase == ContactPhase.Enter) comp.OnCollisionEnter(collision);
            else if (phase == ContactPhase.Stay) comp.OnCollisionStay(collision);
            else comp.OnCollisionExit(collision);
        }
        catch (Exception e)
        {
            game.Log.Exception(e, comp);
        }
    }
}
