/*
 * Checks the life cycle of a particle effect: the opening burst, the steady rate, stopping,
 * running out, restarting and pausing. Smoke places one effect in a loaded scene with known
 * numbers, and each test steps the host and counts the living particles or compares their
 * positions. Expected values follow from the rate, duration and lifetime set there or in the
 * test's own setup.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Rendering;

public class ParticleEffectTests
{
    static (GameHost Host, ParticleEffect Fx) Smoke(Action<ParticleEffect>? setup = null)
    {
        ParticleEffect fx = null!;
        var host = TestScenes.Loaded(s =>
        {
            var o = s.CreateObject("Exhaust");
            o.LocalPosition = new Vector3(1, 2, 3);
            fx = new ParticleEffect { EmissionRate = 30, Lifetime = 2f, LifetimeVariation = 0.25f, Speed = 2f, Burst = 5, Gravity = new Vector3(0, -1, 0) };
            // The test's changes are applied before the effect joins the scene, so they are in
            // force when it starts playing.
            setup?.Invoke(fx);
            o.AddComponent(fx);
        });
        return (host, fx);
    }

    [Fact]
    public void Emits_the_burst_then_the_rate_and_the_same_seed_gives_the_same_particles()
    {
        var (a, fa) = Smoke();
        var (b, fb) = Smoke();
        Assert.True(fa.IsPlaying);
        // The burst is out as soon as the scene is loaded, before the test runs a frame.
        Assert.Equal(5, fa.AliveCount);
        a.RunSeconds(1f);
        b.RunSeconds(1f);
        // lifetimes are at least 1.5 s, so nothing died yet: burst + 30 per second
        Assert.Equal(35, fa.AliveCount);
        Assert.Equal(fa.Particles.Select(p => p.Position), fb.Particles.Select(p => p.Position));
        // The variation is a fraction of the lifetime: 2 s plus or minus 25% gives 1.5 to 2.5 s.
        Assert.All(fa.Particles, p => Assert.InRange(p.Lifetime, 1.5f, 2.5f));
        Assert.Contains(fa.Particles, p => Vector3.Distance(p.Position, new Vector3(1, 2, 3)) > 0.5f);
    }

    [Fact]
    public void After_stop_nothing_new_is_born_and_the_particles_die_out()
    {
        var (host, fx) = Smoke();
        host.RunSeconds(1f);
        fx.Stop();
        Assert.False(fx.IsPlaying);
        int last = fx.AliveCount;
        Assert.True(last > 0);
        // Three seconds outlast the longest lifetime of 2.5 s, so the effect must be empty by the
        // end.
        for (int i = 0; i < 60 * 3; i++)
        {
            host.Frame(1 / 60f);
            Assert.True(fx.AliveCount <= last, "no particle is born after stop");
            last = fx.AliveCount;
        }
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void A_non_looping_effect_stops_emitting_after_its_duration_and_play_starts_it_again()
    {
        var (host, fx) = Smoke(f => { f.Loop = false; f.Duration = 0.5f; f.Burst = 0; f.Lifetime = 0.3f; f.LifetimeVariation = 0; });
        host.RunSeconds(0.6f);
        Assert.False(fx.IsPlaying);
        // Emission ended at 0.5 s, and another 0.5 s is longer than the 0.3 s lifetime, so the
        // last particle is gone.
        host.RunSeconds(0.5f);
        Assert.Equal(0, fx.AliveCount);
        fx.Play();
        // 0.2 s is inside the 0.5 s duration, and with no burst the particles seen here must come
        // from the rate.
        host.RunSeconds(0.2f);
        Assert.True(fx.IsPlaying);
        Assert.True(fx.AliveCount > 0);
    }

    [Fact]
    public void A_paused_game_freezes_the_particles()
    {
        var (host, fx) = Smoke();
        host.RunSeconds(0.5f);
        // ToList takes the positions now; a lazy query would be read after the pause and compared
        // with itself.
        var before = fx.Particles.Select(p => p.Position).ToList();
        host.Time.TimeScale = 0;
        host.RunSeconds(1f);
        Assert.Equal(before, fx.Particles.Select(p => p.Position));
    }
}
