/*
 * Measures how fast levels draw in a real window and prints the results to the console. Run reads
 * the options, then for each round and window size first times the floor program (unless its time
 * is zero) and then calls PlayLevel for each level. PlayLevel sets the engine's static state
 * afresh, opens a window of its own, lets the autoplayer play, and hands the figures back as the
 * window closes. Windows are therefore opened one after another, and the levels share one
 * temporary data folder that is deleted after the last round.
 */
using System.Globalization;
using RopeRescue.Desktop;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Scenes;
using RopeRescue.Game.Autoplay;

namespace RopeRescue.Bench;

/// <summary>
/// Plays each level in a real window with the autoplayer, drawing as fast as the machine allows,
/// and prints the median frame rate and the 95th-percentile frame beside the floor program's figures
/// from the same run. The scene is drawn at full size without multisampling unless <c>--scale</c>,
/// <c>--dynamic</c> or <c>--msaa</c> say otherwise; <c>--profile</c> times every pass of the frame, and
/// <c>--capped</c> holds the game's own 60 fps cap, to see that it holds.
/// </summary>
internal static class WindowBench
{
    /// <summary>
    /// Returns 0 after a full run, and 2 for an unknown option or when no window can be opened.
    /// </summary>
    public static int Run(string[] args)
    {
        var sizes = new List<(int W, int H)>();
        var levels = new List<int>();
        double seconds = 15, floorSeconds = 5;
        int rounds = 1, cubes = 200;
        bool profile = false, multisample = false, dynamic = false, capped = false;
        float? scale = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size":
                    // The increment steps over the option's value, so the loop does not read it as
                    // an option itself: "--size 540x960" adds (540, 960) and goes on after it.
                    var wh = args[++i].Split('x');
                    sizes.Add((int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture)));
                    break;
                case "--level": levels.Add(int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--floor": floorSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--cubes": cubes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--profile": profile = true; break;
                case "--msaa": multisample = true; break;
                case "--dynamic": dynamic = true; break;
                case "--capped": capped = true; break;
                case "--scale": scale = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'. Options: --size WxH (repeatable), --level N (repeatable), --seconds S, --rounds N, --floor S, --cubes N, --profile, --msaa, --dynamic, --scale S, --capped.");
                    return 2;
            }
        }
        // The defaults apply only when no size was given; a single --size replaces both.
        if (sizes.Count == 0) sizes.AddRange([(540, 960), (1080, 1920)]);
        // Every level of the build (index 0 is the first scene, which only loads the stored level).
        if (levels.Count == 0)
            for (int i = 1; i < SceneManager.SceneCountInBuildSettings; i++) levels.Add(i);
        // Asked up front so that a missing display ends in a message and an exit code; the
        // DesktopHost constructor would throw instead.
        if (!DesktopHost.CanOpenWindow(out var why))
        {
            Console.Error.WriteLine($"No window can be opened: {why}");
            return 2;
        }

        // The process id keeps benchmarks running side by side out of each other's settings.
        var data = Path.Combine(Path.GetTempPath(), $"window-bench-{Environment.ProcessId}");
        for (int round = 1; round <= rounds; round++)
            foreach (var (w, h) in sizes)
            {
                if (floorSeconds > 0)
                {
                    var floor = FloorProgram.Run(w, h, multisample, cubes, floorSeconds);
                    Console.WriteLine($"round {round} {w}x{h} floor: clear and swap {floor.Clear:0} fps ({floor.ClearCpuMs:0.0} ms CPU), {cubes} cubes {floor.Cubes:0} fps ({floor.CubesCpuMs:0.0} ms CPU)");
                }
                foreach (var level in levels)
                {
                    // Processor time is read on both sides of PlayLevel, so opening the window and
                    // loading the level are spread over the frames too: 6,000 ms over 600 frames
                    // prints as 10.0 ms.
                    var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                    var stats = PlayLevel(level, w, h, seconds, profile, multisample, dynamic, capped, scale, data, out var passes, out var frames, out var meanScale, out var renderer);
                    // The renderer's name is known only once a window has been open, so it is
                    // printed after the first level has been played.
                    if (level == levels[0]) Console.WriteLine($"round {round} {w}x{h} renderer: {renderer}");
                    var cpuMs = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(frames, 1);
                    var scene = SceneManager.ActiveScene.Name;
                    Console.WriteLine($"round {round} {w}x{h} level {level} ({scene}): median {stats.MedianFramesPerSecond:0.0} fps, " +
                        $"mean {stats.FramesPerSecond:0.0} fps, 95th percentile frame {stats.FramePercentileMilliseconds(0.95):0.0} ms, " +
                        $"{stats.Frames} frames, CPU (all threads, the software rasteriser's too) {cpuMs:0.0} ms per frame, scene scale {meanScale:0.00} mean");
                    if (profile) Console.WriteLine($"    passes: {passes}");
                }
            }
        Directory.Delete(data, recursive: true);
        return 0;
    }

    /// <summary>
    /// Plays one level in a fresh window. The host is disposed on return, so whatever the caller
    /// prints is taken from it before then.
    /// </summary>
    private static FrameStats PlayLevel(int level, int width, int height, double seconds, bool profile, bool multisample, bool dynamic, bool capped, float? scale,
        string data, out PassProfile passes, out int frames, out double meanScale, out string renderer)
    {
        World.Reset();
        QualitySettings.Shadows = ShadowQuality.All;
        QualitySettings.TargetFrameRate = capped ? 60 : -1;
        PlayerData.Directory = data;
        SettingsStore.Open(PlayerData.PathOf("settings.json"));
        // The data folder is shared by all runs, so stored values are cleared to keep one run from
        // affecting the next.
        SettingsStore.DeleteAll();
        // Seeding with the level number gives a level the same seed in each round and at each
        // size, which keeps the runs comparable.
        GameRandom.Seed(level);
        // The stop time is compared with game time, not with a wall clock, and closing the window
        // ends the run earlier.
        using var host = new DesktopHost(new DesktopOptions
        {
            Width = width, Height = height, Uncapped = !capped, Profile = profile, Antialiasing = multisample ? Antialiasing.On : Antialiasing.Off,
            Sound = false, StopAfterSeconds = (float)seconds, DynamicResolution = dynamic,
        });
        if (scale is { } fixedScale) host.Resolution.Fix(fixedScale);
        double scaleSum = 0;
        // The scale can change during a run, so it is summed at each drawn frame for the mean: one
        // frame at 1.0 and one at 0.5 give 0.75.
        host.FrameDrawn += h => scaleSum += h.Resolution.Scale;
        SoundLayer.Muted = true;
        SceneManager.LoadSceneNow(level);
        // The autoplayer wraps the window's own input source, which the host still holds, polls
        // for its keys and disposes.
        host.Loop.InputSource = new AutoplayInput(host.Loop.InputSource);
        host.Run();
        passes = host.Profile;
        renderer = $"{host.Renderer}, {(host.Multisampled ? "4x multisampling" : "no multisampling")}";
        frames = host.Frames;
        // The lower bound of 1 gives a mean of 0 rather than NaN when the window closes before any
        // frame.
        meanScale = scaleSum / Math.Max(frames, 1);
        return host.Stats;
    }
}
