/*
 * Lets a scene component receive network callbacks by overriding virtual methods. A component
 * already derives from Component and cannot also derive from RelayCallbacks, so a private nested
 * Bridge does that and forwards each callback to its component. The client-facing side is
 * Callbacks, which creates the bridge on first read; from there a call passes through the bridge
 * to the most derived override.
 */
using Dashfire.Engine;

namespace Dashfire.Relay;

/// <summary>
/// Base of components that hear the network layer: override the On... callbacks. The client calls
/// them on every active, enabled instance in the scene, on the main thread, during its poll.
/// </summary>
public abstract class RelayBehaviour : Component
{
    private Bridge? bridge;
    /// <summary>
    /// Made once and then reused, so repeated reads give the same object and a component that is
    /// never asked for it allocates none.
    /// </summary>
    internal RelayCallbacks Callbacks => bridge ??= new Bridge(this);

    /// <summary>This game instance's network client.</summary>
    public RelayClient Relay => RelayClient.For(Game);

    /// <summary>
    /// The defaults are empty, so an override need not call its base. A new callback needs both a
    /// virtual here and a forwarding override in Bridge; without the second, the component's
    /// override is not reached through Callbacks.
    /// </summary>
    public virtual void OnConnected() { }
    public virtual void OnConnectedToMaster() { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(List<RelayRoomInfo> roomList) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnCreateRoomFailed(short returnCode, string message) { }
    public virtual void OnJoinRoomFailed(short returnCode, string message) { }
    public virtual void OnJoinRandomFailed(short returnCode, string message) { }
    public virtual void OnPlayerEnteredRoom(RelayParticipant newPlayer) { }
    public virtual void OnPlayerLeftRoom(RelayParticipant otherPlayer) { }
    public virtual void OnMasterClientSwitched(RelayParticipant newMasterClient) { }
    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    public virtual void OnPlayerPropertiesUpdate(RelayParticipant target, IReadOnlyDictionary<string, object?> changed) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnConnectionInterrupted(DisconnectCause cause) { }
    public virtual void OnConnectionResumed() { }

    /// <summary>
    /// Holds its component for life and keeps no other state.
    /// </summary>
    private sealed class Bridge(RelayBehaviour b) : RelayCallbacks
    {
        /// <summary>
        /// The "b." matters: Bridge has a method of the same name, so an unqualified call would
        /// recurse into itself until the stack overflows.
        /// </summary>
        public override void OnConnected() => b.OnConnected();
        public override void OnConnectedToMaster() => b.OnConnectedToMaster();
        public override void OnJoinedLobby() => b.OnJoinedLobby();
        public override void OnLeftLobby() => b.OnLeftLobby();
        /// <summary>
        /// The list is passed on as is, so an override that edits it edits the caller's list.
        /// </summary>
        public override void OnRoomListUpdate(List<RelayRoomInfo> roomList) => b.OnRoomListUpdate(roomList);
        public override void OnCreatedRoom() => b.OnCreatedRoom();
        public override void OnJoinedRoom() => b.OnJoinedRoom();
        public override void OnCreateRoomFailed(short returnCode, string message) => b.OnCreateRoomFailed(returnCode, message);
        public override void OnJoinRoomFailed(short returnCode, string message) => b.OnJoinRoomFailed(returnCode, message);
        public override void OnJoinRandomFailed(short returnCode, string message) => b.OnJoinRandomFailed(returnCode, message);
        public override void OnPlayerEnteredRoom(RelayParticipant newPlayer) => b.OnPlayerEnteredRoom(newPlayer);
        public override void OnPlayerLeftRoom(RelayParticipant otherPlayer) => b.OnPlayerLeftRoom(otherPlayer);
        public override void OnMasterClientSwitched(RelayParticipant newMasterClient) => b.OnMasterClientSwitched(newMasterClient);
        public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => b.OnRoomPropertiesUpdate(changed);
        public override void OnPlayerPropertiesUpdate(RelayParticipant target, IReadOnlyDictionary<string, object?> changed) => b.OnPlayerPropertiesUpdate(target, changed);
        public override void OnLeftRoom() => b.OnLeftRoom();
        public override void OnDisconnected(DisconnectCause cause) => b.OnDisconnected(cause);
        public override void OnConnectionInterrupted(DisconnectCause cause) => b.OnConnectionInterrupted(cause);
        public override void OnConnectionResumed() => b.OnConnectionResumed();
    }
}
