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
    public void Frames_of_a_level_in_play_allocate_nothing_but_at_a_bot_event_a_blast_a_break_or_a_rescue(int level)
    {
        using var run = new LevelRun(level);
        run.Host.Loop.InputSource = new AutoplayInput();
        var bus = MonoDI.Instance!.SignalBus!;
        int bursts = 0, moments = 0;
        bus.Sub<RopeRescue.Framework.Signal.InstantiateDieText>(_ => moments++);
        bus.Sub<RopeRescue.Framework.Signal.TriggerGlassBreakParticle>(_ => bursts++);
        bus.Sub<RemovePrisoner>(r => { if (r._isDead) bursts++; else moments++; });
        var spawners = run.Scene.FindObjectsOfType<BotsHelper>();
        // Every change of a bot's life counts: a spawn and a new behaviour state (each allocates its
        // state object and routines). A bot dropped by a collapsed platform is a loose body until the
        // collector under the level takes it, so no frame of its fall is quiet.
        int BotEvents()
        {
            int n = 0;
            for (int i = 0; i < spawners.Count; i++)
            {
                var bots = spawners[i].ReturnBotsList();
                for (int b = 0; b < bots.Count; b++) n += 1 + (bots[b].CurrentState?.GetHashCode() ?? 0);
            }
            return n;
        }
        bool AnyBotFalling()
        {
            foreach (var bot in run.Scene.FindObjectsOfType<Bot>())
                if (bot.GetComponent<RopeRescue.Engine.Physics.Rigidbody>() is { IsKinematic: false }) return true;
            return false;
        }
        static int Blasts() => SoundLayer.CountOf(GameSound.RocketLaunch) + SoundLayer.CountOf(GameSound.Explosion);
        // Warm-up: the first bots, shots, kills and breaks fill the engine's pools and caches.
        run.Host.RunSeconds(6f);

        // A moment (a bot event, a kill, a rescue) allocates in its own frame or the next. A break, a
        // rocket, a blast or a prisoner's fall sends debris, a rocket or a body into the physics world,
        // where it flies and lands within half a second.
        const int MomentFrames = 3, BurstFrames = 90;
        int quiet = 0, sinceMoment = MomentFrames + 1, sinceBurst = BurstFrames + 1;
        var noisy = new List<string>();
        for (int frame = 0; frame < 1800 && run.Finishes.Count == 0; frame++)
        {
            int bots = BotEvents(), moment = moments, burst = bursts, blasts = Blasts();
            long start = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (run.Finishes.Count > 0) break;
            sinceMoment = BotEvents() != bots || moments != moment ? 0 : sinceMoment + 1;
            sinceBurst = bursts != burst || Blasts() != blasts ? 0 : sinceBurst + 1;
            if (sinceMoment <= MomentFrames || sinceBurst <= BurstFrames || AnyBotFalling()) continue;
            quiet++;
            if (bytes != 0) noisy.Add($"frame {GameTime.FrameCount}: {bytes} B");
        }
        Assert.Empty(noisy);
        Assert.InRange(quiet, 150, 1800);
    }
}
