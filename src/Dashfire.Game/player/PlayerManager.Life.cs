/*
 * Takes a player through death, return and elimination. Dieded is the entry: a bot is hidden and
 * brought back by the timed AIRespawn, while an owned human gets the death screen and stays down
 * until Respawn is called. PlayerIsKil instead clears isActive and has the GameController declare
 * the winning team.
 */
using System.Collections;
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class PlayerManager
{
    private Vector3 ActorPosition => actor?.Transform.Position ?? Transform.Position;

    public void Dieded(PlayerPhysics? Kira)
    {
        Died?.Invoke(this);
        if (giblets is not null) Instantiate(giblets, ActorPosition);
        if (Body is { isAI: true })
        {
            StartRoutine(AIRespawn(3f));
            return;
        }
        // A copy owned elsewhere stops here, after the event and the remains: streak, camera and
        // death screen are its owner's business.
        if (Sync is not { } sync || !sync.IsMine) return;
        if (killStreak > 0) Announcer.Announce("STREAK LOST!", "", 0, null);
        killStreak = 0;
        actor?.SetActive(false);

        var label = RespawnLabel;
        // Stands when there is no killer; otherwise it is overwritten below.
        if (label is not null) label.Value = "Death by suicide";
        RespawnUI?.SetActive(true);
        if (Kira is null) return;
        var cam = GameObject.GetComponentInChildren<CameraFollowPlayer>(includeInactive: true);
        // The camera watches the killer until Respawn points it back at the body.
        if (cam is not null) cam.target = Kira.GameObject;
        if (label is not null) label.Value = "Killed by\n<size=128>" + (Kira.GetComponentInParent<PlayerManager>()?.username ?? "");
    }

    private Text? RespawnLabel
        => RespawnUI is { } ui && ui.Transform.ChildCount > 0 ? ui.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;

    public IEnumerator AIRespawn(float time)
    {
        if (giblets is not null) Instantiate(giblets, ActorPosition);
        actor?.SetActive(false);
        yield return new WaitForSeconds(time);
        Respawn();
    }

    public void Respawn()
    {
        var cam = GameObject.GetComponentInChildren<CameraFollowPlayer>(includeInactive: true);
        if (cam is not null) cam.target = actor;
        if (actor is not null && SpawnPoints.Count > 0)
        {
            var spawn = SpawnPoints[Random.Range(0, SpawnPoints.Count)];
            // Moved while still hidden, so the body reappears at the spawn point and the portal
            // opens there. With no usable point it returns where it was.
            if (spawn is not null && !spawn.IsDestroyed) actor.Transform.Position = spawn.Transform.Position;
        }
        Body?.Revive();
        actor?.SetActive(true);
        if (spawnPortal is not null) Instantiate(spawnPortal, ActorPosition + new Vector3(0, -0.2f, -9f));
    }

    public void DebugRespawn()
    {
        // The flag goes back first, while the body still holds it.
        Body?.holdingFlag?.ReturnFlag(Body.GCharacter?.Transform);
        StartRoutine(AIRespawn(0.1f));
    }

    public void PlayerIsKil()
    {
        // A player waiting on the death screen can still be eliminated, but not once the final
        // score panel is showing; an inactive player without that screen is ignored.
        var deathScreenUp = RespawnUI is { ActiveSelf: true } && (finalScorePanel is null || !finalScorePanel.GameObject.ActiveSelf);
        if (!isActive && !deathScreenUp) return;
        isActive = false;
        if (giblets is not null) Instantiate(giblets, ActorPosition);
        actor?.SetActive(false);
        GameController?.DeclareWinningTeam();
    }
}
