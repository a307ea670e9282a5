using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

public sealed partial class FlagController : IRelayObservable
{
    private RelayView? view;
    private bool viewLooked;

    /// <summary>
    /// Whether this machine decides what happens to the flag: always offline; online the base's
    /// owner (the master, for the room's bases). Everyone else follows the flag's stream.
    /// </summary>
    public bool IsOwnedHere
    {
        get
        {
            if (!viewLooked)
            {
                view = GetComponentInParent<RelayView>();
                viewLooked = true;
            }
            return view is null || view.IsMine;
        }
    }

    /// <summary>
    /// The base's owner sends the flag's place, carrier, taken flag and score. The carrier travels
    /// as its player's networked object, which every machine knows, and is read back as that
    /// player's body, so the flag is drawn carried on every screen.
    /// </summary>
    public void OnRelaySerializeView(RelayStream stream, RelayMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Flag?.Transform.Position ?? Vector3.Zero);
            stream.SendNext(CarrierView());
            stream.SendNext(FlagTaken);
            stream.SendNext(score);
            return;
        }
        try
        {
            var wasAt = Flag?.Transform.Position ?? Vector3.Zero;
            var wasCarriedBy = carrier?.GetComponentInParent<PlayerManager>();
            var at = stream.ReceiveNext<Vector3>();
            if (Flag is not null) Flag.Transform.Position = at;
            CarriedBy(stream.ReceiveNext<GameObject?>()?.GetComponent<RelaySync>()?.player);
            var taken = stream.ReceiveNext<bool>();
            var scored = stream.ReceiveNext<int>();
            AnnounceFollowed(taken, scored);
            if (FlagTaken && !taken && wasCarriedBy?.MyTeam == MyTeam && NearHome(wasAt)) AnnounceReturned();
            FlagTaken = taken;
            score = scored;
        }
        catch (RelayStreamException) { }
    }

    /// <summary>What the owner announced when it happened, this screen announces when it hears of it.</summary>
    private void AnnounceFollowed(bool taken, int scored)
    {
        if (taken && !FlagTaken && carrier is not null)
            PlaySound(" FLAG TAKEN", MyTeam == Teams.BLUE ? BlueFlagTaken : MyTeam == Teams.RED ? RedFlagTaken : null);
        // This team captured the other team's flag; the voice is the captured flag's, as on the owner.
        for (var n = score; n < scored; n++)
            PlaySound(" TEAM SCORES", MyTeam == Teams.RED ? BlueTeamScores : MyTeam == Teams.BLUE ? RedTeamScores : null);
    }

    /// <summary>A flag its own team carried home (not one whose carrier died on the way) was returned.</summary>
    private void AnnounceReturned()
        => PlaySound(" FLAG RETURNED", MyTeam == Teams.BLUE ? BlueFlagReturned : MyTeam == Teams.RED ? RedFlagReturned : null);

    private bool NearHome(Vector3 at) => FlagHolder is not null && Vector3.Distance(at, FlagHolder.Transform.Position) < 2f;

    private RelayView? CarrierView() => carrier?.GetComponentInParent<RelaySync>()?.PV;

    /// <summary>Follows the owner's word on who carries the flag: the old carrier lets go, the new one holds it.</summary>
    private void CarriedBy(PlayerPhysics? body)
    {
        var before = carrier?.GetComponentInParent<PlayerManager>()?.actor?.GetComponent<PlayerPhysics>();
        if (before is not null && before != body && before.holdingFlag == this) before.holdingFlag = null;
        if (body is null)
        {
            if (carrier is not null && Flag is not null) Flag.Transform.LocalRotation = 0f;
            carrier = null;
            return;
        }
        carrier = body.GameObject;
        body.holdingFlag = this;
        if (Flag is null) return;
        Flag.Transform.LocalRotation = -30f;
        if (Flag.GetComponent<RigidBody>() is { } rb) rb.IsKinematic = true;
    }
}
