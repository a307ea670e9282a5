using System.Collections;
using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>
/// The tutorial's spawn point: makes sure the network layer is offline, opens the private
/// "tutorial" room, creates the one player here, and sends the body back here (with remains
/// where it vanished) when the scene asks for it. Checkpoints move this object along the course.
/// </summary>
public sealed class TutorialSpawner : RelayBehaviour
{
    private const float ReturnDelay = 0.3f;

    public GameObject? player;
    public Template? giblets;

    /// <summary>Raised for each respawn asked for (the headless report counts them).</summary>
    internal event Action? Respawning;

    /// <summary>The furthest checkpoint reached so far; an earlier one never moves the spawn back.</summary>
    private int checkpoint = -1;

    protected override void Start()
    {
        // Connecting counts as connected: offline mode cannot start until the client has let go.
        if (!Relay.OfflineMode && Relay.State != ClientState.Disconnected)
        {
            Relay.Disconnect();
            return;
        }
        OnDisconnected(DisconnectCause.None);
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        Relay.OfflineMode = true;
        if (player is { IsDestroyed: false }) return; // one player for the life of the scene
        // A room left over from an earlier scene would swallow the tutorial's own.
        if (Relay.InRoom) Relay.LeaveRoom(becomeInactive: false);
        Relay.CreateRoom(SceneNames.TutorialRoom);
        player = Network.Instantiate(Game, RelayPrefabs.Player, Transform.Position, 0f);
    }

    public void RespawnPlayer()
    {
        Respawning?.Invoke();
        StartRoutine(DebugRespawn());
    }

    public IEnumerator DebugRespawn()
    {
        if (Body is not { } body) yield break;
        body.SetActive(false);
        if (giblets is not null) Instantiate(giblets, body.Transform.Position);
        yield return new WaitForSeconds(ReturnDelay);
        if (body.IsDestroyed) yield break;
        body.Transform.Position = Transform.Position;
        // The fall's speed must not carry over into the fresh start.
        if (body.GetComponent<RigidBody>() is { } rb) rb.Velocity = Vector2.Zero;
        body.SetActive(true);
    }

    /// <summary>The player's body: the first child of the player object.</summary>
    private GameObject? Body => player is { IsDestroyed: false } p && p.Transform.ChildCount > 0 ? p.Transform.GetChild(0).GameObject : null;

    /// <summary>Moves the spawn point to a checkpoint further along the course than the last one.</summary>
    internal bool AdvanceTo(int order, Vector3 position)
    {
        if (order <= checkpoint) return false;
        checkpoint = order;
        Transform.Position = position;
        return true;
    }
}
