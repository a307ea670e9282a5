using System.Numerics;
using Dashfire.Engine;
using Dashfire.Game;

namespace Dashfire.Headless;

/// <summary>
/// Plays the local human the way a person would, only through the input a person has: the
/// "Horizontal" axis, the "Jump" button, swipes, and the rejoin control after a death. It walks
/// toward the nearest opponent, jumps when the opponent is higher or it is stuck, and
/// dash-shoots toward it.
/// </summary>
internal sealed class Autopilot : IFrameService
{
    private readonly GameRandom random;
    private float swipeIn = 1f, stuckFor, deadFor;
    private bool jumpHeld;
    private KnownComponent<PlayerManager> manager;
    private KnownComponent<PlayerPhysics> physics;

    private GameController? controller;

    public Autopilot(int seed) => random = new GameRandom(seed ^ 0x5eed);

    public void Poll(GameInstance game)
    {
        var input = game.Input;
        var dt = game.Time.UnscaledDeltaTime > 0 ? game.Time.UnscaledDeltaTime : 1f / 60f;
        var gc = game.Scene.FindObjectOfType(ref controller);
        var me = gc?.MainPlayer is { IsDestroyed: false } root ? manager.Of(root) : null;
        if (gc is null || me?.actor is null || gc.MatchEnded)
        {
            Release(input);
            return;
        }

        if (!me.actor.ActiveSelf)
        {
            Release(input);
            deadFor += dt;
            if (deadFor > 1.2f && gc.respawnUI is { ActiveSelf: true } panel)
                panel.GetComponentInChildren<Button>()?.Click();
            return;
        }
        deadFor = 0;

        var body = physics.Of(me.actor);
        var target = Nearest(gc, me);
        if (body is null || target is null)
        {
            Release(input);
            return;
        }

        var at = me.actor.Transform.Position;
        var d = target.Transform.Position - at;
        // A power-up close by is worth a detour, as it would be to a person.
        if (game.Scene.FindWithTag(Tags.Powerup) is { } box && Vector3.Distance(box.Transform.Position, at) < 6f)
        {
            var toBox = box.Transform.Position - at;
            if (MathF.Abs(toBox.Y) < 1.5f) d = new Vector3(toBox.X, toBox.Y, 0);
        }
        var axis = MathF.Abs(d.X) > 1.2f ? MathF.Sign(d.X) : 0f;
        input.SetAxis("Horizontal", axis);

        var speed = body.rb?.Velocity.Length() ?? 0f;
        stuckFor = axis != 0 && speed < 0.5f ? stuckFor + dt : 0f;
        var wantJump = body.OnGround && (d.Y > 1.5f || stuckFor > 0.3f || random.Range(0, 240) == 0);
        // A press is a fresh edge: release for a frame between jumps.
        input.SetButton("Jump", wantJump && !jumpHeld);
        jumpHeld = wantJump && !jumpHeld;

        swipeIn -= dt;
        if (swipeIn <= 0 && body.CurrentWeapon is { canShoot: true })
        {
            var aim = target.Transform.Position - at;
            input.AddDeviceSwipe(new Vector2(aim.X, aim.Y));
            swipeIn = random.Range(0.45f, 1.1f);
        }
    }

    private static GameObject? Nearest(GameController gc, PlayerManager me)
    {
        GameObject? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < gc.players.Count; i++)
        {
            var p = gc.players[i];
            if (p == me || p.actor is not { ActiveSelf: true } a || a.IsDestroyed) continue;
            if (me.MyTeam is Teams.RED or Teams.BLUE && p.MyTeam == me.MyTeam) continue; // team mates are not targets
            var dist = Vector3.DistanceSquared(a.Transform.Position, me.actor!.Transform.Position);
            if (dist < bestDistance) { bestDistance = dist; best = a; }
        }
        return best;
    }

    private void Release(InputState input)
    {
        input.SetAxis("Horizontal", 0);
        input.SetButton("Jump", false);
        jumpHeld = false;
    }
}
