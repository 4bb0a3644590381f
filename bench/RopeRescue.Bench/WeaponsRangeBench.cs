using System.Numerics;
using BenchmarkDotNet.Attributes;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Monetization;
using RopeRescue.Framework.Pools;
using RopeRescue.Game.Bots;

namespace RopeRescue.Bench;

/// <summary>
/// Frames of the weapons range while the player holds the gun on the wall and the turret keeps
/// shooting a bot that does not die: ray casts, overlap queries, tweens, tracers and haptics every
/// few frames. Should allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class WeaponsRangeBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        GameRandom.Seed(1);
        SettingsStore.UseMemory();
        AdsSystem.Install(new FakeAdsProvider());
        Pool<Bot>.ForceClearAll();
        _host = new HeadlessHost();
        World.Current.LoadScene(SceneLoader.Prepare(ContentPaths.Resolve("scenes/weapons-range.scene.yaml")));
        _host.Step(2);
        _host.Input.Tap(new Vector2(540, 960));
        _host.Step(30);

        var bot = World.Current.ActiveScene.Find("Bots/Bot 1")!.GetComponent<Bot>()!;
        if (!bot.SceneObject.ActiveSelf) Pool<Bot>.GetFromPool(() => bot);
        bot.Health = float.MaxValue;

        var wall = World.Current.ActiveScene.Find("Glass Wall/Pane 3")!.Transform.Position;
        var aim = Camera.Main!.WorldToScreenPoint(wall + new Vector3(0, -0.5f, -3f));
        _host.Input.Press(new Vector2(300, 700));
        _host.Step();
        _host.Input.MoveTo(new Vector2(300 + aim.X - 540, 700 + aim.Y - 1080));
        _host.Step(600);
    }

    /// <summary>One frame of the range under fire.</summary>
    [Benchmark]
    public void Frame() => _host.Step();
}
