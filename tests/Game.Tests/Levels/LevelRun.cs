using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Monetization;
using RopeRescue.Framework.Ui;
using RopeRescue.Game.Destruction;
using RopeRescue.Game.Rescue;

namespace RopeRescue.Game.Tests.Levels;

/// <summary>
/// A shipped level scene loaded through the scene manager and played headless, with a throw-away
/// player data folder. It records the prisoner reports and the finish signal as they come.
/// </summary>
public sealed class LevelRun : IDisposable
{
    private readonly string _previousData = PlayerData.Directory;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "rr-level-" + Guid.NewGuid().ToString("N"));

    public LevelRun(int buildIndex, int seed = 5)
    {
        World.Reset();
        SceneManager.Build = null!;
        PlayerData.Directory = _data;
        SettingsStore.UseMemory();
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
        HapticsLayer.ResetCounts();
        SoundLayer.ResetCounts();
        GameRandom.Seed(seed);
        Host = new HeadlessHost();
        SceneManager.LoadSceneNow(buildIndex);
        Host.Step();
        var bus = MonoDI.Instance!.SignalBus!;
        bus.Sub<RemovePrisoner>(r =>
        {
            Removals.Add((r._prisoner.Name, r._isDead, GameTime.TimeSinceStart));
            if (r._isDead && HasBodyAt(r._prisoner.Transform.Position)) BodiesAtDeaths++;
        });
        bus.Sub<FinishLevelHandler.FinishSignal>(f => Finishes.Add((f, GameTime.TimeSinceStart)));
        bus.Sub<StartMenu.OnStartLevel>(_ => StartedAt = GameTime.TimeSinceStart);
    }

    public HeadlessHost Host { get; }
    public Scene Scene => SceneManager.ActiveScene;
    // Sized up front, as is the list of bodies: the records cost the frames of play nothing.
    public List<(string Prisoner, bool Dead, float Time)> Removals { get; } = new(16);
    public List<(FinishLevelHandler.FinishSignal Signal, float Time)> Finishes { get; } = new(4);
    public float? StartedAt { get; private set; }

    /// <summary>Deaths at which a ragdoll in play lay where the prisoner fell.</summary>
    public int BodiesAtDeaths { get; private set; }

    private readonly List<RagdollObject> _bodies = new(64);

    private bool HasBodyAt(System.Numerics.Vector3 feet)
    {
        Scene.FindObjectsOfType(_bodies);
        foreach (var body in _bodies)
            if (System.Numerics.Vector3.Distance(body.Transform.Position, feet) < 1.5f) return true;
        return false;
    }

    public SceneObject Object(string path) =>
        Scene.Find(path) ?? throw new InvalidOperationException($"No '{path}' in {Scene.Name}.");

    /// <summary>Taps the open yard once the start screen shows, which starts the level.</summary>
    public void TapToStart()
    {
        Host.Step();
        Host.Input.Press(540, 900);
        Host.Step();
        Host.Input.Release();
        Host.Step();
    }

    public string Timeline()
    {
        var lines = new List<string>();
        foreach (var (p, dead, t) in Removals) lines.Add($"{t - StartedAt:0.0}s {p} {(dead ? "dead" : "saved")}");
        foreach (var (f, t) in Finishes) lines.Add($"{t - StartedAt:0.0}s finish win={f.IsWin} points={f.AmountOfPoints}");
        return string.Join("; ", lines);
    }

    public void Dispose()
    {
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
        // The run's analytics go into its folder before the folder goes.
        AnalyticsLayer.Flush();
        PlayerData.Directory = _previousData;
        SettingsStore.UseMemory();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
