using System.Reflection;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Levels;
using RopeRescue.Game.Autoplay;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Destruction;
using RopeRescue.Game.Rescue;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Tests.Levels;

/// <summary>The shipped levels played headless: loading, losing by doing nothing, winning by autoplay, steady frames.</summary>
public sealed class LevelPlayTests
{
    public LevelPlayTests() => World.Reset();

    /// <summary>Build indices of the levels (every scene after the first).</summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        World.Reset();
        SceneManager.Build = null!;
        for (int level = 1; level < SceneManager.SceneCountInBuildSettings; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_loads_without_errors_and_every_injected_field_is_filled(int level)
    {
        using var log = Log.Capture();
        using var run = new LevelRun(level);
        run.Host.Step(2);

        var scene = run.Scene;
        Assert.Single(scene.FindObjectsOfType<Crosshair>(includeInactive: true));
        Assert.Single(scene.FindObjectsOfType<Minigun>());
        Assert.Single(scene.FindObjectsOfType<TriggerBazooka>());
        Assert.Single(scene.FindObjectsOfType<Helicopter>());
        Assert.Single(scene.FindObjectsOfType<CameraMovement>());
        Assert.Single(scene.FindObjectsOfType<MainController>());
        Assert.Single(scene.FindObjectsOfType<SavePosition>());
        Assert.Single(scene.FindObjectsOfType<PoolManager>());
        Assert.NotEmpty(scene.FindObjectsOfType<BotsHelper>());
        Assert.InRange(scene.FindObjectsOfType<Prisoner>().Count, 3, 5);

        var unfilled = new List<string>();
        foreach (var component in scene.FindObjectsOfType<InjectedMono>(includeInactive: true))
            for (var type = component.GetType(); type is not null && type != typeof(InjectedMono); type = type.BaseType)
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (field.GetCustomAttribute<InAttribute>() is not null && field.GetValue(component) is null)
                        unfilled.Add($"{component.SceneObject.Path}: {type.Name}.{field.Name}");
        Assert.Empty(unfilled);
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Doing_nothing_after_the_tap_loses_the_level_with_a_body_for_every_prisoner(int level)
    {
        using var log = Log.Capture();
        using var run = new LevelRun(level);
        int prisoners = run.Scene.FindObjectsOfType<Prisoner>().Count;
        var rope = run.Scene.FindObjectOfType<SavePosition>()!.Transform;
        var helicopter = run.Scene.FindObjectOfType<Helicopter>()!.Transform;
        var ropeStart = rope.Position;
        var hanging = rope.Position - helicopter.Position;
        run.TapToStart();

        Assert.True(run.Host.RunUntil(() => run.Finishes.Count > 0, 60f), "no finish within 60 s: " + run.Timeline());
        var finish = Assert.Single(run.Finishes).Signal;
        Assert.False(finish.IsWin, run.Timeline());
        Assert.Equal(0, finish.AmountOfPoints);
        Assert.Equal(prisoners, run.Removals.Count);
        Assert.All(run.Removals, r => Assert.True(r.Dead, run.Timeline()));
        Assert.Equal(prisoners, run.BodiesAtDeaths);

        Assert.True(run.Host.RunUntil(() => run.Object("UI/Lose Screen").ActiveInHierarchy, 3f), "the loss screen shows");
        Assert.Equal((prisoners, 0), (SoundLayer.CountOf(GameSound.PrisonerDown), SoundLayer.CountOf(GameSound.Saved)));
        Assert.Equal((0, 1), (SoundLayer.CountOf(GameSound.Win), SoundLayer.CountOf(GameSound.Lose)));

        // The helicopter flies off, and the rope goes with it instead of staying in the sky.
        run.Host.RunSeconds(4f);
        Assert.True(System.Numerics.Vector3.Distance(rope.Position, ropeStart) > 10f, $"the rope stayed at {rope.Position}");
        Assert.True(System.Numerics.Vector3.Distance(rope.Position, helicopter.Position) < hanging.Length() + 0.01f, "the rope hangs from the helicopter");
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Autoplay_wins_the_level_and_moves_on_from_the_win_screen(int level)
    {
        using var log = Log.Capture();
        using var run = new LevelRun(level);
        int prisoners = run.Scene.FindObjectsOfType<Prisoner>().Count;
        var autoplay = new AutoplayInput();
        run.Host.Loop.InputSource = autoplay;

        Assert.True(run.Host.RunUntil(() => run.Finishes.Count > 0, 90f), "no finish within 90 s: " + run.Timeline());
        var finish = Assert.Single(run.Finishes).Signal;
        Assert.True(finish.IsWin, run.Timeline());
        Assert.InRange(finish.AmountOfPoints, 1, 5);
        Assert.True(run.Host.RunUntil(() => run.Object("UI/Win Screen").ActiveInHierarchy, 3f), "the win screen shows");
        // What the player heard: shots, bots going down, prisoners getting out, and the win.
        Assert.All(new[] { GameSound.Shot, GameSound.BotDown }, s => Assert.True(SoundLayer.CountOf(s) > 0, $"no {s} sound"));
        Assert.Equal(run.Removals.Count(r => !r.Dead), SoundLayer.CountOf(GameSound.Saved));
        Assert.Equal(run.Removals.Count(r => r.Dead), SoundLayer.CountOf(GameSound.PrisonerDown));
        Assert.Equal((1, 0), (SoundLayer.CountOf(GameSound.Win), SoundLayer.CountOf(GameSound.Lose)));
        Assert.Equal($"{finish.AmountOfPoints} OF {prisoners} SAVED", run.Object("UI/Win Screen/Tally").GetComponent<RopeRescue.Engine.UI.TextLabel>()!.Text);

        var played = run.Scene;
        Assert.True(run.Host.RunUntil(() => !ReferenceEquals(SceneManager.ActiveScene, played), 5f), "autoplay taps NEXT");
        Assert.Equal(1, autoplay.ResultTaps);
        int count = SceneManager.SceneCountInBuildSettings;
        if (level + 1 < count)
            Assert.Equal(level + 1, SceneManager.ActiveScene.BuildIndex);
        else
        {
            // After the last level a random level follows, and the stored level stays past the end.
            Assert.InRange(SceneManager.ActiveScene.BuildIndex, 1, count - 1);
            Assert.Equal(count, SettingsStore.GetInt(SceneProgression.CurrentSceneKey));
        }
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void An_expert_player_wins_the_level_and_the_idle_one_loses_it(int level)
    {
        var expert = LevelTrial.Play(level, SkillProfile.Expert, seed: 1);
        var idle = LevelTrial.Play(level, null, seed: 1);
        Assert.True(expert.Finished && expert.Won, $"expert: {expert}");
        Assert.True(idle.Finished && !idle.Won, $"idle: {idle}");
        Assert.True(expert.BotsKilled > idle.BotsKilled, $"expert killed {expert.BotsKilled}, idle {idle.BotsKilled}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_minute_of_autoplay_allocates_in_no_frame_after_the_first_second_but_a_load_or_the_start(int level)
    {
        // A frame that allocates once in a test process and not when the level is played again is
        // state the tests before it left (a cache the runtime dropped, a first use on this thread);
        // one that allocates again is the game's. The game's own process is watched by the
        // headless run's --allocations (bench/README.md).
        var first = PlayAMinute(level);
        if (first.Noisy.Count == 0) return;
        var again = PlayAMinute(level);
        Assert.True(again.Noisy.Count == 0, $"first play: {string.Join(", ", first.Noisy)}; again: {string.Join(", ", again.Noisy)}");
    }

    private static (List<string> Noisy, int Quiet) PlayAMinute(int level)
    {
        using var run = new LevelRun(level);
        var autoplay = new AutoplayInput();
        run.Host.Loop.InputSource = autoplay;
        var events = new PlayEvents(autoplay);
        events.Watch(run.Scene);
        var noisy = new List<string>();
        int quiet = 0;
        for (int frame = 0; frame < 3600; frame++)
        {
            var scene = run.Scene;
            events.Mark();
            long start = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            bool loaded = !ReferenceEquals(scene, run.Scene);
            if (loaded) events.Watch(run.Scene);
            if (events.Excuse(loaded) || frame < 60) continue;
            quiet++;
            if (bytes != 0) noisy.Add($"frame {GameTime.FrameCount} of {run.Scene.Name}: {bytes} B");
        }
        // At least ten seconds of the minute are steady play (about a third on the busiest level):
        // a test that excused every frame would prove nothing.
        Assert.InRange(quiet, 600, 3540);
        return (noisy, quiet);
    }

    /// <summary>
    /// The rare moments of play whose frames may allocate, and for how long. Each makes what it needs
    /// for the first time or for itself alone; steady play between them allocates nothing, and so do
    /// a bot's spawn (from the pool or, in its first life, made at load), its walk, climb and hunt, a
    /// prisoner's rescue, and a prisoner lost (its ragdoll comes from the pool or a stock made at load,
    /// its joints bring their constraints back) and the ragdoll's fall.
    /// - A scene loads from the tap on the result screen that asks for it until the tap that starts
    ///   the level: its objects start, its start screen shows, its pools fill, and its physics world
    ///   makes contact records as the scene settles (in its second and third second too).
    /// - The result screen is not among them: its texts are made with the scene, and the money saved
    ///   or the loss written is handed to the writers of the settings file and the analytics log in
    ///   buffers they keep.
    /// - A burst sends bodies and waits into play, which land or run out within a second and a half:
    ///   the frames after the tap that starts the level (its parts start their routines, its first
    ///   contacts follow; the tap's own frame allocates nothing). A rocket's launch and flight are not
    ///   among them: it comes from a stock made at load, with its body. Nor are a break, a blast or a
    ///   collapsed platform, and the loose bodies they make: a fragment comes from the pool or from a
    ///   clone made with its pane, and the physics world has made the records of their contacts.
    /// </summary>
    private sealed class PlayEvents(AutoplayInput autoplay)
    {
        private const int MomentFrames = 3, BurstFrames = 90;
        private RopeRescue.Framework.Signal.SignalBus? _bus;
        private bool _starting, _started;
        private int _lastTaps;
        private int _sinceMoment = MomentFrames + 1, _sinceBurst = BurstFrames + 1;

        /// <summary>Follows <paramref name="scene"/>, loaded now and loading until its level starts.</summary>
        public void Watch(Scene scene)
        {
            _starting = true;
        }

        // A loaded scene makes its own bus as its objects wake, which may be a frame after the load.
        private void Listen()
        {
            var bus = MonoDI.Instance?.SignalBus;
            if (bus is null || ReferenceEquals(bus, _bus)) return;
            _bus = bus;
            bus.Sub<RopeRescue.Framework.Ui.StartMenu.OnStartLevel>(_ => { _started = true; _starting = false; });
        }

        /// <summary>Notes where things stand before a frame.</summary>
        public void Mark() => Listen();

        /// <summary>True when the frame just played (which <paramref name="loaded"/> a scene or not) may allocate.</summary>
        public bool Excuse(bool loaded)
        {
            _sinceMoment = loaded || autoplay.ResultTaps != _lastTaps ? 0 : _sinceMoment + 1;
            _sinceBurst++;
            _lastTaps = autoplay.ResultTaps;
            // The tap's frame is held to the rule; the burst of the level's start begins with the next.
            bool tap = _started;
            _started = false;
            if (tap) _sinceBurst = 0;
            return _starting || _sinceMoment <= MomentFrames || (_sinceBurst <= BurstFrames && !tap);
        }
    }
}
