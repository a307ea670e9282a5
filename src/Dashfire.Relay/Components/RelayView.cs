using Dashfire.Engine;

namespace Dashfire.Relay;

/// <summary>
/// The networked-object component: gives an object an id shared by every participant, an owner,
/// the components whose state it streams, and remote calls by method name. An object made by
/// networked creation gets its ids from its creator; one placed in a scene has a designer-set
/// <see cref="ViewId"/> below 1000 and belongs to the room; one created locally has none and is
/// owned by whoever made it.
/// </summary>
public sealed class RelayView : Component
{
    /// <summary>The id shared by all participants; designer-set only for objects placed in a scene.</summary>
    public int ViewId;
    /// <summary>The components whose state the stream carries, in order; empty means every observable one on this object.</summary>
    public List<Component> ObservedComponents = new();

    internal RelayClient? Client;
    internal bool Claimed;

    /// <summary>The owner's actor number; 0 for the room (room objects and scene objects).</summary>
    public int OwnerActorNr { get; internal set; }
    public int CreatorActorNr { get; internal set; }
    /// <summary>The first view id of the creation this belongs to (0 for scene and local objects).</summary>
    public int CreationId { get; internal set; }
    public bool IsRoomObject => Claimed && OwnerActorNr == 0;
    /// <summary>Created by networked creation, or placed in the scene with an id: known to every participant.</summary>
    public bool IsNetworked => ViewId > 0;
    public RelayParticipant? Owner => Relay.CurrentRoom?.GetPlayer(IsRoomObject ? Relay.CurrentRoom.MasterClientId : OwnerActorNr);

    private RelayClient Relay => Client ??= RelayClient.For(Game);

    /// <summary>Whether this participant steers the object: always offline; online the owner, or the master for the room's own objects.</summary>
    public bool IsMine
    {
        get
        {
            var relay = Relay;
            relay.ClaimPending(this);
            return relay.IsMine(this);
        }
    }

    /// <summary>Calls a public method of this object's components on the target participants.</summary>
    public void RPC(string methodName, RpcTarget target, params object?[] parameters) => Relay.Call(this, methodName, target, parameters);

    protected override void Awake()
    {
        var relay = Relay;
        relay.ClaimPending(this);
        if (!Claimed) relay.RegisterSceneView(this);
        if (ObservedComponents.Count == 0)
            foreach (var c in GameObject.Components)
                if (c is IRelayObservable && c != this) ObservedComponents.Add(c);
    }

    protected override void OnDestroy() => Client?.Unregister(this);

    public override string ToString() => $"{GameObject?.Name} (view {ViewId})";
}
