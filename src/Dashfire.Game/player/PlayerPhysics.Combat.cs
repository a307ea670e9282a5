using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class PlayerPhysics
{
    /// <summary>Loses hearts and remembers the attacker for 1.5 s; a carried flag drops.</summary>
    public void GetHurt(Transform? kira, int amount)
    {
        if (kira is not null)
        {
            Kira = kira.GameObject.GetComponent<PlayerPhysics>();
            KiraTime = 1.5f;
        }
        health -= amount;
        // Flags change only where they are owned; the other machines follow its stream.
        if (holdingFlag is { IsOwnedHere: true }) holdingFlag.DropFlag(GCharacter?.Transform);
    }

    /// <summary>The style of a kill, from where victim and killer stand.</summary>
    public static KillStyle DecideStyle(System.Numerics.Vector3 victim, bool victimGrounded, System.Numerics.Vector3 killer)
    {
        var style = KillStyle.Kill;
        if (victim.Y - killer.Y > 1f) style = victimGrounded ? KillStyle.Kill : KillStyle.AerialKill;
        if (killer.Y - victim.Y > 1f) style = KillStyle.DownwardsKill;
        else if (MathF.Abs(victim.X - killer.X) < 1f) style = KillStyle.DownwardsKill;
        return style;
    }

    /// <summary>
    /// A death is scored only on the machine that owns the victim: every machine sees the body die,
    /// but only the owner's verdict counts, so a kill earns its points once.
    /// </summary>
    public void Die(PlayerPhysics? kira)
    {
        if (holdingFlag is { IsOwnedHere: true }) holdingFlag.ReturnFlag(GCharacter?.Transform);
        if (alive && IsOwnedLocally && kira is not null && !kira.IsRemoved)
        {
            var style = DecideStyle(Transform.Position, OnGround, kira.Transform.Position);
            kira.Manager?.IncreaseScore(kira, style);
        }
        alive = false;
        Manager?.Dieded(kira);
    }

    public void DieWithoutKiller()
    {
        if (alive)
        {
            if (holdingFlag is { IsOwnedHere: true }) holdingFlag.ReturnFlag(GCharacter?.Transform);
            if (IsOwnedLocally && KiraTime > 0 && Kira is not null && !Kira.IsRemoved) Kira.Manager?.IncreaseScore(Kira, KillStyle.ForcedSuicide);
        }
        alive = false;
        Manager?.Dieded(null);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.Tag)
        {
            case Tags.KillPlane:
                DieWithoutKiller();
                break;
            case Tags.FlagHolder:
                if (holdingFlag is not { IsOwnedHere: true } || Manager is null) break;
                var home = other.GameObject.GetComponent<FlagController>();
                if (home is null || home.MyTeam != Manager.MyTeam) break;
                Manager.IncreaseScore(this, holdingFlag.MyTeam == home.MyTeam ? KillStyle.FlagReturn : KillStyle.FlagCapture);
                holdingFlag.CaptureFlag(GCharacter?.Transform, home);
                break;
            case Tags.Flag:
                if (holdingFlag is not null) break;
                var flag = other.Transform.Parent?.Parent?.GameObject.GetComponent<FlagController>();
                if (flag is { IsOwnedHere: true }) flag.PickFlag(GCharacter?.Transform, Manager?.MyTeam ?? Teams.NONE);
                break;
            case Tags.Laser:
                var laser = other.GameObject.GetComponent<LaserBurst>();
                if (laser?.Fater is { } shooter && shooter != GameObject) GetHurt(shooter.Transform, health);
                break;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        CreateDust();
        if (collision.GameObject.Tag != Tags.Powerup) return;
        GetRandomWeaponIndex();
        RemovePowerup(collision.GameObject);
    }
}
