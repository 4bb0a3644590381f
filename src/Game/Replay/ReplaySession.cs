using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Replay;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Monetization;
using RopeRescue.Framework.Pools;
using RopeRescue.Game.Autoplay;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Destruction;

namespace RopeRescue.Game.Replay;

/// <summary>
/// Starts runs that a recording can reproduce, and replays recordings headless. Every run begins the
/// way a fresh process begins: a new world, no ad provider, empty pools, the recorded seed and stored
/// settings; a replay keeps its player data in a throw-away folder, never the player's.
/// </summary>
public static class ReplaySession
{
    /// <summary>Game seconds an autoplayed level recording may last at most.</summary>
    public const float MaxLevelSeconds = 180f;

    /// <summary>
    /// Puts the process in the state a run starts from and loads the start scene: player data in
    /// <paramref name="dataDir"/> holding exactly the recorded settings, the recorded seed. Returns the
    /// watch of the run's outcome.
    /// </summary>
    public static OutcomeWatch Begin(Recording recording, string dataDir)
    {
        ResetProcess();
        PlayerData.Directory = dataDir;
        SettingsStore.Open(PlayerData.PathOf("settings.json"));
        SettingsStore.DeleteAll();
        foreach (var (key, value) in recording.Settings) SettingsStore.SetInt(key, value);
        GameRandom.Seed(recording.Seed);
        var watch = new OutcomeWatch();
        if (recording.StartScene is { } scene) SceneManager.LoadSceneNow(scene);
        else SceneManager.LoadSceneNow(recording.StartLevel ?? 0);
        return watch;
    }

    /// <summary>Forgets what a previous run left in the process (world, build list, ads, pools, counters).</summary>
    public static void ResetProcess()
    {
        World.Reset();
        SceneManager.Build = null!;
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
        HapticsLayer.ResetCounts();
        SoundLayer.ResetCounts();
        Pool<Bot>.ForceClearAll();
        Pool<RagdollObject>.ForceClearAll();
        Pool<WallPoolObject>.ForceClearAll();
    }

    /// <summary>A header for a new recording of the current content.</summary>
    public static Recording NewRecording(int seed, int? level, string? scene, IEnumerable<KeyValuePair<string, int>> settings)
    {
        var r = new Recording
        {
            BuildVersion = Engine.Replay.BuildVersion.Current,
            ContentHash = ContentHash.Compute(),
            Seed = seed,
            StartLevel = scene is null ? level ?? 0 : null,
            StartScene = scene,
        };
        foreach (var (k, v) in settings) r.Settings[k] = v;
        return r;
    }

    /// <summary>Throws <see cref="RecordingContentException"/> when the recording was made with other content.</summary>
    public static void CheckContent(Recording recording, string name)
    {
        var now = ContentHash.Compute();
        if (recording.ContentHash != now)
            throw new RecordingContentException(
                $"{name} was recorded with other content (content hash {recording.ContentHash}, this game has {now}); it cannot be replayed. Record it again (docs/replays.md).");
    }

    /// <summary>Replays a recording headless, tick for tick, and reports what it reached.</summary>
    public static ReplayResult Replay(Recording recording, string name)
    {
        CheckContent(recording, name);
        return WithDataDir(dir =>
        {
            using var watch = Begin(recording, dir);
            var input = new ReplayInput(recording);
            var host = new HeadlessHost { Loop = { InputSource = input } };
            while (!input.Finished) host.Step();
            input.CheckEnd();
            return new ReplayResult(name, recording, input, watch.Lines());
        });
    }

    /// <summary>
    /// Records the autoplayer through one level of the build from fresh progress: from the start screen
    /// until its result screen's button has loaded the next scene (or <see cref="MaxLevelSeconds"/>).
    /// </summary>
    public static Recording RecordAutoplayLevel(int buildIndex, int seed)
    {
        var recording = NewRecording(seed, buildIndex, null, []);
        return WithDataDir(dir =>
        {
            using var watch = Begin(recording, dir);
            var start = World.Current.ActiveScene;
            using var input = new RecordingInput(new AutoplayInput(), recording);
            var host = new HeadlessHost { Loop = { InputSource = input } };
            int maxTicks = (int)(MaxLevelSeconds * 60);
            while (ReferenceEquals(World.Current.ActiveScene, start) && recording.Ticks.Count < maxTicks) host.Step();
            input.Finish();
            recording.Outcome.AddRange(watch.Lines());
            return recording;
        });
    }

    /// <summary>
    /// The same input replayed on the current content and recorded again: new content hash, checksums
    /// and outcome, the ticks kept (a hand-played recording stays what the player did).
    /// </summary>
    public static Recording Rerecord(Recording old)
    {
        var fresh = NewRecording(old.Seed, old.StartLevel, old.StartScene, old.Settings);
        return WithDataDir(dir =>
        {
            using var watch = Begin(fresh, dir);
            var replay = new ReplayInput(old);
            using var input = new RecordingInput(replay, fresh);
            var host = new HeadlessHost { Loop = { InputSource = input } };
            while (!replay.Finished) host.Step();
            input.Finish();
            fresh.Outcome.AddRange(watch.Lines());
            return fresh;
        });
    }

    /// <summary>Runs <paramref name="run"/> with a fresh player data folder that is deleted afterwards.</summary>
    public static T WithDataDir<T>(Func<string, T> run)
    {
        var previous = PlayerData.Directory;
        var dir = Path.Combine(Path.GetTempPath(), "roperescue-replay-" + Guid.NewGuid().ToString("N"));
        try { return run(dir); }
        finally
        {
            SettingsStore.UseMemory();
            PlayerData.Directory = previous;
            try { Directory.Delete(dir, recursive: true); }
            catch (DirectoryNotFoundException) { }
        }
    }
}
