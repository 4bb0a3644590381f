/*
 * Turns the program's arguments into one run: the game itself when no verb is given, or the
 * validate, analytics, replay or balance verb. Main first starts background content loading for a
 * plain game start, then builds the command tree, in which each action reads its own option
 * objects from the parse result. Nothing in the tree runs while it is built; CommandLineRunner
 * parses the arguments at the end and invokes the chosen action. An action's return value becomes
 * the exit code, and exceptions it lets through become that runner's messages and codes.
 */
using System.CommandLine;
using RopeRescue.Balance;
using RopeRescue.Desktop;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Game.Autoplay;

namespace RopeRescue;

public static class Program
{
    /// <summary>
    /// Gives 0 for success and 1 for a run that finished badly, such as a replay that did not
    /// match. Refused flags give 2, broken content 3 and unexpected exceptions 70, as set in
    /// CommandLineRunner.
    /// </summary>
    public static int Main(string[] args)
    {
        // Taken before any other work, because a headless run prints its load time measured from
        // here; work placed above this line would be missing from that figure.
        Launcher.Started = System.Diagnostics.Stopwatch.GetTimestamp();
        // A command line of options only plays the game (a verb comes first): the content every level
        // shares is read on another thread meanwhile.
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            // No arguments, or a first one like --mute, gets here; "validate" or "replay" does
            // not, so a verb does not pay for loading it may not use.
            ContentWarmup.StartShared();
            RopeRescue.Engine.Physics.PhysicsWorld.WarmUpAhead();
            RopeRescue.Engine.Core.TypeCheckWarmUp.StartAhead();
        }
        // Only the number's form is checked here, since the range depends on the content.
        // Launcher.Check refuses an index outside the build later, and skips that check when
        // --scene is given, because the scene then decides what loads.
        var level = Flags.Integer("--level", "Start at this build index instead of the first scene.", "a build index (a whole number)");
        var scene = Flags.Text("--scene", "Open a scene file of content/scenes by name (e.g. sandbox).", "the name of a scene file in content/scenes");
        var headless = new Option<bool>("--headless") { Description = "Run without a window, at a fixed 1/60 s frame time." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game play itself (taps to start and aims at bots)." };
        var idle = new Option<bool>("--autoplay-idle") { Description = "Tap to start, then only watch: the bots win and the loss screen stays." };
        // The accepted words come from the profiles themselves, so a new profile is accepted here
        // without another edit, and the lookup by name in the action only gets names from that
        // list.
        var skill = Flags.OneOf("--skill", "Let the game play itself within a person's limits: novice, average or expert.", SkillProfile.All.Select(p => p.Name).ToArray());
        var seconds = Flags.Seconds("--seconds", $"Stop after this many seconds of game time (headless default {Launcher.DefaultHeadlessSeconds}).");
        var seed = Flags.Integer("--seed", "Seed the random source for a repeatable run.", "a whole number (32-bit)");
        var dataDir = Flags.Folder("--data-dir", "Keep player data here instead of the user's data folder.");
        var screenshot = Flags.Text("--screenshot", "Save a PNG of the window to this file, then exit (not with --headless).", "a PNG file to write");
        // Zero is allowed here but not for --seconds: --at 0 parses, while --seconds 0 is refused.
        var at = Flags.Seconds("--at", "Seconds of game time before the screenshot (default 3).", zeroAllowed: true);
        var mute = new Option<bool>("--mute") { Description = "Start with the sound off (M turns it on and off in the window)." };
        var reset = new Option<bool>("--reset-progress") { Description = "Forget stored progress, money and settings before starting." };
        var record = Flags.Text("--record", "Record the run (seed, content, stored progress, every tick's input) to this file.", "a recording file to write");
        var antialias = Flags.OneOf("--antialias", "Smooth edges with 4x multisampling: auto (only where a GPU draws, not with software GL), on or off.", ["auto", "on", "off"]);
        var allocations = new Option<bool>("--allocations") { Description = "With --headless: report every frame after the first second, scene loads aside, that allocates on the game's thread." };
        var replayFile = Flags.Text("--replay", "Play a recording instead of live input, in the window or with --headless.", "a recording file");

        var root = new RootCommand("Rope Rescue: save the prisoners before the bots reach them.");
        foreach (var o in new Option[] { level, scene, headless, autoplay, idle, skill, seconds, seed, dataDir, screenshot, at, reset, mute, record, replayFile, antialias, allocations }) root.Options.Add(o);
        // Rules between two flags cannot sit in a single flag's parser. Errors added here count as
        // parse errors, so they are printed and give code 2 before any scene loads.
        root.Validators.Add(result =>
        {
            if (result.GetValue(headless) && result.GetValue(screenshot) is not null)
                result.AddError("--screenshot takes a picture of the window, so it cannot be used with --headless.");
            if (result.GetValue(allocations) && !result.GetValue(headless))
                result.AddError("--allocations counts the frames of a headless run, so it needs --headless.");
        });
        // RootCommand adds its version option by itself, so it is looked up here and only its
        // action is replaced.
        foreach (var o in root.Options) if (o is VersionOption) o.Action = new VersionAction();
        root.SetAction(parse =>
        {
            // Any of three flags turns the autoplayer on. With --skill novice alone, Autoplay and
            // AutoplayDefends are true and Skill is set; adding --autoplay-idle makes
            // AutoplayDefends false.
            var options = new LaunchOptions
            {
                Level = parse.GetValue(level),
                Scene = parse.GetValue(scene),
                Headless = parse.GetValue(headless),
                Autoplay = parse.GetValue(autoplay) || parse.GetValue(idle) || parse.GetValue(skill) is not null,
                AutoplayDefends = !parse.GetValue(idle),
                Skill = parse.GetValue(skill) is { } name ? SkillProfile.Named(name) : null,
                Seconds = parse.GetValue(seconds),
                Seed = parse.GetValue(seed),
                DataDir = parse.GetValue(dataDir),
                Screenshot = parse.GetValue(screenshot),
                ScreenshotAt = parse.GetValue(at) ?? 3f,
                ResetProgress = parse.GetValue(reset),
                Mute = parse.GetValue(mute),
                Record = parse.GetValue(record),
                Replay = parse.GetValue(replayFile),
                Allocations = parse.GetValue(allocations),
                Antialiasing = parse.GetValue(antialias) switch { "on" => Antialiasing.On, "off" => Antialiasing.Off, _ => Antialiasing.Auto },
            };
            return options.Headless ? Launcher.RunHeadless(options) : Launcher.RunWindow(options);
        });

        // A folder that does not exist passes this parser; only a blank value or the name of an
        // existing file is refused.
        var contentDir = Flags.Folder("--content", "Check this content folder instead of the game's own (as ROPERESCUE_CONTENT does).");
        var validate = new Command("validate", "Load every scene, prefab, controller and asset of the content headless and print every content error.");
        validate.Options.Add(contentDir);
        validate.SetAction(parse =>
        {
            // The content root is shared by the whole process, so it has to be set before the
            // validator starts.
            if (parse.GetValue(contentDir) is { } dir) ContentPaths.Root = dir;
            // The validator's result is reduced to 0 or 1, so a result of 12 exits with 1 and
            // cannot be mistaken for another exit code.
            return ContentValidator.Run(Console.Out) == 0 ? 0 : 1;
        });
        root.Subcommands.Add(validate);

        // A separate object from the game's --data-dir: each command reads the option it was
        // given, and this one only reads, so the folder is not created.
        var analyticsDir = Flags.Folder("--data-dir", "Read the player data here instead of the user's data folder.");
        var analytics = new Command("analytics", "Print the level funnel (starts, completes and fails per level) from the analytics log.");
        analytics.Options.Add(analyticsDir);
        analytics.SetAction(parse =>
        {
            // Must come before the log's path is read on the next line, so that the path can
            // follow the chosen folder.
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

        // Zero files must parse, because --rerecord is used without any; the action refuses an
        // empty list itself.
        var replayFiles = new Argument<string[]>("FILE") { Description = "Recordings to replay.", Arity = ArgumentArity.ZeroOrMore };
        var rerecord = Flags.Folder("--rerecord", "Record the golden replays in this folder again: one autoplayed run per level of the build, the others replayed on the current content.");
        var rerecordSeed = Flags.Integer("--seed", "Seed of the autoplayed level recordings (default 1).", "a whole number (32-bit)");
        var replay = new Command("replay", "Replay recordings headless, print each one's outcome and whether every checksum matched (exit code 1 if not).");
        replay.Arguments.Add(replayFiles);
        replay.Options.Add(rerecord);
        replay.Options.Add(rerecordSeed);
        replay.SetAction(parse =>
        {
            // --rerecord wins over any files named beside it, and --seed matters only on this
            // path.
            if (parse.GetValue(rerecord) is { } folder) return Launcher.Rerecord(folder, parse.GetValue(rerecordSeed) ?? 1, Console.Out);
            var files = parse.GetValue(replayFiles) ?? [];
            // Thrown rather than returned, so CommandLineRunner prints it as one line and exits
            // with 2 like any other bad flag.
            if (files.Length == 0) throw new UsageException("replay", "one or more recording files (or --rerecord FOLDER)", "");
            return Launcher.ReplayFiles(files, Console.Out);
        });
        root.Subcommands.Add(replay);

        var levels = new Option<string?>("--levels") { Description = "Build indices to play, such as 1-5 or 1,3 (default: every level of the build)." };
        var players = new Option<string?>("--profiles") { Description = "Players to report, comma-separated (default: idle,novice,average,expert)." };
        // The minimum of 1 is enforced while parsing, so --seeds 0 stops before the action runs.
        var seeds = Flags.Integer("--seeds", "Seeds 1 to N per level and player (default 20).", "a whole number of at least 1", min: 1);
        var jobs = Flags.Integer("--jobs", "Runs at once, each in its own process (default: one per core).", "a whole number of at least 1", min: 1);
        var csv = new Option<string?>("--csv") { Description = "Also write the report's rows to this CSV file." };
        var plot = new Option<string?>("--plot") { Description = "Also draw win rate and prisoners saved per level to this PNG file." };
        var check = new Option<bool>("--check") { Description = "Fail when the idle player wins a run or the expert wins less than 90% of a level." };
        var trial = new Option<string?>("--trial") { Description = "Play one run LEVEL,PROFILE,SEED and print its result line.", Hidden = true };
        var balance = new Command("balance", "Play the levels headless as the idle player and each skill profile over many seeds and report win rate, prisoners saved, level length and bots killed.");
        foreach (var o in new Option[] { levels, players, seeds, jobs, csv, plot, check, trial }) balance.Options.Add(o);
        balance.SetAction(parse =>
        {
            try
            {
                // A trial returns at once, and the other balance options are ignored.
                if (parse.GetValue(trial) is { } one) return BalanceRunner.RunTrial(one, Console.Out);
                var chosen = parse.GetValue(levels) is { } text ? LevelRange.Parse(text) : null;
                int n = parse.GetValue(seeds) ?? 20, j = parse.GetValue(jobs) ?? Environment.ProcessorCount;
                // "novice, expert," becomes novice and expert: spaces are trimmed and empty
                // entries dropped. Without the flag the result is null, while "," alone gives an
                // empty array.
                var who = parse.GetValue(players)?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                return BalanceRunner.Run(chosen, who, n, j, parse.GetValue(csv), parse.GetValue(plot), parse.GetValue(check), Console.Out, Console.Error);
            }
            catch (FormatException e)
            {
                // The level and player texts have no parser of their own, so badly formed text can
                // surface here as a FormatException; it gets the same code 2 as a bad flag.
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine("Content error: " + e.Message);
                return 3;
            }
        });
        root.Subcommands.Add(balance);

        // Actions run inside this call, so its handlers cover them; an exception thrown earlier in
        // Main, while the tree is built, is outside them.
        return CommandLineRunner.Run(root, args);
    }
}
