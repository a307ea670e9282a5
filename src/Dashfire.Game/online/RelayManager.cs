using System.Collections;
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>
/// Leaves the room on request, after removing the local player's networked object, and keeps
/// the session flags the match reads every frame to notice that the room was left and why.
/// </summary>
public sealed partial class RelayManager : RelayBehaviour
{
    private sealed class Session
    {
        public bool LeftRoom, QuitButtonPressed;
        public string? Reason;
        public string Mode = GameModes.DeathMatch, Map = MatchLauncher.MapNames[0];
    }

    private static Session State => PerGame<Session>.GetOrAdd(static () => new Session());

    /// <summary>Set when the network layer reports that the room was left.</summary>
    public static bool leftRoom { get => State.LeftRoom; set => State.LeftRoom = value; }
    /// <summary>Set when the player asked to quit the match.</summary>
    public static bool quitButtonPressed { get => State.QuitButtonPressed; set => State.QuitButtonPressed = value; }
    /// <summary>The name of the last disconnect cause.</summary>
    public static string? reason { get => State.Reason; set => State.Reason = value; }

    public void QuitRoom()
    {
        quitButtonPressed = true;
        StartRoutine(LeaveRoom());
    }

    public IEnumerator LeaveRoom()
    {
        RelayView? mine = null;
        GameObject? owner = null;
        foreach (var pm in GameObject.Scene.FindObjectsOfType<PlayerManager>())
            if (pm.username == Relay.NickName && pm.GetComponent<RelaySync>()?.PV is { } pv)
            {
                mine = pv;
                owner = pm.GameObject;
            }
        if (mine is not null && owner is not null)
        {
            Log.Plain("FOUND AND REMOVED: " + owner.Name);
            try { Relay.Destroy(owner); }
            catch (RelayOperationException e) { Log.Warning(e.Message); }
        }
        Relay.LeaveRoom();
        while (Relay.InRoom) yield return null;
    }

    public override void OnLeftRoom()
    {
        Log.Plain("Left room");
        leftRoom = true;
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        reason = cause.ToString();
        if (cause != DisconnectCause.DisconnectByClientLogic) GoOffline(cause);
    }
}
