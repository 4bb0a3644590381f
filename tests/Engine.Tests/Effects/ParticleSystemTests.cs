/*
 * Runs particle systems in a headless world and checks their counts, motion, look and end of life.
 * The constructor resets the world, seeds the random source with a fixed number and then creates
 * the host, before each test. Emitter supplies a system on its own scene object; a test sets its
 * properties, calls Emit for a burst or Play for a steady flow, and lets the host pass the time.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;

namespace RopeRescue.Engine.Tests.Effects;

public sealed class ParticleSystemTests
{
    private readonly HeadlessHost _host;

    public ParticleSystemTests()
    {
        World.Reset();
        GameRandom.Seed(7);
        _host = new HeadlessHost();
    }

    private static ParticleSystem Emitter(Vector3 position = default)
    {
        var o = new SceneObject("Particles");
        o.Transform.Position = position;
        return o.AddComponent<ParticleSystem>();
    }

    [Fact]
    public void A_burst_of_15_makes_15_particles_and_all_are_gone_after_their_lifetime()
    {
        var ps = Emitter(new Vector3(0, 1, 0));
        ps.StartLifetime = 1f;
        ps.Randomness = 0.2f; // lifetimes between 0.8 and 1.2 s
        ps.Emit(15);
        Assert.Equal(15, ps.ParticleCount);

        // 0.75 s is short of the shortest lifetime, 0.8 s; the next 0.5 s brings the total to 1.25
        // s, past the longest, 1.2 s.
        _host.RunSeconds(0.75f);
        Assert.Equal(15, ps.ParticleCount);
        _host.RunSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_burst_never_exceeds_the_storage()
    {
        var ps = Emitter();
        ps.MaxParticles = 10;
        ps.Emit(15);
        // The first burst has already filled all 10 places, so this one adds nothing.
        ps.Emit(3);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Playing_emits_at_the_rate_until_stopped_and_then_particles_play_out()
    {
        var ps = Emitter();
        ps.EmissionRate = 30f;
        ps.StartLifetime = 0.5f;
        ps.Play();
        _host.RunSeconds(0.4f);
        // 0.4 s at 30 a second makes 12, and none has yet reached its lifetime of 0.5 s.
        Assert.Equal(12, ps.ParticleCount);
        _host.RunSeconds(1f); // steady state: half a second of particles alive
        // 0.5 s of life at 30 a second is 15 alive; 14 is accepted because a birth and a death can
        // fall on either side of a frame.
        Assert.InRange(ps.ParticleCount, 14, 15);

        ps.Stop();
        // IsPlaying turns false as soon as emission is stopped, while particles are still alive.
        Assert.False(ps.IsPlaying);
        _host.RunSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_emits_for_its_duration()
    {
        var ps = Emitter();
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.EmissionRate = 20f;
        ps.StartLifetime = 5f;
        ps.Play();
        _host.RunSeconds(2f);
        // 0.5 s at 20 a second is 10. The 5 s lifetime outlasts the run, so the count is the
        // number emitted in total.
        Assert.Equal(10, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_fly_at_their_start_speed_fall_with_gravity_and_stay_in_the_world_when_the_emitter_moves()
    {
        var ps = Emitter(new Vector3(5, 0, 0));
        ps.Shape = ParticleShape.Cone;
        // With no angle and no radius the particle starts exactly at the emitter and flies
        // straight forward, which makes its path predictable.
        ps.ConeAngle = 0f;
        ps.ShapeRadius = 0f;
        ps.StartSpeed = 2f;
        ps.GravityModifier = 1f;
        ps.StartLifetime = 10f;
        ps.Transform.Rotation = Transform.FromEuler(new Vector3(0, 90, 0)); // forward is +x
        ps.Emit(1);
        ps.Transform.Position = new Vector3(-50, 0, 0);

        _host.Step(60); // one second, semi-implicit Euler steps
        var p = ps.Particles[0];
        // From x = 5 at 2 m/s for one second gives 7; moving the emitter to -50 after the burst
        // must not matter.
        Assert.Equal(7f, p.Position.X, 1e-3f);
        Assert.Equal(-9.81f, p.Velocity.Y, 1e-3f);
        // Sixty steps that update velocity first fall about 4.99 m, slightly more than the exact
        // 4.905 m, hence a range.
        Assert.True(p.Position.Y < -4.5f && p.Position.Y > -5.1f, $"fell to {p.Position.Y}");
    }

    [Fact]
    public void Colour_and_size_change_over_a_particle_life()
    {
        var ps = Emitter();
        ps.StartColor = new Color(1, 0, 0, 1);
        ps.EndColor = new Color(0, 0, 1, 0);
        ps.StartSize = 1f;
        ps.EndSize = 3f;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 0f;
        ps.Emit(1);
        // At half of the 1 s lifetime each value is midway: red 1 to 0 gives 0.5, and size 1 to 3
        // gives 2.
        _host.RunSeconds(0.5f);
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.Color.R, 1e-3f);
        Assert.Equal(0.5f, p.Color.B, 1e-3f);
        Assert.Equal(0.5f, p.Color.A, 1e-3f);
        Assert.Equal(2f, p.Size, 1e-3f);
    }

    [Fact]
    public void Sphere_particles_start_inside_the_radius_and_leave_outwards()
    {
        var ps = Emitter(new Vector3(0, 10, 0));
        ps.ShapeRadius = 0.5f;
        ps.Emit(50);
        foreach (var p in ps.Particles)
        {
            var offset = p.Position - new Vector3(0, 10, 0);
            Assert.True(offset.Length() <= 0.5001f);
            // A dot product of zero or more means the velocity does not point back towards the
            // centre.
            Assert.True(Vector3.Dot(offset, p.Velocity) >= 0f);
            Assert.Equal(5f, p.Velocity.Length(), 1e-3f);
        }
    }

    [Fact]
    public void A_disabled_system_freezes_its_particles()
    {
        var ps = Emitter();
        ps.StartLifetime = 0.5f;
        ps.Emit(5);
        ps.Enabled = false;
        // Twice the lifetime passes while disabled and none expires, so ageing stops too, not only
        // movement.
        _host.RunSeconds(1f);
        Assert.Equal(5, ps.ParticleCount);
        ps.Enabled = true;
        _host.RunSeconds(1f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_one_shot_effect_marked_to_go_removes_itself_once_its_particles_are_gone(bool destroyWhenFinished, bool staysAlive)
    {
        var ps = Emitter();
        ps.DestroyWhenFinished = destroyWhenFinished;
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.EmissionRate = 100;
        ps.StartLifetime = 0.5f;
        _host.Step(5);
        Assert.True(ps.SceneObject.IsAlive()); // never played: an idle effect waits
        ps.Play();
        // At 0.3 s emission has ended, at 0.1 s, but particles live 0.5 s. At 0.9 s the last, due
        // to go by about 0.6 s, are gone.
        _host.RunSeconds(0.3f);
        Assert.True(ps.SceneObject.IsAlive() && ps.ParticleCount > 0);
        _host.RunSeconds(0.6f);
        Assert.Equal(staysAlive, ps.SceneObject.IsAlive());
    }
}
