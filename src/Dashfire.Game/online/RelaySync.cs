using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>
/// Keeps the copies of one player in step: the owner streams its state (the score included), the
/// others apply it; dash-shots travel as the remote call "DashRPC"; a scoring action decided on
/// another machine reaches the scorer's owner as "CreditRPC", and the owner books it through
/// "KillCountRPC"; copies owned elsewhere never run their bot controller.
/// </summary>
public sealed partial class RelaySync : Component, IRelayObservable
{
    public RelayView? PV;
    public PlayerPhysics? player;

    /// <summary>Whether this player belongs to this participant (always, offline or without a networked object).</summary>
    public bool IsMine => PV is null || PV.IsMine;

    protected override void Awake()
    {
        var client = RelayClient.For(Game);
        client.SendRate = 30;
        client.SerializationRate = 20;
    }

    protected override void Update()
    {
        if (IsMine || player is null) return;
        player.isAI = false;
        if (player.botInput is not null) player.botInput.Enabled = false;
    }

    public void OnRelaySerializeView(RelayStream stream, RelayMessageInfo info)
    {
        if (player is null) return;
        if (stream.IsWriting) Write(stream, player);
        else
        {
            // A value of an unexpected type stops this update there; what was applied stays.
            try { Read(stream, player); }
            catch (RelayStreamException) { }
        }
    }

    private static void Write(RelayStream s, PlayerPhysics p)
    {
        s.SendNext(p.Transform.Position);
        s.SendNext(p.rb?.Velocity ?? Vector2.Zero);
        s.SendNext(p.animator?.characterIndex ?? 0);
        s.SendNext(p.currentWeapon);
        s.SendNext(p.CurrentWeapon?.bullets ?? 0);
        s.SendNext(p.health);
        s.SendNext(p.Manager?.username);
        s.SendNext(p.Manager?.score ?? 0);
        s.SendNext(p.GameObject.ActiveSelf);
        s.SendNext((int)(p.Manager?.MyTeam ?? Teams.NONE));
    }

    private void Read(RelayStream s, PlayerPhysics p)
    {
        p.Transform.Position = s.ReceiveNext<Vector3>();
        var v = s.ReceiveNext<Vector2>();
        if (p.rb is not null) p.rb.Velocity = v;
        var character = s.ReceiveNext<int>();
        if (p.animator is not null) p.animator.characterIndex = character;
        p.currentWeapon = Math.Clamp(s.ReceiveNext<int>(), 0, Math.Max(0, p.Weapons.Count - 1));
        var bullets = s.ReceiveNext<int>();
        if (p.CurrentWeapon is { } w) w.bullets = bullets;
        p.health = s.ReceiveNext<int>();
        var name = s.ReceiveNext<string?>();
        if (p.Manager is not null) p.Manager.username = name!;
        var score = s.ReceiveNext<int>();
        if (p.Manager is not null) p.Manager.score = score;
        var shown = s.ReceiveNext<bool>();
        if (!shown && p.GameObject.ActiveSelf) LetGoOfFlag(p);
        p.GameObject.SetActive(shown);
        var team = (Teams)s.ReceiveNext<int>();
        if (p.Manager is null) return;
        p.Manager.MyTeam = team == Teams.REGULAR && !IsMine ? Teams.NONE : team;
    }

    public void UpdateDash(float GR, bool SB, float LA)
    {
        if (!IsMine || PV is null) return;
        // Offline there are no others to reach: skip the call rather than box its arguments every dash.
        if (RelayClient.For(Game).OfflineMode) return;
        // Not buffered: a later joiner has no use for every dash of the match, and the room's
        // buffer would grow with each one.
        PV.RPC(nameof(DashRPC), RpcTarget.Others, GR, SB, LA);
    }

    [RelayRpc]
    public void DashRPC(float GR, bool SB, float LA)
    {
        if (player is null) return;
        player.GunRotation = GR;
        player.shotBullet = SB;
        player.lastAngle = LA;
    }

    /// <summary>
    /// Books a scoring action on this machine's own player. The score reaches the other copies in
    /// the state stream, so the call is neither sent nor buffered: a long match leaves nothing
    /// behind in the room, and no copy adds the points a second time.
    /// </summary>
    public void UpdateKillCount(int kc, KillStyle ks)
    {
        if (IsMine) KillCountRPC(kc, ks);
    }

    [RelayRpc]
    public void KillCountRPC(int kc, KillStyle ks)
    {
        var manager = player?.Manager;
        // A copy owned elsewhere takes its score from the owner's stream alone.
        if (manager is null || !IsMine) return;
        manager.addToScore = kc;
        manager.killStyle = ks;
        manager.shouldAnnounce = true;
    }
}
