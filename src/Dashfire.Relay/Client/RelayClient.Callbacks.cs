using Dashfire.Engine;

namespace Dashfire.Relay;

public sealed partial class RelayClient
{
    /// <summary>Plain objects that want the callbacks too (hosts and tools without components).</summary>
    public List<RelayCallbacks> CallbackTargets { get; } = new();

    /// <summary>Calls <paramref name="call"/> on every active relay component of the scene; a throwing one is logged and the rest still run.</summary>
    internal void Dispatch(Action<RelayCallbacks> call)
    {
        using var _ = Game.Enter();
        foreach (var b in Game.Scene.FindObjectsOfType<RelayBehaviour>())
        {
            if (!b.IsActiveAndEnabled) continue;
            try { call(b.Callbacks); }
            catch (Exception e) { Game.Log.Exception(e, b); }
        }
        foreach (var t in CallbackTargets.ToArray())
        {
            try { call(t); }
            catch (Exception e) { Game.Log.Exception(e, t); }
        }
    }
}

/// <summary>
/// The callbacks of the network layer. Components get them by deriving from
/// <see cref="RelayBehaviour"/>; other code may derive from this and join <see cref="RelayClient.CallbackTargets"/>.
/// </summary>
public class RelayCallbacks
{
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
    /// <summary>The connection dropped in a room whose seat is kept; the client is trying to come back.</summary>
    public virtual void OnConnectionInterrupted(DisconnectCause cause) { }
    /// <summary>Back in the same room as the same participant after a dropped connection.</summary>
    public virtual void OnConnectionResumed() { }
}
