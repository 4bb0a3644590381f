using RopeRescue.Desktop;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Game.Autoplay;

namespace RopeRescue;

/// <summary>Prepares the player's data and the first scene, then runs a host.</summary>
public static class Launcher
{
    /// <summary>Headless runs stop after this many seconds of game time unless --seconds says otherwise.</summary>
    public const float DefaultHeadlessSeconds = 10f;

    public static void Prepare(LaunchOptions options)
    {
        Check(options);
        SettingsStore.Open(PlayerData.PathOf("settings.json"));
        if (options.ResetProgress) SettingsStore.DeleteAll();
        if (options.Seed is { } seed) GameRandom.Seed(seed);
        if (options.Scene is not null) SceneManager.LoadSceneNow(SceneName(options.Scene));
        else SceneManager.LoadSceneNow(options.Level ?? 0);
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
        if (options.Screenshot is not null) CheckWritable(options.Screenshot);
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
    private static void CheckWritable(string file)
    {
        bool existed = File.Exists(file);
        try
        {
            using (new FileStream(file, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException("--screenshot", $"a PNG file that can be written ({e.Message})", file);
        }
    }

    /// <summary>The log's first line: which build runs where, so any log or bug report names its build.</summary>
    public static void Announce() => Log.Info($"{BuildInfo.Title} ({BuildInfo.Platform}, .NET {Environment.Version})");

    public static int RunHeadless(LaunchOptions options)
    {
        Announce();
        var loading = System.Diagnostics.Stopwatch.StartNew();
        Prepare(options);
        Console.WriteLine($"Loaded '{SceneManager.ActiveScene.Name}' in {loading.Elapsed.TotalMilliseconds:0} ms.");
        var host = new HeadlessHost();
        if (options.Autoplay) host.Loop.InputSource = new AutoplayInput { Defends = options.AutoplayDefends, Skill = options.Skill, Seed = options.Seed ?? 1 };
        var seconds = options.Seconds ?? DefaultHeadlessSeconds;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.RunSeconds(seconds);
        var real = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"Ran {GameTime.FrameCount} frames ({seconds:0.##} s of game time) in {real:0.000} s of real time ({seconds / Math.Max(real, 1e-6):0}x); scene '{SceneManager.ActiveScene.Name}'.");
        return 0;
    }

    /// <summary>Opens the window and plays until it is closed (or the screenshot or --seconds says stop).</summary>
    public static int RunWindow(LaunchOptions options)
    {
        Check(options);
        Announce();
        if (!DesktopHost.CanOpenWindow(out var why))
        {
            Console.Error.WriteLine($"No window can be opened: {why} Run under a display (xvfb-run for a virtual one) or with --headless.");
            return 2;
        }
        // Set before the window opens its sound, so a muted start says nothing about a missing device.
        SoundLayer.Muted = options.Mute;
        using var host = new DesktopHost(new DesktopOptions
        {
            ScreenshotPath = options.Screenshot,
            ScreenshotAtSeconds = options.ScreenshotAt,
            StopAfterSeconds = options.Seconds,
        });
        Prepare(options);
        SoundLayer.Muted = options.Mute || SettingsStore.GetInt(DesktopHost.SoundKey, 1) == 0;
        // The window still gives the keys and the screen size; the pointer is the autoplayer's.
        if (options.Autoplay) host.Loop.InputSource = new AutoplayInput(host.Loop.InputSource) { Defends = options.AutoplayDefends, Skill = options.Skill, Seed = options.Seed ?? 1 };
        var code = host.Run();
        Console.WriteLine($"Window: {host.Stats}.");
        if (options.Screenshot is not null && host.ScreenshotWritten is null)
        {
            Console.Error.WriteLine($"The window closed before {options.ScreenshotAt:0.##} s of game time; no screenshot was written.");
            return 1;
        }
        return code;
    }
}
