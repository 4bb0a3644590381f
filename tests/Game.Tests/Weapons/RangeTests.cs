/*
 * Plays the weapons range scene from input to outcome. The constructor resets shared state, loads
 * the scene and taps past the start screen, so each test begins with the level running. Tests aim
 * with AimAt, which leaves the finger down, then advance the host and check scene objects, haptics
 * counts and pools. Each ends by looking for logged errors or, in the allocation test, by
 * comparing the thread's allocated bytes.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Scenes;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Monetization;
using RopeRescue.Framework.Pools;
using RopeRescue.Framework.Ui;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Destruction;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Tests.Weapons;

/// <summary>
/// The shipped weapons range, built from the shipped prefabs, played headless: the player drags
/// the crosshair onto things and holds the finger down, presses the bazooka button, and the turret
/// shoots by itself.
/// </summary>
public sealed class RangeTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.02f);
    private readonly LogCapture _log;

    public RangeTests()
    {
        // These are static, so they are reset before the scene loads; otherwise haptics counts or
        // settings from an earlier test would show up here. The fixed seed makes random draws
        // repeat.
        World.Reset();
        SettingsStore.UseMemory();
        HapticsLayer.ResetCounts();
        GameRandom.Seed(3);
        AdsSystem.Install(new FakeAdsProvider());
        // Capturing starts before the load, so errors logged while the scene is being built also
        // fail the tests that check the log.
        _log = Log.Capture();
        World.Current.LoadScene(SceneLoader.Prepare(ContentPaths.Resolve("scenes/weapons-range.scene.yaml")));
        _host.Step(2);
        _host.Input.Tap(new Vector2(540, 960)); // the start screen's tap
        // Thirty frames are 0.6 s of play, so the turret may already have fired when a test body
        // starts.
        _host.Step(30);
    }

    public void Dispose() => _log.Dispose();

    private static SceneObject Find(string path) => World.Current.ActiveScene.Find(path) ?? throw new InvalidOperationException($"no '{path}' in the range");

    /// <summary>
    /// Inactive objects are included so that a hidden crosshair is still found and its ActiveSelf
    /// can be checked.
    /// </summary>
    private Crosshair Crosshair => World.Current.ActiveScene.FindObjectOfType<Crosshair>(includeInactive: true)!;

    /// <summary>Drags the crosshair onto <paramref name="world"/> and keeps the finger down there.</summary>
    private void AimAt(Vector3 world)
    {
        // The crosshair moves by as much as the finger does, so the finger may start anywhere.
        // With the crosshair at (540, 960) and the target at (600, 1000) on screen, the finger
        // goes from (300, 700) to (360, 740).
        var target = Camera.Main!.WorldToScreenPoint(world);
        var from = Crosshair.Transform.Position;
        var start = new Vector2(300, 700);
        _host.Input.Press(start);
        // The press gets a frame of its own, so that it is seen at the start point before the drag
        // moves away from it.
        _host.Step();
        _host.Input.MoveTo(start + new Vector2(target.X - from.X, target.Y - from.Y));
        _host.Step();
    }

    [Fact]
    public void Holding_the_gun_on_a_pane_shatters_it_into_a_fragment_with_a_glass_burst()
    {
        Assert.True(Crosshair.SceneObject.ActiveSelf);
        var pane = Find("Glass Wall/Pane 2");
        AimAt(pane.Transform.Position);
        _host.RunSeconds(0.5f);

        Assert.False(pane.IsAlive());
        var fragments = World.Current.ActiveScene.FindObjectsOfType<WallPoolObject>();
        var alive = string.Join(", ", World.Current.ActiveScene.FindObjectsOfType<WallPiece>().ConvertAll(p => p.Name));
        Assert.True(fragments.Count == 1, $"{fragments.Count} fragments; panes left: {alive}; at {string.Join(" ", fragments.ConvertAll(f => f.Transform.Position.ToString()))}"); // the spare one, placed in the scene, was taken from the pool
        Assert.True(Find("Effects/Glass Break").GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.True(HapticsLayer.CountOf(HapticImpact.Light) > 0);
        Assert.True(Find("Glass Wall/Pane 1").IsAlive());
        Assert.Empty(_log.Of(LogLevel.Error));
    }

    [Fact]
    public void The_bazooka_sets_off_the_barrels_in_a_chain()
    {
        AimAt(Find("Barrels/Barrel 2").Transform.Position);
        _host.Input.Release();
        _host.Step();
        var button = Find("Weapons UI/Bazooka Button").GetComponent<Button>()!;
        button.Click();
        // The time has to cover the rocket's flight, every chained blast and the return to the
        // default gun, all of which are checked below.
        _host.RunSeconds(2.5f);

        Assert.Empty(World.Current.ActiveScene.FindObjectsOfType<Barrel>());
        Assert.Empty(World.Current.ActiveScene.FindObjectsOfType<Rocket>());
        Assert.Equal(4, HapticsLayer.CountOf(HapticImpact.Heavy)); // the rocket and three barrels
        Assert.False(Find("Weapons UI/Bazooka Button").GetComponent<TriggerBazooka>()!.CanShoot);
        Assert.True(Find("Main Camera/Weapon Rig/Default Gun").GetComponent<DefaultWeapon>()!.CanUse);
        Assert.Empty(_log.Of(LogLevel.Error));
    }

    [Fact]
    public void The_turret_shoots_the_bot_in_its_line_of_fire_and_spares_those_behind_the_glass()
    {
        var open = Find("Bots/Bot 1");
        var behindGlass = new[] { Find("Bots/Bot 2"), Find("Bots/Bot 3") };
        _host.RunSeconds(4f);

        Assert.True(!open.ActiveSelf && behindGlass[0].ActiveSelf && behindGlass[1].ActiveSelf,
            $"bots active: {open.ActiveSelf} {behindGlass[0].ActiveSelf} {behindGlass[1].ActiveSelf}");
        // A killed bot is switched off and put in the pool, so one pooled bot and one medium
        // haptic both stand for a single kill.
        Assert.Equal(1, Pool<Bot>.Count);
        Assert.All(behindGlass, b => Assert.True(b.ActiveSelf));
        Assert.Equal(1, HapticsLayer.CountOf(HapticImpact.Medium));
        Assert.Empty(_log.Of(LogLevel.Error));
    }

    [Fact]
    public void A_shot_platform_drops_its_planks_and_a_shot_crate_falls()
    {
        var plank = Find("Platform/Plank 2");
        var crate = Find("Crate");
        // The height is read before any shot, as the plank's fall is measured against it.
        var top = plank.Transform.Position.Y;
        AimAt(plank.Transform.Position);
        _host.RunSeconds(0.2f);
        _host.Input.Release();
        AimAt(crate.Transform.Position);
        _host.RunSeconds(0.2f);
        _host.Input.Release();
        _host.RunSeconds(1f);

        Assert.True(plank.Transform.Position.Y < top - 1f, $"plank at {plank.Transform.Position} from {top}; crate at {crate.Transform.Position}; platform {Find("Platform").GetComponent<DestructiblePlatform>()}");
        Assert.True(crate.Transform.Position.Y < 3f, $"crate at {crate.Transform.Position}");
        // Find throws when the object is missing, so this passes only if the platform object
        // remains and just its component is gone.
        Assert.Null(Find("Platform").GetComponent<DestructiblePlatform>());
        Assert.Empty(_log.Of(LogLevel.Error));
    }

    [Fact]
    public void Frames_of_gun_and_turret_fire_allocate_nothing()
    {
        var target = Find("Bots/Bot 1").GetComponent<Bot>()!;
        // A bot killed during the constructor's frames lies inactive in the pool and must be taken
        // out again, or the turret would have no target.
        if (!target.SceneObject.ActiveSelf) Assert.Same(target, Pool<Bot>.GetFromPool(() => target)); // shot at the start already
        // Near 1e9 a float moves in steps of 64, so a hit of 32 or less would round away and the
        // health check below would fail.
        target.Health = 1e9f; // keeps the turret busy
        AimAt(Find("Glass Wall/Pane 3").Transform.Position + new Vector3(0, -0.5f, -3f));
        _host.RunSeconds(10f); // panes, fragments and every first-use buffer settle

        int shots = HapticsLayer.CountOf(HapticImpact.Light);
        float health = target.Health;
        // The counter covers this thread only. Both readings sit right around the 300 frames, or 6
        // s, which leaves the assertions and their messages out of the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Zero allocations would prove nothing if the weapons were idle, so both must be seen
        // firing within the measured frames.
        Assert.True(HapticsLayer.CountOf(HapticImpact.Light) - shots >= 30, "the gun kept firing");
        Assert.True(target.Health < health, "the turret kept firing");
        Assert.Equal(0, allocated);
    }
}
