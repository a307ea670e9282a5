using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

public sealed partial class RelaySync
{
    /// <summary>
    /// Passes a scoring action for this (remote) player on to the machine that owns it. The call
    /// goes out on this machine's own player, whose sender the receivers can check.
    /// </summary>
    public void ForwardCredit(KillStyle ks)
    {
        if (IsMine || PV is null) return;
        var via = OwnPlayer();
        if (via?.PV is null)
        {
            Log.Warning("A score for " + (player?.Manager?.username ?? GameObject.Name) + " was lost: this machine has no player to send it with.");
            return;
        }
        via.PV.RPC(nameof(CreditRPC), RpcTarget.Others, PV, (int)ks);
    }

    /// <summary>Scores <paramref name="scorer"/> where it is owned; only the owner of the view the call came on may send it.</summary>
    [RelayRpc]
    public void CreditRPC(RelayView? scorer, KillStyle ks, RelayMessageInfo info)
    {
        if (PV is null || info.Sender is not { } sender || sender.ActorNumber != PV.OwnerActorNr)
        {
            Log.Warning("Ignored a score sent on " + GameObject.Name + " by a participant that does not own it.");
            return;
        }
        if (scorer?.GetComponent<RelaySync>() is not { IsMine: true, player: { } body }) return;
        body.Manager?.IncreaseScore(body, ks);
    }

    /// <summary>This machine's own human player (the match's main player, or any owned one).</summary>
    private RelaySync? OwnPlayer()
    {
        var main = FindObjectOfType<GameController>()?.MainPlayer;
        if (main is not null && !main.IsDestroyed && main.GetComponent<RelaySync>() is { IsMine: true } mine) return mine;
        foreach (var s in GameObject.Scene.FindObjectsOfType<RelaySync>())
            if (s.IsMine && s.PV is { IsNetworked: true } && s.player is { isAI: false }) return s;
        return null;
    }

    /// <summary>A body hidden by its owner's stream has died there: a flag owned here goes home.</summary>
    private static void LetGoOfFlag(PlayerPhysics p)
    {
        if (p.holdingFlag is { IsOwnedHere: true } flag) flag.ReturnFlag(p.GCharacter?.Transform);
    }
}
