using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class PlayerPhysics
{
    /// <summary>A power-up hands out another weapon at random (the default one included) and refills it.</summary>
    public void GetRandomWeaponIndex()
    {
        if (Weapons.Count < 2) return;
        currentWeapon = RandomIntExcept(0, Weapons.Count, currentWeapon);
        Weapons[currentWeapon].Reset(IsOwnedLocally && !isAI);
        if (RainbowBeam is not null) Instantiate(RainbowBeam, Transform.Position + new System.Numerics.Vector3(0, -0.35f, 0));
    }

    /// <summary>Offline the power-up goes locally; online for everybody, or locally when the network refuses.</summary>
    private void RemovePowerup(GameObject powerup)
    {
        if (Network.OfflineMode(Game) || powerup.GetComponent<Dashfire.Relay.RelayView>() is null)
        {
            Destroy(powerup);
            return;
        }
        try { Network.Destroy(Game, powerup); }
        catch (InvalidOperationException e)
        {
            Log.Plain(e.Message);
            Destroy(powerup);
        }
    }

    public int RandomIntExcept(int minInclusive, int maxExclusive, int toExclude)
    {
        if (maxExclusive - minInclusive < 2 && toExclude >= minInclusive && toExclude < maxExclusive) return toExclude;
        int n;
        do n = Random.Range(minInclusive, maxExclusive);
        while (n == toExclude);
        return n;
    }
}
