using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Signal;
using RopeRescue.Framework.Ui;
using RopeRescue.Game.Rescue;

namespace RopeRescue.Game.Autoplay;

/// <summary>
/// One level played headless from its start screen to the finish signal by an autoplayer: idle
/// (taps to start, then watches), or within a <see cref="SkillProfile"/>. It resets the world and
/// keeps settings in memory; the caller decides where player data (the analytics log) goes.
/// </summary>
public static class LevelTrial
{
    /// <summary>The profile name of the player that taps to start and then only watches.</summary>
    public const string Idle = "idle";

    /// <summary>Seconds of game time after which a level still in play counts as lost.</summary>
    public const float MaxSeconds = 300f;

    /// <summary>Plays build scene <paramref name="buildIndex"/> once; a null <paramref name="skill"/> is the idle player.</summary>
    public static TrialResult Play(int buildIndex, SkillProfile? skill, int seed)
    {
        World.Reset();
        SceneManager.Build = null!;
        SettingsStore.UseMemory();
        AdMediationLayer.Reset();
        GameRandom.Seed(seed);
        var host = new HeadlessHost();
        host.Loop.InputSource = new AutoplayInput { Skill = skill, Defends = skill is not null, Seed = seed };
        SceneManager.LoadSceneNow(buildIndex);
        var scene = SceneManager.ActiveScene;
        host.Step();

        int prisoners = scene.FindObjectsOfType<Prisoner>().Count;
        float startedAt = float.NaN, finishedAt = float.NaN;
        int killed = 0, saved = 0;
        bool won = false;
        var bus = MonoDI.Instance!.SignalBus!;
        bus.Sub<StartMenu.OnStartLevel>(_ => startedAt = GameTime.TimeSinceStart);
        bus.Sub<InstantiateDieText>(_ => killed++);
        bus.Sub<FinishLevelHandler.FinishSignal>(f =>
        {
            if (!float.IsNaN(finishedAt)) return;
            finishedAt = GameTime.TimeSinceStart;
            won = f.IsWin;
            saved = f.AmountOfPoints;
        });

        bool finished = host.RunUntil(() => !float.IsNaN(finishedAt) || !ReferenceEquals(SceneManager.ActiveScene, scene), MaxSeconds);
        finished &= !float.IsNaN(finishedAt);
        float seconds = finished && !float.IsNaN(startedAt) ? finishedAt - startedAt : MaxSeconds;
        return new TrialResult(buildIndex, scene.Name, skill?.Name ?? Idle, seed, finished && won, finished ? saved : 0, prisoners, seconds, killed, finished);
    }
}
