/*
 * Measures the cost of one engine frame over three kinds of scene, each built in a headless host
 * and picked by the Scene parameter. Setup resets the shared World before filling it, because
 * objects made with new SceneObject are not handed to the host explicitly. It then runs 120 steps,
 * so that start-up work falls outside the measurement. Frame only steps the host, so the scene
 * carries on from one measured call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Engine.UI;

namespace RopeRescue.Bench;

/// <summary>
/// Frames of the other moving parts next to tweens: running humanoid animators, streaming particle
/// systems, and a held pointer over a canvas of buttons. Each should allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenedSceneBench
{
    private HeadlessHost _host = null!;

    [Params("animators", "particles", "ui")]
    public string Scene = "animators";

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        GameRandom.Seed(1);
        _host = new HeadlessHost();
        switch (Scene)
        {
            case "animators":
                for (int i = 0; i < 50; i++) Humanoid(i).SetTrigger(i % 2 == 0 ? "Run" : "Climb");
                break;
            case "particles":
                for (int i = 0; i < 10; i++)
                {
                    var ps = new SceneObject("Particles " + i).AddComponent<ParticleSystem>();
                    ps.MaxParticles = 200;
                    // At 120 particles a second living 1.2 s, about 144 are alive at once, so the
                    // limit of 200 does not hold emission back.
                    ps.EmissionRate = 120;
                    ps.StartLifetime = 1.2f;
                    ps.GravityModifier = 1;
                    ps.Shape = i % 2 == 0 ? ParticleShape.Cone : ParticleShape.Sphere;
                    ps.Play();
                }
                break;
            default:
                var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
                for (int i = 0; i < 30; i++)
                {
                    var o = new SceneObject("Button " + i, canvas.Transform);
                    var rt = o.AddComponent<RectTransform>();
                    rt.SizeDelta = new Vector2(300, 120);
                    // Three columns by ten rows: button 0 lands at (-320, -700) and button 29 at
                    // (320, 560). Steps of 320 and 140 leave 20 units between buttons of 300 by
                    // 120.
                    rt.AnchoredPosition = new Vector2((i % 3 - 1) * 320, (i / 3 - 5) * 140);
                    o.AddComponent<Image>();
                    o.AddComponent<Button>();
                    var label = new SceneObject("Label", o.Transform).AddComponent<TextLabel>();
                    label.SceneObject.AddComponent<RectTransform>();
                }
                // No release follows, so the pointer stays down through the measured frames.
                _host.Input.Press(new Vector2(540, 960));
                break;
        }
        _host.Step(120);
    }

    private static Animator Humanoid(int i)
    {
        var root = new SceneObject("Character " + i);
        var hips = new SceneObject("Hips", root.Transform);
        var torso = new SceneObject("Torso", hips.Transform);
        foreach (var name in new[] { "Head", "ArmL", "ArmR" }) _ = new SceneObject(name, torso.Transform);
        foreach (var name in new[] { "LegL", "LegR" }) _ = new SceneObject(name, hips.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Controller = "animations/humanoid.controller.yaml";
        return animator;
    }

    /// <summary>One frame of the scene.</summary>
    [Benchmark]
    public void Frame() => _host.Step();
}
