using System.Runtime;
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
    public void A_minute_of_autoplay_allocates_in_no_frame_after_the_first_second_but_a_scene_load(int level)
    {
        // A thread's count of its allocations takes the unused rest of its allocation block as spent
        // when a background collection claims the block back, which can happen in any frame after a
        // load has left garbage behind (as it does in a test process full of earlier tests' garbage).
        // A blocking collection claims nothing behind the thread's back, so the count is exact.
        var mode = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.Batch;
        try
        {
            // As the game does at launch: the runtime's table of type checks at its largest size.
            TypeCheckWarmUp.Run();
            using var run = new LevelRun(level);
            run.Host.Loop.InputSource = new AutoplayInput();
            var noisy = new List<string>();
            int held = 0, sinceLoad = 0;
            for (int frame = 0; frame < 3600; frame++)
            {
                var scene = run.Scene;
                long start = GC.GetAllocatedBytesForCurrentThread();
                run.Host.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                sinceLoad = ReferenceEquals(scene, run.Scene) ? sinceLoad + 1 : 0;
                if (frame < 60 || sinceLoad <= LoadFrames) continue;
                held++;
                if (bytes != 0) noisy.Add($"frame {GameTime.FrameCount} of {run.Scene.Name}: {bytes} B");
            }
            // The autoplayer goes on through the levels: a minute holds loads and result screens.
            Assert.InRange(held, 3400, 3540);
            Assert.True(noisy.Count == 0, string.Join(", ", noisy));
        }
        finally
        {
            GCSettings.LatencyMode = mode;
        }
    }

    // The frames that load a scene: the one that builds it, the next, in which its objects start and
    // fill their pools, and the one after, in which its start screen wakes (it waits a frame to show).
    // The headless run's --allocations holds the game's own process to the same rule.
    private const int LoadFrames = 2;
}
