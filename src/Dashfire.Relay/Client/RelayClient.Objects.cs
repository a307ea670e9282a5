/*
 * Creates, numbers, finds and removes networked objects, and turns game values into their wire
 * form and back. A local creation runs through Create, which builds the object and then tells the
 * server; a remote one arrives in OnCreated, and both meet in Build, which numbers the views and
 * records the creation. The views dictionary answers lookups by id, while creations tracks whole
 * objects by their base id, so removal works on the root and not on single views. ResetObjects
 * must run on entering a room, before game code creates anything there.
 */
using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay;

public sealed partial class RelayClient
{
    private readonly Dictionary<int, RelayView> views = new();
    private readonly Dictionary<int, Creation> creations = new();
    /// <summary>
    /// Ids used up in this participant's block since it entered the room. Destroying an object
    /// gives none back; ResetObjects starts again at 0.
    /// </summary>
    private int nextLocalId;
    /// <summary>
    /// Set only while Build runs Game.Instantiate, so that views waking inside that call can ask
    /// for their ids through ClaimPending.
    /// </summary>
    private PendingCreation? pending;

    /// <summary>
    /// Owner 0 means the room owns the object. BaseViewId is both the id of the first view and the
    /// key in creations.
    /// </summary>
    private sealed record Creation(int BaseViewId, int ViewCount, int Owner, GameObject Root);
    private sealed record PendingCreation(int BaseViewId, int Owner, int Creator, List<RelayView> Claimed);

    /// <summary>
    /// Decides who controls a view. Offline, or for a view that was never numbered, the answer is
    /// yes; a view with owner 0 follows whoever is master at the moment, so the answer can change
    /// without the view changing.
    /// </summary>
    internal bool IsMine(RelayView v)
    {
        if (offline || !v.Claimed && v.ViewId == 0) return true;
        if (!InRoom) return false;
        return v.OwnerActorNr == 0 ? IsMasterClient : v.OwnerActorNr == LocalPlayer.ActorNumber;
    }

    /// <summary>Networked creation of a template ("RelayPrefabs/Player"), owned by this participant; null when not in a room.</summary>
    public GameObject? Instantiate(string templatePath, Vector3 position, float rotation = 0f)
        => Create(templatePath, position, rotation, roomObject: false);

    /// <summary>A room object: created only when this participant is the master (otherwise null), owned by the room, kept when the master leaves.</summary>
    public GameObject? InstantiateRoomObject(string templatePath, Vector3 position, float rotation = 0f)
    {
        if (!IsMasterClient) return null;
        return Create(templatePath, position, rotation, roomObject: true);
    }

    /// <summary>
    /// Builds the object here first and announces it afterwards, because the number of views is
    /// known only once the object exists. A template without views still returns its object, but
    /// uses no ids and sends nothing.
    /// </summary>
    private GameObject? Create(string templatePath, Vector3 position, float rotation, bool roomObject)
    {
        if (!InRoom) { Warn($"Cannot create '{templatePath}' for all: not in a room."); return null; }
        var template = Game.Content.LoadTemplate(templatePath);
        // Gives each actor its own id range, so participants can number objects without asking the
        // server. Actor 2 with nextLocalId 5 starts at 2 * ViewIdBlock + 6. A room object takes
        // its ids from the creator's range too, though its owner is 0.
        var baseId = LocalPlayer.ActorNumber * RelayLimits.ViewIdBlock + nextLocalId + 1;
        var owner = roomObject ? 0 : LocalPlayer.ActorNumber;
        var root = Build(template, position, rotation, baseId, owner, LocalPlayer.ActorNumber, out var count);
        if (count == 0)
        {
            Warn($"'{templatePath}' has no networked-object component; it was created here only.");
            return root;
        }
        // Keeps ids from running into the next actor's range. nextLocalId has not moved yet, so a
        // refused creation uses up no ids.
        if (nextLocalId + count >= RelayLimits.ViewIdBlock - 1)
        {
            Destroy(root);
            throw new RelayOperationException("This participant holds too many networked objects.");
        }
        nextLocalId += count;
        if (!offline)
            Send(new InstantiateMessage
            {
                BaseViewId = baseId, ViewCount = count, Template = templatePath, Position = position, Rotation = rotation, RoomObject = roomObject,
            });
        return root;
    }

    /// <summary>Instantiates with ids handed out as the views wake, so IsMine is right inside their creation callbacks.</summary>
    private GameObject Build(Template template, Vector3 position, float rotation, int baseId, int owner, int creator, out int count)
    {
        var p = new PendingCreation(baseId, owner, creator, new List<RelayView>());
        pending = p;
        GameObject root;
        // The finally clears pending even when instantiation throws; otherwise a view waking later
        // would take ids from this abandoned creation.
        try { root = Game.Instantiate(template, position, rotation); }
        finally { pending = null; }
        // Views that never woke (inactive parts) are numbered now, in tree order after the awake ones.
        foreach (var v in root.GetComponentsInChildren<RelayView>(includeInactive: true))
            if (!v.Claimed) Claim(v, p);
        count = p.Claimed.Count;
        if (count > 0) creations[baseId] = new Creation(baseId, count, owner, root);
        return root;
    }

    /// <summary>Gives every view of the object being created its id (in tree order) the first time one of them asks.</summary>
    internal void ClaimPending(RelayView v)
    {
        // A view that wakes outside Build finds no pending creation and stays unnumbered here.
        if (v.Claimed || pending is null) return;
        // Numbers the whole tree from its top, not just the asking view, so ids don't depend on
        // which view wakes first. If the second of three views asks first, they still get base,
        // base + 1 and base + 2 in tree order, matching other participants that build the same
        // template.
        var top = v.GameObject.Transform;
        while (top.Parent is not null) top = top.Parent;
        foreach (var each in top.GameObject.GetComponentsInChildren<RelayView>(includeInactive: true))
            if (!each.Claimed) Claim(each, pending);
    }

    /// <summary>
    /// The id comes from how many views are already claimed, so the view must join the list only
    /// after its id is set: base 41 with two claimed gives 43.
    /// </summary>
    private void Claim(RelayView v, PendingCreation p)
    {
        v.Client = this;
        v.Claimed = true;
        v.ViewId = p.BaseViewId + p.Claimed.Count;
        v.OwnerActorNr = p.Owner;
        v.CreatorActorNr = p.Creator;
        // A non-zero CreationId marks a view made at run time. Destroy and DestroyAllCreations use
        // it to tell such views from those placed in a scene.
        v.CreationId = p.BaseViewId;
        p.Claimed.Add(v);
        views[v.ViewId] = v;
    }

    /// <summary>
    /// Registers a view placed in a scene under the id it already carries, owned by the room. Id 0
    /// means not networked, which is also what a view with an id out of range or in use is reset
    /// to.
    /// </summary>
    internal void RegisterSceneView(RelayView v)
    {
        v.Client = this;
        if (v.ViewId <= 0) return;
        if (v.ViewId >= RelayLimits.ViewIdBlock)
        {
            Warn($"'{v.GameObject.Name}' has view id {v.ViewId}; objects placed in a scene use 1 to {RelayLimits.ViewIdBlock - 1}.");
            v.ViewId = 0;
            return;
        }
        // An entry whose view is already removed does not count as a conflict and is overwritten
        // below.
        if (views.TryGetValue(v.ViewId, out var other) && other != v && !other.IsRemoved)
        {
            Warn($"'{v.GameObject.Name}' and '{other.GameObject.Name}' share view id {v.ViewId}; the second is not networked.");
            v.ViewId = 0;
            return;
        }
        v.Claimed = true;
        v.OwnerActorNr = 0;
        views[v.ViewId] = v;
    }

    internal void Unregister(RelayView v)
    {
        // The id may already belong to a newer view, so the entry goes only if it still points to
        // this one.
        if (v.ViewId > 0 && views.TryGetValue(v.ViewId, out var known) && known == v) views.Remove(v.ViewId);
        // Only the first view of a creation, whose id equals the base id, can drop the record, and
        // only once the root is destroyed. Losing a child view leaves the creation in place.
        if (v.CreationId == v.ViewId && v.CreationId > 0 && creations.TryGetValue(v.CreationId, out var c) && c.Root.IsDestroyed) creations.Remove(v.CreationId);
    }

    /// <summary>The view with this id, if this participant has it.</summary>
    public RelayView? Find(int viewId) => views.TryGetValue(viewId, out var v) && !v.IsRemoved ? v : null;

    /// <summary>
    /// Removes a networked object for all participants. Only its owner may (the master, for a room
    /// object); anyone else gets a <see cref="RelayOperationException"/>. An object that never was
    /// networked is simply removed here.
    /// </summary>
    public void Destroy(GameObject obj)
    {
        // The object's own view is preferred, then the first one below it, inactive parts
        // included. Whichever is found, the whole creation is removed from its root, even if obj
        // is only a part of it.
        var view = obj.GetComponent<RelayView>() ?? obj.GetComponentInChildren<RelayView>(true);
        if (view is null || view.CreationId == 0 || !creations.TryGetValue(view.CreationId, out var c))
        {
            Game.Destroy(obj);
            return;
        }
        if (!offline && !IsMine(view))
            throw new RelayOperationException($"'{obj.Name}' belongs to participant {view.OwnerActorNr}; only its owner (or the master, for a room object) removes it.");
        // The record goes first, so a removal message for the same base id finds nothing left to
        // do in OnRemoved.
        creations.Remove(c.BaseViewId);
        if (!offline && InRoom) Send(new DestroyMessage { BaseViewId = c.BaseViewId });
        Game.Destroy(c.Root);
    }

    public void Destroy(RelayView view) => Destroy(view.GameObject);

    private void OnCreated(CreatedMessage m)
    {
        // Noted before the duplicate check, since an object that outlived a dropped connection is
        // listed again and skipped below. Without this entry OnSeatResumed would destroy it as
        // gone from the room.
        resumeSeen?.Add(m.BaseViewId);
        if (CurrentRoom is null || creations.ContainsKey(m.BaseViewId)) return;
        Template template;
        try { template = Game.Content.LoadTemplate(m.Template); }
        catch (ContentException e)
        {
            Warn($"Cannot create '{m.Template}' for participant {m.Creator}: {e.Message}");
            return;
        }
        var root = Build(template, m.Position, m.Rotation, m.BaseViewId, m.Owner, m.Creator, out var count);
        // The object is kept despite the mismatch. Ids are handed out by position in the tree, so
        // one extra part here shifts the ids of those after it.
        if (count != m.ViewCount) Warn($"'{m.Template}' has {count} networked parts here and {m.ViewCount} at its creator; the ids may not match.");
    }

    private void OnRemoved(int baseId)
    {
        if (!creations.Remove(baseId, out var c) || c.Root.IsDestroyed) return;
        Game.Destroy(c.Root);
    }

    /// <summary>
    /// Room objects have owner 0 and so outlive the actor who created them. The matches are copied
    /// to a list because the loop removes from creations.
    /// </summary>
    private void RemoveObjectsOf(int actor)
    {
        foreach (var c in creations.Values.Where(c => c.Owner == actor).ToList())
        {
            creations.Remove(c.BaseViewId);
            if (!c.Root.IsDestroyed) Game.Destroy(c.Root);
        }
    }

    private void DestroyAllCreations()
    {
        foreach (var c in creations.Values)
            if (!c.Root.IsDestroyed) Game.Destroy(c.Root);
        creations.Clear();
        // Views placed in the scene have CreationId 0 and stay registered.
        foreach (var id in views.Where(p => p.Value.CreationId != 0).Select(p => p.Key).ToList()) views.Remove(id);
    }

    /// <summary>
    /// Runs on entering a room, online or offline. Numbering can restart because earlier creations
    /// are destroyed first.
    /// </summary>
    private void ResetObjects(int actor)
    {
        DestroyAllCreations();
        elision.Clear();
        streamIn.Reset();
        nextLocalId = 0;
    }

    // ---- values -----------------------------------------------------------------------------

    /// <summary>A game value as it travels: enums as ints, objects and participants as references.</summary>
    internal object? ToWire(object? v) => v switch
    {
        null or bool or int or float or string or string[] or int[] or Vector2 or Vector3 or RelayObjectRef or RelayParticipantRef => v,
        Enum e => Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture),
        RelayParticipant p => new RelayParticipantRef(p.ActorNumber),
        RelayView view => new RelayObjectRef(view.ViewId),
        GameObject o => new RelayObjectRef(o.GetComponent<RelayView>()?.ViewId ?? 0),
        Component c => new RelayObjectRef(c.GameObject.GetComponentInParent<RelayView>()?.ViewId ?? 0),
        _ => throw new ArgumentException($"A {v.GetType().Name} cannot travel over the network."),
    };

    /// <summary>A received value for game code: references become the object (null if unknown here) or the participant.</summary>
    internal object? FromWire(object? v) => v switch
    {
        RelayObjectRef o => o.ViewId == 0 ? null : Find(o.ViewId)?.GameObject,
        RelayParticipantRef p => CurrentRoom?.GetPlayer(p.ActorNumber),
        _ => v,
    };
}
