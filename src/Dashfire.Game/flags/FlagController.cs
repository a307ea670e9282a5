/*
 * Moves one team's flag between three states: at home, carried, and dropped in the map. Picking
 * up, dropping, capturing and returning change carrier and FlagTaken, and Update turns those two
 * fields into the flag's place and collider states each frame. CaptureFlag is called on the flag
 * being brought in, with the receiving base as its argument, and ends by sending this flag home.
 * On machines that follow the base's owner, the stream writes the same fields.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// One team's flag and base: pick-up, carrying, drop, return home and capture (with the
/// announcement and the absorb effect), the per-frame placement of the flag, the team's capture
/// count, and the flag's state stream.
/// </summary>
public sealed partial class FlagController : Component
{
    public int score;
    public LayerMask groundLayer;
    public Teams MyTeam;
    /// <summary>
    /// True from the first pick-up until the flag is home again, so it stays true while a dropped
    /// flag lies in the map.
    /// </summary>
    public bool FlagTaken;
    public GameObject? Flag;
    public Collider? FlagTrigger;
    public Collider? FlagCollider;
    public GameObject? FlagHolder;
    public GameObject? carrier;
    public Template? FlagAbsorb;
    public AudioClip? RedTeamScores, BlueTeamScores;
    public AudioClip? RedFlagTaken, BlueFlagTaken;
    public AudioClip? RedFlagReturned, BlueFlagReturned;

    private RigidBody? FlagBody => Flag?.GetComponent<RigidBody>();

    /// <summary>
    /// Makes T the carrier; the player's body is looked up on T's parent. A team cannot take its
    /// own flag from its base, but may pick it up once it is away, to carry it home.
    /// </summary>
    public void PickFlag(Transform? T, Teams team)
    {
        if (team == MyTeam && !FlagTaken) return;
        if (T is null || Flag is null) return;
        carrier = T.GameObject;
        Flag.Transform.LocalRotation = -30f;
        if (FlagBody is { } rb) rb.IsKinematic = true;
        if (FlagTrigger is not null) FlagTrigger.Enabled = false;
        // Picking up a dropped flag finds FlagTaken still true, so the announcement is made once
        // per trip from the base.
        if (!FlagTaken)
        {
            FlagTaken = true;
            PlaySound(" FLAG TAKEN", MyTeam == Teams.BLUE ? BlueFlagTaken : MyTeam == Teams.RED ? RedFlagTaken : null);
        }
        var body = T.Parent?.GameObject.GetComponent<PlayerPhysics>();
        if (body is null) return;
        body.holdingFlag = this;
        if (body.isAI && body.botInput is { } ai)
        {
            ai.MyAIState = AIState.CapturingFlag;
            ai.FindTarget();
        }
    }

    public void PlaySound(string st, AudioClip? clip) => Announcer.Announce(MyTeam + st, "", 0, clip);

    /// <summary>
    /// Ends a carry at the base toFlag. A base of the flag's own team makes it a return; any other
    /// base scores. When the blue flag reaches the red base, red's score rises by 1 and the text
    /// names RED, while the clip is chosen by the captured flag's colour, here BlueTeamScores.
    /// </summary>
    public void CaptureFlag(Transform? Returner, FlagController toFlag)
    {
        if (FlagAbsorb is not null)
        {
            var fx = Instantiate(FlagAbsorb);
            if (fx.Transform.ChildCount > 0 && FlagTrigger is not null)
            {
                var c = FlagTrigger.Bounds.Center;
                fx.Transform.GetChild(0).Position = new Vector3(c.X, c.Y + 1f, fx.Transform.GetChild(0).Position.Z);
            }
            if (fx.Transform.ChildCount > 1 && toFlag.FlagHolder is not null)
                fx.Transform.GetChild(1).Position = toFlag.FlagHolder.Transform.Position;
            ColourEffect(fx, toFlag);
        }

        if (toFlag.MyTeam == MyTeam)
            PlaySound(" FLAG RETURNED", MyTeam == Teams.BLUE ? BlueFlagReturned : MyTeam == Teams.RED ? RedFlagReturned : null);
        else
        {
            toFlag.score += 1;
            toFlag.PlaySound(" TEAM SCORES", MyTeam == Teams.BLUE ? BlueTeamScores : MyTeam == Teams.RED ? RedTeamScores : null);
        }
        ReturnFlag(Returner);
    }

    /// <summary>The absorb particles run from this flag's colour to the receiving base's colour.</summary>
    private void ColourEffect(GameObject fx, FlagController toFlag)
    {
        if (fx.Transform.ChildCount == 0) return;
        var ps = fx.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>();
        if (ps is null) return;
        var from = GetComponent<SpriteRenderer>()?.Color ?? Color.White;
        var to = toFlag.GetComponent<SpriteRenderer>()?.Color ?? Color.White;
        ps.ColorOverLifetime = true;
        ps.StartColor = from.WithAlpha(1f);
        ps.EndColor = to.WithAlpha(1f);
    }

    /// <summary>
    /// With a null Returner only the flag is reset, as when it falls into a kill zone; otherwise
    /// the returner's body also lets go of it.
    /// </summary>
    public void ReturnFlag(Transform? Returner)
    {
        SendHome();
        if (Returner is null) return;
        var body = Returner.Parent?.GameObject.GetComponent<PlayerPhysics>();
        if (body is null) return;
        body.holdingFlag = null;
        ChaseAgain(body);
    }

    /// <summary>
    /// Leaves FlagTaken true on purpose of the state: Update would otherwise send the flag home in
    /// its next run. Clearing carrier stops Update from pinning the flag to the player who lost it.
    /// </summary>
    public void DropFlag(Transform? Returner)
    {
        if (Flag is not null)
        {
            Flag.Transform.LocalRotation = 0f;
            if (FlagBody is { } rb) rb.IsKinematic = false;
            foreach (var c in GameObject.GetComponents<Collider>()) c.Enabled = true;
            carrier = null;
            // Lifted by 1 and thrown upwards at 10, which needs the body made non-kinematic above.
            Flag.Transform.Position += new Vector3(0, 1, 0);
            if (FlagBody is { } body) body.Velocity = new Vector2(0, 10);
        }
        var holder = Returner?.Parent?.GameObject.GetComponent<PlayerPhysics>();
        if (holder is null) return;
        holder.holdingFlag = null;
        ChaseAgain(holder);
    }

    private static void ChaseAgain(PlayerPhysics body)
    {
        if (!body.isAI || body.botInput is not { } ai) return;
        ai.MyAIState = AIState.ChasingFlag;
        ai.FindTarget();
    }

    private void SendHome()
    {
        if (Flag is not null && FlagHolder is not null)
        {
            // The parent comes first, since the zero local position below is measured from it.
            if (Flag.Transform.Parent != FlagHolder.Transform) Flag.Transform.SetParent(FlagHolder.Transform, false);
            Flag.Transform.LocalPosition = Vector3.Zero;
            Flag.Transform.LocalRotation = 0f;
        }
        // At home the flag is held still: a free body would fall out of its base between two
        // frames and gain speed every frame, so whoever heads for it would chase a moving point.
        if (FlagBody is { } rb)
        {
            rb.IsKinematic = true;
            rb.Velocity = Vector2.Zero;
        }
        if (FlagTrigger is not null) FlagTrigger.Enabled = true;
        carrier = null;
        FlagTaken = false;
    }

    private GameController? controller;

    /// <summary>The match's controller, looked up again only once the one found before is gone.</summary>
    private GameController? Controller()
    {
        if (controller is null || controller.IsRemoved) controller = FindObjectOfType<GameController>();
        return controller;
    }

    public bool IsGrounded()
    {
        return Flag is not null && GroundProbe.Hits(Physics, Flag.Transform.Position, 0.3f, 1f, groundLayer);
    }

    /// <summary>
    /// Places the flag by its carrier, then deals with a flag that is away or at home. A carrier at
    /// (10, 5) puts the flag at (9.6, 4.5).
    /// </summary>
    protected override void Update()
    {
        if (Flag is null) return;
        if (carrier is not null)
        {
            Flag.Transform.Position = carrier.Transform.Position + new Vector3(-0.4f, -0.5f, 0);
            if (FlagCollider is not null) FlagCollider.Enabled = false;
            if (FlagTrigger is not null) FlagTrigger.Enabled = false;
        }
        else
        {
            if (FlagCollider is not null) FlagCollider.Enabled = true;
            // A loose flag's trigger stays off until the ground probe hits, so it is off while the
            // flag is still in the air.
            if (FlagTrigger is not null) FlagTrigger.Enabled = IsGrounded();
        }

        if (FlagTaken)
        {
            var gc = Controller();
            if (gc is null) return;
            // Sends one bot of this flag's team after it: the first in list order that is not
            // chasing a flag. A bot already returning the flag also matches and ends the loop, so
            // no second one is sent while it comes first.
            foreach (var p in gc.players)
            {
                if (p is null || p.MyTeam != MyTeam) continue;
                var ai = p.actor?.GetComponent<BotsAI>();
                if (ai is null || ai.MyAIState == AIState.ChasingFlag) continue;
                ai.MyAIState = AIState.ReturningFlag;
                break;
            }
            return;
        }
        // Runs each frame the flag is not taken, so whatever moved it is undone, and the trigger
        // is switched on again whatever the ground probe said.
        SendHome();
    }
}
