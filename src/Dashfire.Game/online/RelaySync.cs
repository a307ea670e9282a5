using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>
/// Keeps the copies of one player in step: the owner streams its state, the others apply it;
/// dash-shots and scored kills travel as the remote calls "DashRPC" and "KillCountRPC"; copies
/// owned elsewhere never run their bot controller.
/// </summary>
public sealed class RelaySync : Component, IRelayObservable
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
        p.GameObject.SetActive(s.ReceiveNext<bool>());
        var team = (Teams)s.ReceiveNext<int>();
        if (p.Manager is null) return;
        p.Manager.MyTeam = team == Teams.REGULAR && !IsMine ? Teams.NONE : team;
    }

    public void UpdateDash(float GR, bool SB, float LA)
    {
        if (!IsMine || PV is null) return;
        PV.RPC(nameof(DashRPC), RpcTarget.OthersBuffered, GR, SB, LA);
    }

    [RelayRpc]
    public void DashRPC(float GR, bool SB, float LA)
    {
        if (player is null) return;
        player.GunRotation = GR;
        player.shotBullet = SB;
        player.lastAngle = LA;
    }

    public void UpdateKillCount(int kc, KillStyle ks)
    {
        if (PV is null)
        {
            KillCountRPC(kc, ks);
            return;
        }
        PV.RPC(nameof(KillCountRPC), RpcTarget.AllBuffered, kc, (int)ks);
    }

    [RelayRpc]
    public void KillCountRPC(int kc, KillStyle ks)
    {
        var manager = player?.Manager;
        if (manager is null) return;
        manager.addToScore = kc;
        if (!IsMine) return;
        manager.killStyle = ks;
        manager.shouldAnnounce = true;
    }
}
