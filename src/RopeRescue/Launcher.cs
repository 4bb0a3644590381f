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
        if (options.DataDir is not null) PlayerData.Directory = options.DataDir;
        SettingsStore.Open(PlayerData.PathOf("settings.json"));
        if (options.ResetProgress) SettingsStore.DeleteAll();
        if (options.Seed is { } seed) GameRandom.Seed(seed);
        if (options.Scene is not null) SceneManager.LoadSceneNow(options.Scene);
        else SceneManager.LoadSceneNow(options.Level ?? 0);
    }

    /// <summary>The log's first line: which build runs where, so any log or bug report names its build.</summary>
    public static void Announce() => Log.Info($"{BuildInfo.Title} ({BuildInfo.Platform}, .NET {Environment.Version})");

    public static int RunHeadless(LaunchOptions options)
    {
        Announce();
        Prepare(options);
        var host = new HeadlessHost();
        if (options.Autoplay) host.Loop.InputSource = new AutoplayInput { Defends = options.AutoplayDefends, Skill = options.Skill, Seed = options.Seed ?? 1 };
        var seconds = options.Seconds ?? DefaultHeadlessSeconds;
        host.RunSeconds(seconds);
        Console.WriteLine($"Ran {GameTime.FrameCount} frames ({seconds:0.##} s of game time); scene '{SceneManager.ActiveScene.Name}'.");
        return 0;
    }

    /// <summary>Opens the window and plays until it is closed (or the screenshot or --seconds says stop).</summary>
    public static int RunWindow(LaunchOptions options)
    {
        Announce();
        if (!DesktopHost.CanOpenWindow(out var why))
        {
            Console.Error.WriteLine($"No window can be opened: {why} Run under a display (xvfb-run for a virtual one) or with --headless.");
            return 2;
        }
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
