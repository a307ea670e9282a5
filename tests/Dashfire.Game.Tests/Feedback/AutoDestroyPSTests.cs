/*
 * Checks when an effect object removes itself and how its graphics fade, using bare games stepped
 * 0.1 s at a time. Removal comes from a timer, if OnTimer is set, or from its particles having
 * died out; a sprite alone fades without ending the object.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Feedback;

public class AutoDestroyPSTests
{
    [Fact]
    public void A_zero_timer_removes_the_object_at_the_end_of_its_first_frame()
    {
        using var game = GameTestHost.Create();
        GameObject fx;
        using (game.Enter())
        {
            fx = game.CreateObject("fx");
            var a = fx.AddComponent<AutoDestroyPS>();
            a.OnTimer = true;
            a.timer = 0;
        }
        game.Tick(0.1f);
        Assert.True(fx.IsDestroyed);
    }

    [Fact]
    public void A_timer_counts_down_in_scaled_time()
    {
        using var game = GameTestHost.Create();
        GameObject fx;
        using (game.Enter())
        {
            fx = game.CreateObject("fx");
            var a = fx.AddComponent<AutoDestroyPS>();
            a.OnTimer = true;
            a.timer = 0.5f;
        }
        // Five frames add up to the 0.5 s timer and the object must still stand; by 0.7 s it must
        // be gone.
        game.Ticks(5, 0.1f);
        Assert.False(fx.IsDestroyed);
        game.Ticks(2, 0.1f);
        Assert.True(fx.IsDestroyed);
    }

    [Fact]
    public void Dead_particles_remove_the_effect_even_without_the_timer_and_the_material_fades()
    {
        using var game = GameTestHost.Create();
        GameObject fx;
        ParticleSystemRenderer ren;
        using (game.Enter())
        {
            fx = game.CreateObject("fx");
            // With no steady emission the burst of five is the only source, and each particle
            // lives exactly 0.3 s, so the time of the last death is known.
            var ps = new ParticleSystem { Duration = 0.2f, EmissionRate = 0, StartLifetimeMin = 0.3f, StartLifetimeMax = 0.3f };
            ps.Bursts.Add(new ParticleBurst { Time = 0, Count = 5 });
            fx.AddComponent(ps);
            ren = fx.AddComponent<ParticleSystemRenderer>();
            // OnTimer is left unset here, so the removal below has to come from the particles.
            fx.AddComponent<AutoDestroyPS>().PSFade = true;
        }
        game.Tick(0.1f);
        Assert.True(fx.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.Equal(0.9f, ren.Material.GetColor("_Color").A, 4);
        // Seven frames in total reach 0.7 s, past both the 0.2 s duration and the 0.3 s lifetime.
        game.Ticks(6, 0.1f);
        Assert.True(fx.IsDestroyed);
    }

    [Fact]
    public void A_sprite_always_fades_by_the_frame_time_and_the_object_stays()
    {
        using var game = GameTestHost.Create();
        GameObject fx;
        SpriteRenderer sr;
        using (game.Enter())
        {
            fx = game.CreateObject("fx");
            // The sprite sits on a child, so the component has to look below its own object to
            // fade it.
            sr = game.CreateObject("graphic", fx.Transform).AddComponent<SpriteRenderer>();
            sr.Color = new Color(1, 0.5f, 0.25f, 1);
            fx.AddComponent<AutoDestroyPS>();
        }
        game.Tick(0.1f);
        Assert.Equal((1f, 0.5f, 0.25f), (sr.Color.R, sr.Color.G, sr.Color.B));
        Assert.Equal(0.9f, sr.Color.A, 5);
        game.Tick(0.1f);
        // 0.9 × 0.9 = 0.81: each frame multiplies the alpha by one minus the frame time.
        // Subtracting would give 0.8.
        Assert.Equal(0.81f, sr.Color.A, 5);
        // After 102 frames the alpha is about 0.00002, small but above zero, because a product of
        // such factors only approaches it.
        game.Ticks(100, 0.1f);
        Assert.False(fx.IsDestroyed);
        Assert.True(sr.Color.A > 0);
    }
}
