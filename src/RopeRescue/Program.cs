using System.CommandLine;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Replay;
using RopeRescue.Engine.Scenes;

namespace RopeRescue;

public static class Program
{
    public static int Main(string[] args)
    {
        var level = new Option<int?>("--level") { Description = "Start at this build index instead of the first scene." };
        var scene = new Option<string?>("--scene") { Description = "Open a scene file of content/scenes by name (e.g. sandbox)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, at a fixed 1/60 s frame time." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game play itself (taps to start and aims at bots)." };
        var idle = new Option<bool>("--autoplay-idle") { Description = "Tap to start, then only watch: the bots win and the loss screen stays." };
        var seconds = new Option<float?>("--seconds") { Description = $"Stop after this many seconds of game time (headless default {Launcher.DefaultHeadlessSeconds})." };
        var seed = new Option<int?>("--seed") { Description = "Seed the random source for a repeatable run." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep player data here instead of the user's data folder." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window to this file, then exit." };
        var at = new Option<float>("--at") { Description = "Seconds of game time before the screenshot.", DefaultValueFactory = _ => 3f };
        var mute = new Option<bool>("--mute") { Description = "Start with the sound off (M turns it on and off in the window)." };
        var reset = new Option<bool>("--reset-progress") { Description = "Forget stored progress, money and settings before starting." };
        var record = new Option<string?>("--record") { Description = "Record the run (seed, content, stored progress, every tick's input) to this file." };
        var replayFile = new Option<string?>("--replay") { Description = "Play a recording instead of live input, in the window or with --headless." };

        var root = new RootCommand("Rope Rescue: save the prisoners before the bots reach them.");
        foreach (var o in new Option[] { level, scene, headless, autoplay, idle, seconds, seed, dataDir, screenshot, at, reset, mute, record, replayFile }) root.Options.Add(o);
        root.SetAction(parse =>
        {
            var options = new LaunchOptions
            {
                Level = parse.GetValue(level),
                Scene = parse.GetValue(scene),
                Headless = parse.GetValue(headless),
                Autoplay = parse.GetValue(autoplay) || parse.GetValue(idle),
                AutoplayDefends = !parse.GetValue(idle),
                Seconds = parse.GetValue(seconds),
                Seed = parse.GetValue(seed),
                DataDir = parse.GetValue(dataDir),
                Screenshot = parse.GetValue(screenshot),
                ScreenshotAt = parse.GetValue(at),
                ResetProgress = parse.GetValue(reset),
                Mute = parse.GetValue(mute),
                Record = parse.GetValue(record),
                Replay = parse.GetValue(replayFile),
            };
            try
            {
                return options.Headless ? Launcher.RunHeadless(options) : Launcher.RunWindow(options);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine("Content error: " + e.Message);
                return 3;
            }
            catch (Exception e) when (e is RecordingFormatException or RecordingContentException)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
        });

        var replayFiles = new Argument<string[]>("FILE") { Description = "Recordings to replay.", Arity = ArgumentArity.ZeroOrMore };
        var rerecord = new Option<string?>("--rerecord") { Description = "Record the golden replays in this folder again: one autoplayed run per level of the build, the others replayed on the current content." };
        var rerecordSeed = new Option<int>("--seed") { Description = "Seed of the autoplayed level recordings.", DefaultValueFactory = _ => 1 };
        var replay = new Command("replay", "Replay recordings headless, print each one's outcome and whether every checksum matched (exit code 1 if not).");
        replay.Arguments.Add(replayFiles);
        replay.Options.Add(rerecord);
        replay.Options.Add(rerecordSeed);
        replay.SetAction(parse =>
        {
            if (parse.GetValue(rerecord) is { } folder) return Launcher.Rerecord(folder, parse.GetValue(rerecordSeed), Console.Out);
            var files = parse.GetValue(replayFiles) ?? [];
            if (files.Length == 0)
            {
                Console.Error.WriteLine("Name at least one recording to replay (or --rerecord FOLDER).");
                return 2;
            }
            return Launcher.ReplayFiles(files, Console.Out);
        });
        root.Subcommands.Add(replay);

        var validate = new Command("validate", "Load every scene of the build and every prefab headless and print every content error.");
        validate.SetAction(_ => ContentValidator.Run(Console.Out) == 0 ? 0 : 1);
        root.Subcommands.Add(validate);

        var analyticsDir = new Option<string?>("--data-dir") { Description = "Read the player data here instead of the user's data folder." };
        var analytics = new Command("analytics", "Print the level funnel (starts, completes and fails per level) from the analytics log.");
        analytics.Options.Add(analyticsDir);
        analytics.SetAction(parse =>
        {
            if (parse.GetValue(analyticsDir) is { } dir) PlayerData.Directory = dir;
            var path = AnalyticsLayer.FilePath;
            try
            {
                AnalyticsFunnel.Read(path).Print(Console.Out, path);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not read '{path}': {e.Message}");
                return 1;
            }
        });
        root.Subcommands.Add(analytics);

        return root.Parse(args).Invoke();
    }
}
