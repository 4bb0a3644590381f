/*
 * Checks two visual effects in a small scene: particle bursts set off by bus signals, and the
 * floating text that BotDieText animates. Each test adds its objects and sets private fields by
 * name through Arena.Set, then loads the arena and steps once so the components are running. Only
 * after that does it fire signals or let time pass, in frames of 0.02 s.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Framework.Signal;
using RopeRescue.Game.Destruction;
using RopeRescue.Game.Tests.Weapons;

namespace RopeRescue.Game.Tests.Destruction;

public sealed class EffectsTests
{
    private readonly Arena _arena = new(frameTime: 0.02f);

    [Fact]
    public void Each_particle_signal_bursts_its_own_system_at_the_position()
    {
        var fx = _arena.Add("Effects");
        var controller = fx.AddComponent<ParticlesController>();
        var systems = new ParticleSystem[3];
        string[] fields = { "_botDieParticle", "_glassBreakParticle", "_bulletInteractionParticle" };
        for (int i = 0; i < 3; i++)
        {
            systems[i] = _arena.Add(fields[i], fx).AddComponent<ParticleSystem>();
            // Long enough that no particle expires before the counts are read.
            systems[i].StartLifetime = 5f;
            Arena.Set(controller, fields[i], systems[i]);
        }
        _arena.Load();
        _arena.Host.Step();

        _arena.Bus.Fire(new TriggerDeathParticle(new Vector3(1, 2, 3)));
        _arena.Bus.Fire(new TriggerGlassBreakParticle(new Vector3(4, 5, 6)));
        _arena.Bus.Fire(new TriggerBulletInteractionParticle(new Vector3(7, 8, 9)));
        // The second glass signal reuses the same system: it moves to the new position, and both
        // bursts count towards the 20 particles.
        _arena.Bus.Fire(new TriggerGlassBreakParticle(new Vector3(-4, 5, 6)));

        Assert.Equal(new[] { 15, 20, 15 }, Array.ConvertAll(systems, s => s.ParticleCount));
        Assert.Equal(new Vector3(1, 2, 3), systems[0].Transform.Position);
        Assert.Equal(new Vector3(-4, 5, 6), systems[1].Transform.Position);
        Assert.Equal(new Vector3(7, 8, 9), systems[2].Transform.Position);
    }

    [Fact]
    public void The_die_text_grows_and_fades_in_holds_then_shrinks_and_fades_out_facing_the_camera()
    {
        var o = _arena.Add("Die text", position: new Vector3(3, 1, 10));
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var text = o.AddComponent<TextMesh3D>();
        text.Text = "+1";
        var dieText = o.AddComponent<BotDieText>();
        // With 0.5 s for each fade, the samples below fall near 0.27 s (half faded in), 0.77 s
        // (holding), 1.77 s (fading out) and 2.27 s (finished).
        Arena.Set(dieText, "_colorTime", 0.5f);
        _arena.Load();
        _arena.Host.Step();

        Assert.True(text.Color.A < 0.1f);
        // The direction from the text to the origin, where the check takes the camera to be.
        var toCamera = Vector3.Normalize(-o.Transform.Position);
        Assert.True(Vector3.Dot(o.Transform.Forward, toCamera) > 0.999f);

        _arena.Host.RunSeconds(0.25f);
        Assert.InRange(text.Color.A, 0.4f, 0.6f);
        Assert.InRange(o.Transform.LocalScale.X, 0.5f, 2f);
        _arena.Host.RunSeconds(0.5f); // holding
        Assert.True(text.Color.A > 0.9f, $"alpha {text.Color.A}");
        Assert.Equal((1f, 1f, 1f), (text.Color.R, text.Color.G, text.Color.B));
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        _arena.Host.RunSeconds(1.0f); // fading out
        Assert.True(text.Color.A < 0.9f && text.Color.A > 0f, $"alpha {text.Color.A}");
        _arena.Host.RunSeconds(0.5f);

        Assert.False(dieText.Enabled);
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        Assert.True(text.Color.A < 0.05f);
        // The effect ends by disabling its component and shrinking to zero; the object itself is
        // not destroyed.
        Assert.True(o.IsAlive());
    }
}
