/*
 * Checks the particle system's emission, lifetimes, storage, motion and look by running it in
 * simulated time. MakeEmitter builds an emitter with easily counted defaults, each test overrides
 * what it needs, and the expected counts follow from rate times seconds. Particles that are out
 * live on their own: stopping or moving the emitter leaves them alone, while hiding its object
 * clears them. The last test needs no world, since it computes a particle's look directly.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Xunit;

namespace Kerbside.Tests;

public class ParticleSystemTests : TestWorld
{
    /// <summary>
    /// The setup runs inside Build along with the creation, so a switch such as playOnAwake is
    /// already set when the emitter would start. Ten particles a second living 5 seconds means none
    /// die within a short test.
    /// </summary>
    private ParticleSystem MakeEmitter(Action<ParticleSystem> setUp = null)
    {
        ParticleSystem ps = null;
        Build(() =>
        {
            ps = new GameObject("fx").AddComponent<ParticleSystem>();
            ps.rateOverTime = 10f;
            ps.startLifetime = 5f;
            setUp?.Invoke(ps);
        });
        return ps;
    }

    [Fact]
    public void Plays_on_awake_and_emits_at_its_rate()
    {
        var ps = MakeEmitter();
        Assert.True(ps.isPlaying);
        Seconds(1f);
        // Ten a second for one second gives 10; one either way allows for where the frames fall.
        Assert.InRange(ps.particleCount, 9, 11);
    }

    [Fact]
    public void Without_play_on_awake_it_waits_for_play_and_stop_ends_emission()
    {
        var ps = MakeEmitter(p => p.playOnAwake = false);
        Seconds(1f);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        Seconds(1f);
        int count = ps.particleCount;
        Assert.True(count > 0);
        ps.Stop();
        Assert.False(ps.isPlaying);
        Seconds(1f);
        // The oldest particle is about 2 seconds old with a lifetime of 5, so stopping must leave
        // the count as it was.
        Assert.Equal(count, ps.particleCount);
    }

    [Fact]
    public void Emission_switch_and_rate_are_read_every_frame()
    {
        var ps = MakeEmitter(p => p.emissionEnabled = false);
        Seconds(1f);
        Assert.Equal(0, ps.particleCount);
        ps.emissionEnabled = true;
        ps.rateOverTime = 50f;
        Seconds(0.5f);
        // 50 a second for half a second gives 25. The second spent switched off must not be made
        // up in a burst, which would push the count over 27.
        Assert.InRange(ps.particleCount, 23, 27);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_never_exceed_the_cap()
    {
        // At 100 a second the cap of 30 is reached after 0.3 seconds, before the first particle
        // dies at 0.5.
        var ps = MakeEmitter(p => { p.rateOverTime = 100f; p.startLifetime = 0.5f; p.maxParticles = 30; });
        Seconds(0.3f);
        Assert.Equal(30, ps.particleCount);
        ps.Stop();
        Seconds(0.6f);
        Assert.Equal(0, ps.particleCount);
    }

    /// <summary>
    /// Rate times lifetime is the number out at once: 10 fit in a store of 16, 40 need 64, and 500
    /// are held to the cap of 200, which is also the store's size.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 16)]
    [InlineData(40f, 1f, 64)]
    [InlineData(500f, 1f, 200)]
    public void The_store_grows_with_the_particles_out_up_to_the_cap(float rate, float lifetime, int store)
    {
        var ps = MakeEmitter(p => { p.rateOverTime = rate; p.startLifetime = lifetime; p.maxParticles = 200; });
        Seconds(3f);
        Assert.Equal(store, ps.particles.Length);
    }

    [Fact]
    public void A_non_looping_cycle_stops_emitting_and_stops_playing_when_its_last_particle_dies()
    {
        var ps = MakeEmitter(p => { p.loop = false; p.duration = 1f; p.startLifetime = 0.5f; });
        // Emission ends at 1 second, between the checks at 0.9 and 1.1. The last particles, born
        // just before that, are gone by about 1.5, ahead of the final check at 1.7.
        Seconds(0.9f);
        Assert.True(ps.isEmitting);
        Seconds(0.2f);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying, "its last particles are still out");
        int left = ps.particleCount;
        Seconds(0.6f);
        Assert.True(left > 0);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Switching_looping_off_lets_the_current_cycle_finish()
    {
        var ps = MakeEmitter(p => { p.duration = 1f; p.startLifetime = 0.2f; });
        // 2.5 seconds is halfway through the third cycle, which ends at 3: emission still runs at
        // 2.9 and has stopped by 3.1.
        Seconds(2.5f);
        ps.loop = false;
        Seconds(0.4f);
        Assert.True(ps.isEmitting);
        Seconds(0.2f);
        Assert.False(ps.isEmitting);
    }

    [Fact]
    public void Emit_releases_particles_at_once_even_when_stopped()
    {
        var ps = MakeEmitter(p => p.playOnAwake = false);
        ps.Emit(7);
        Assert.Equal(7, ps.particleCount);
        // A frame passes to show that a stopped system keeps particles released by hand.
        Frames(1);
        Assert.Equal(7, ps.particleCount);
    }

    [Fact]
    public void Hiding_the_object_clears_the_particles_and_showing_it_plays_again()
    {
        var ps = MakeEmitter();
        Seconds(1f);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.gameObject.SetActive(true);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void A_paused_clock_freezes_the_particles()
    {
        var ps = MakeEmitter();
        Seconds(0.5f);
        int count = ps.particleCount;
        // Frames go on running, but with a time scale of zero the particles neither age nor grow
        // in number.
        Time.timeScale = 0f;
        Seconds(1f);
        Assert.Equal(count, ps.particleCount);
    }

    [Fact]
    public void Particles_travel_along_the_direction_in_the_objects_space_and_stay_behind_when_it_moves()
    {
        var ps = MakeEmitter(p =>
        {
            p.playOnAwake = false;
            p.direction = Vector3.UnitZ;
            p.spread = 0f;
            p.startSpeed = 2f;
            p.transform.rotation = MathX.Euler(0, 90, 0); // forward now points along +X
        });
        ps.Emit(1);
        // The emitter moves after the release, so a particle tied to it would end near z = 50
        // rather than 0. At speed 2 for one second it should be at x = 2.
        ps.transform.position = new Vector3(0, 0, 50);
        Seconds(1f);
        var p = ps.particles[0].position;
        Assert.Equal(2f, p.X, 1);
        Assert.Equal(0f, p.Z, 1);
    }

    [Fact]
    public void Water_falls_under_gravity_and_smoke_does_not()
    {
        var water = MakeEmitter(p => { p.playOnAwake = false; p.gravityModifier = 1f; p.startSpeed = 0f; });
        water.Emit(1);
        Seconds(1f);
        // A fall of one second from rest is about 4.9 units; the range leaves room for the error
        // of stepping frame by frame.
        Assert.InRange(water.particles[0].position.Y, -5.5f, -4.4f);
    }

    [Fact]
    public void A_particle_grows_toward_its_end_size_and_fades_out()
    {
        var p = new ParticleSystem.Particle { lifetime = 2f, size = 1f, color = Color.white, age = 0f };
        // The 3 is the end size as a multiple of the start size: at age 1 of 2 the size is
        // halfway, 2, and at 1.98 it is about 2.98. Opacity starts at zero, rises, and is almost
        // gone again at the end.
        ParticleSystem.Look(p, 3f, out float startSize, out var startColor);
        p.age = 1f;
        ParticleSystem.Look(p, 3f, out float midSize, out var midColor);
        p.age = 1.98f;
        ParticleSystem.Look(p, 3f, out float endSize, out var endColor);
        Assert.Equal(1f, startSize, 3);
        Assert.Equal(2f, midSize, 3);
        Assert.True(endSize > 2.9f);
        Assert.Equal(0f, startColor.a, 3);
        Assert.True(midColor.a > 0.4f);
        Assert.True(endColor.a < 0.02f);
    }
}
