using RopeRescue.Desktop;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Replay;
using RopeRescue.Engine.Scenes;
using RopeRescue.Game.Autoplay;
using RopeRescue.Game.Replay;

namespace RopeRescue;

/// <summary>Prepares the player's data and the first scene, then runs a host.</summary>
public static class Launcher
{
    /// <summary>When <c>Main</c> began (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), for the load time a headless run prints.</summary>
    internal static long Started = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Headless runs stop after this many seconds of game time unless --seconds says otherwise.</summary>
    public const float DefaultHeadlessSeconds = 10f;

    /// <summary>
    /// Opens the player's data and loads the first scene. A run being recorded gets its header (seed,
    /// content, start scene, stored settings) and the watch of its outcome, made before the scene loads.
    /// </summary>
    public static OutcomeWatch? Prepare(LaunchOptions options, out Recording? recording)
    {
        Check(options);
        SettingsStore.Open(PlayerData.PathOf("settings.json"));
        if (options.ResetProgress) SettingsStore.DeleteAll();
        recording = null;
        OutcomeWatch? watch = null;
        if (options.Record is not null)
        {
            // A recording always has a seed, so that it can be replayed.
            var seed = options.Seed ?? Random.Shared.Next();
            recording = ReplaySession.NewRecording(seed, options.Level, options.Scene is null ? null : SceneName(options.Scene), SettingsStore.Snapshot());
            GameRandom.Seed(seed);
            watch = new OutcomeWatch();
        }
        else if (options.Seed is { } seed) GameRandom.Seed(seed);
        if (options.Scene is not null) SceneManager.LoadSceneNow(SceneName(options.Scene));
        else SceneManager.LoadSceneNow(options.Level ?? 0);
        TypeCheckWarmUp.Finish();
        return watch;
    }

    /// <summary>
    /// Refuses, with a <see cref="UsageException"/>, flag values that only the content or the disk can
    /// judge: a level past the build, a missing scene, a data folder or screenshot that cannot be written.
    /// </summary>
    public static void Check(LaunchOptions options)
    {
        if (options.DataDir is not null) UseDataDir(options.DataDir);
        if (options.Scene is not null) SceneName(options.Scene);
        else if (options.Level is { } level) BuildIndex(level);
        if (options.Screenshot is not null) CheckWritable(options.Screenshot, "--screenshot", "a PNG file");
        if (options.Record is not null) CheckWritable(options.Record, "--record", "a recording file");
        if (options.Replay is not null && !File.Exists(options.Replay)) throw new UsageException("--replay", "a recording file that exists", options.Replay);
    }

    private static void UseDataDir(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException("--data-dir", $"a folder that can be made ({e.Message})", dir);
        }
        PlayerData.Directory = dir;
    }

    private static string FirstScene(LaunchOptions options) =>
        options.Scene is not null ? $"scenes/{SceneName(options.Scene)}.scene.yaml" : SceneManager.Build.Scenes[options.Level ?? 0];

    private static int BuildIndex(int level)
    {
        int count = SceneManager.SceneCountInBuildSettings;
        if (level < 0 || level >= count) throw new UsageException("--level", $"a build index from 0 to {count - 1}", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return level;
    }

    private static string SceneName(string name)
    {
        var dir = Path.Combine(ContentPaths.Root, "scenes");
        var names = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.scene.yaml").Select(f => Path.GetFileName(f)[..^".scene.yaml".Length]).Order(StringComparer.Ordinal).ToArray()
            : [];
        var bare = name.EndsWith(".scene.yaml", StringComparison.Ordinal) ? name[..^".scene.yaml".Length] : name;
        if (Array.IndexOf(names, bare) < 0)
            throw new UsageException("--scene", $"the name of a scene file in content/scenes ({string.Join(", ", names)})", name);
        return bare;
    }

    // Found out before the window opens and the run is played, not after.
    private static void CheckWritable(string file, string flag, string kind)
    {
        bool existed = File.Exists(file);
        try
        {
            using (new FileStream(file, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException(flag, $"{kind} that can be written ({e.Message})", file);
        }
    }

    /// <summary>The log's first line: which build runs where, so any log or bug report names its build.</summary>
    public static void Announce() => Log.Info($"{BuildInfo.Title} ({BuildInfo.Platform}, .NET {Environment.Version})");

    public static int RunHeadless(LaunchOptions options)
    {
        Announce();
        if (options.Replay is not null)
        {
            Check(options);
            return ReplayFiles([options.Replay], Console.Out);
        }
        var loading = System.Diagnostics.Stopwatch.StartNew();
        using var watch = Prepare(options, out var recording);
        // Beside the load itself, the time from the program's start: work done ahead of the load (the
        // content warm-up) shows there, so a load that is only shorter because work moved earlier is not
        // taken for a faster start.
        var sinceStart = System.Diagnostics.Stopwatch.GetElapsedTime(Started);
        Console.WriteLine($"Loaded '{SceneManager.ActiveScene.Name}' in {loading.Elapsed.TotalMilliseconds:0} ms ({sinceStart.TotalMilliseconds:0} ms after the program started).");
        var host = new HeadlessHost();
        if (options.Autoplay) host.Loop.InputSource = new AutoplayInput { Defends = options.AutoplayDefends, Skill = options.Skill, Seed = options.Seed ?? 1 };
        using var recorder = recording is null ? null : new RecordingInput(host.Loop.InputSource, recording);
        if (recorder is not null) host.Loop.InputSource = recorder;
        var seconds = options.Seconds ?? DefaultHeadlessSeconds;
        var allocations = options.Allocations ? new AllocationWatch() : null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (allocations is null) host.RunSeconds(seconds);
        else allocations.Run(host, seconds);
        var real = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"Ran {GameTime.FrameCount} frames ({seconds:0.##} s of game time) in {real:0.000} s of real time ({seconds / Math.Max(real, 1e-6):0}x); scene '{SceneManager.ActiveScene.Name}'.");
        allocations?.Report(Console.Out);
        SaveRecording(recorder, watch, options.Record);
        return 0;
    }

    /// <summary>Opens the window and plays until it is closed (or the screenshot, --seconds or the replay's end says stop).</summary>
    public static int RunWindow(LaunchOptions options)
    {
        Check(options);
        Announce();
        // The first scene's file is read on another thread while the window opens.
        if (options.Replay is null) ContentWarmup.Start(() => FirstScene(options));
        if (!DesktopHost.CanOpenWindow(out var why))
        {
            Console.Error.WriteLine($"No window can be opened: {why} Run under a display (xvfb-run for a virtual one) or with --headless.");
            return 2;
        }
        Recording? replay = null;
        if (options.Replay is not null)
        {
            replay = Recording.Load(options.Replay);
            ReplaySession.CheckContent(replay, options.Replay);
        }
        var screen = replay is { Ticks.Count: > 0 } ? replay.Ticks[0].Screen : default;
        // Set before the window opens its sound, so a muted start says nothing about a missing device.
        SoundLayer.Muted = options.Mute;
        using var host = new DesktopHost(new DesktopOptions
        {
            ScreenshotPath = options.Screenshot,
            ScreenshotAtSeconds = options.ScreenshotAt,
            StopAfterSeconds = options.Seconds,
            StopAfterTicks = replay?.Ticks.Count,
            // A replay shows the window the recording was made in, so its pointer lands where it did.
            Width = screen.X >= 1 ? (int)screen.X : new DesktopOptions().Width,
            Height = screen.Y >= 1 ? (int)screen.Y : new DesktopOptions().Height,
            Antialiasing = options.Antialiasing,
        });
        // The first scene sets the window's 60 fps target; a run that starts at a level or scene of its
        // own, or replays one, skips it and would otherwise draw as fast as it can.
        if (QualitySettings.TargetFrameRate <= 0) QualitySettings.TargetFrameRate = 60;
        if (replay is not null) return ReplayInWindow(host, replay, options);

        using var watch = Prepare(options, out var recording);
        SoundLayer.Muted = options.Mute || SettingsStore.GetInt(DesktopHost.SoundKey, 1) == 0;
        // The window still gives the keys and the screen size; the pointer is the autoplayer's.
        if (options.Autoplay) host.Loop.InputSource = new AutoplayInput(host.Loop.InputSource) { Defends = options.AutoplayDefends, Skill = options.Skill, Seed = options.Seed ?? 1 };
        using var recorder = recording is null ? null : new RecordingInput(host.Loop.InputSource, recording);
        if (recorder is not null) host.Loop.InputSource = recorder;
        var code = host.Run();
        Console.WriteLine($"Window: {host.Stats}.");
        SaveRecording(recorder, watch, options.Record);
        if (options.Screenshot is not null && host.ScreenshotWritten is null)
        {
            Console.Error.WriteLine($"The window closed before {options.ScreenshotAt:0.##} s of game time; no screenshot was written.");
            return 1;
        }
        return code;
    }

    private static int ReplayInWindow(DesktopHost host, Recording replay, LaunchOptions options)
    {
        return ReplaySession.WithDataDir(dir =>
        {
            using var watch = ReplaySession.Begin(replay, dir);
            SoundLayer.Muted = options.Mute;
            var input = new ReplayInput(replay);
            host.Loop.InputSource = input;
            host.Run();
            if (!input.Finished)
            {
                Console.WriteLine($"{options.Replay}: the window closed at tick {input.Tick} of {replay.Ticks.Count}.");
                return 1;
            }
            input.CheckEnd();
            var result = new ReplayResult(options.Replay!, replay, input, watch.Lines());
            result.Print(Console.Out);
            return result.Matches ? 0 : 1;
        });
    }

    private static void SaveRecording(RecordingInput? recorder, OutcomeWatch? watch, string? path)
    {
        if (recorder is null || watch is null || path is null) return;
        recorder.Finish();
        recorder.Recording.Outcome.AddRange(watch.Lines());
        recorder.Recording.Save(path);
        Console.WriteLine($"Recorded {recorder.Recording.Ticks.Count} ticks to {Path.GetFullPath(path)}.");
    }

    /// <summary>Replays each file headless and prints its outcome; 0 when every one matched, 1 otherwise.</summary>
    public static int ReplayFiles(IReadOnlyList<string> files, TextWriter output)
    {
        int failed = 0;
        foreach (var file in files)
        {
            try
            {
                var result = ReplaySession.Replay(Recording.Load(file), file);
                result.Print(output);
                if (!result.Matches) failed++;
            }
            catch (Exception e) when (e is RecordingFormatException or RecordingContentException or IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"{file}: {e.Message}");
                output.WriteLine("  MISMATCH");
                failed++;
            }
        }
        if (files.Count > 1) output.WriteLine($"{files.Count - failed} of {files.Count} recordings matched.");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Records the golden replays of <paramref name="folder"/> again: one autoplayed recording per level
    /// of the build (level-NN-name.replay), and every other recording there replayed on the current
    /// content with its input kept.
    /// </summary>
    public static int Rerecord(string folder, int seed, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        var made = new HashSet<string>(StringComparer.Ordinal);
        var scenes = SceneManager.Build.Scenes;
        for (int i = 1; i < scenes.Count; i++)
        {
            var name = Path.GetFileName(scenes[i]);
            if (name.EndsWith(".scene.yaml", StringComparison.Ordinal)) name = name[..^".scene.yaml".Length];
            var path = Path.Combine(folder, $"level-{name}.replay");
            var recording = ReplaySession.RecordAutoplayLevel(i, seed);
            recording.Save(path);
            made.Add(Path.GetFullPath(path));
            output.WriteLine($"{path}: {recording.Ticks.Count} ticks, {string.Join(", ", recording.Outcome.Where(o => !o.StartsWith("event ", StringComparison.Ordinal)))}");
        }
        foreach (var path in Directory.GetFiles(folder, "*.replay").Order(StringComparer.Ordinal))
        {
            if (made.Contains(Path.GetFullPath(path))) continue;
            var recording = ReplaySession.Rerecord(Recording.Load(path));
            recording.Save(path);
            output.WriteLine($"{path}: replayed on the current content, {recording.Ticks.Count} ticks, {string.Join(", ", recording.Outcome.Where(o => !o.StartsWith("event ", StringComparison.Ordinal)))}");
        }
        return 0;
    }
}
