using System.Diagnostics;
using System.Globalization;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Game.Autoplay;

namespace RopeRescue.Balance;

/// <summary>
/// The balance report: every chosen level played headless by the idle player and by each skill
/// profile on seeds 1 to N. Each run is a child process of this program (the engine holds one world
/// per process), up to <c>jobs</c> at once; progress goes to stderr, the table to stdout.
/// </summary>
public static class BalanceRunner
{
    /// <summary>The players of the report, in its order.</summary>
    public static IReadOnlyList<string> Profiles { get; } = new[] { LevelTrial.Idle }.Concat(SkillProfile.All.Select(p => p.Name)).ToArray();

    /// <summary>Plays every run and writes the report; 1 when a run failed or a <paramref name="check"/> rule broke.</summary>
    public static int Run(IReadOnlyList<int>? levels, IReadOnlyList<string>? profiles, int seeds, int jobs, string? csv, string? plot, bool check, TextWriter output, TextWriter progress)
    {
        profiles ??= Profiles;
        foreach (var profile in profiles)
            if (!Profiles.Contains(profile))
            {
                progress.WriteLine($"There is no player '{profile}': the players are {string.Join(", ", Profiles)}.");
                return 2;
            }
        int count = SceneManager.SceneCountInBuildSettings;
        levels ??= Enumerable.Range(1, count - 1).ToArray();
        foreach (var level in levels)
            if (level < 1 || level >= count)
            {
                progress.WriteLine($"There is no level {level}: the build has levels 1 to {count - 1}.");
                return 2;
            }

        var trials = (from level in levels from profile in profiles from seed in Enumerable.Range(1, seeds) select (level, profile, seed)).ToList();
        var results = new List<TrialResult>();
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        int done = 0;
        double lastReport = 0;
        var gate = new object();
        Parallel.ForEach(trials, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, trial =>
        {
            var (result, error) = RunChild(trial.level, trial.profile, trial.seed);
            lock (gate)
            {
                done++;
                if (result is not null) results.Add(result);
                else failures.Add($"level {trial.level} {trial.profile} seed {trial.seed}: {error}");
                // A line now and then, not one per run: a log keeps every one.
                if (done == trials.Count || clock.Elapsed.TotalSeconds - lastReport >= 1.0)
                {
                    lastReport = clock.Elapsed.TotalSeconds;
                    double left = clock.Elapsed.TotalSeconds / done * (trials.Count - done);
                    progress.Write(string.Format(CultureInfo.InvariantCulture, "\rbalance: {0} of {1} runs done, about {2:0} s left   ", done, trials.Count, left));
                }
            }
        });
        progress.WriteLine(string.Format(CultureInfo.InvariantCulture, "\rbalance: {0} runs in {1:0.0} s with {2} jobs.          ", trials.Count, clock.Elapsed.TotalSeconds, jobs));

        var rows = BalanceRow.Summarise(results.OrderBy(r => r.Seed), levels, profiles);
        BalanceRow.Print(rows, output);
        if (csv is not null)
            File.WriteAllLines(csv, new[] { BalanceRow.CsvHeader }.Concat(rows.Select(r => r.ToCsv())));
        if (plot is not null) BalancePlot.Save(rows, profiles, plot);

        foreach (var failure in failures) progress.WriteLine("Run failed: " + failure);
        var broken = check ? Check(rows) : new List<string>();
        foreach (var rule in broken) progress.WriteLine("Balance check failed: " + rule);
        return failures.Count > 0 || broken.Count > 0 ? 1 : 0;
    }

    /// <summary>Share of runs the expert must win on every level for <c>--check</c>.</summary>
    public const float ExpertMinWinRate = 0.9f;

    /// <summary>The rules of <c>--check</c> that a row breaks: the idle player wins nothing; the expert wins at least 90%.</summary>
    public static List<string> Check(IReadOnlyList<BalanceRow> rows)
    {
        var broken = new List<string>();
        foreach (var r in rows)
        {
            if (r.Profile == LevelTrial.Idle && r.WinRate > 0f)
                broken.Add($"level {r.Level} ({r.Scene}): the idle player won {r.WinRate:P0} of {r.Runs} runs.");
            if (r.Profile == SkillProfile.Expert.Name && r.WinRate < ExpertMinWinRate)
                broken.Add($"level {r.Level} ({r.Scene}): the expert won only {r.WinRate:P0} of {r.Runs} runs.");
        }
        return broken;
    }

    /// <summary>The child's side: plays one run with player data in a throw-away folder and prints its result line.</summary>
    public static int RunTrial(string trial, TextWriter output)
    {
        var parts = trial.Split(',');
        if (parts.Length != 3 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int level) || !int.TryParse(parts[2], CultureInfo.InvariantCulture, out int seed))
            throw new FormatException($"A trial is LEVEL,PROFILE,SEED, not '{trial}'.");
        var skill = parts[1] == LevelTrial.Idle ? null
            : SkillProfile.Named(parts[1]) ?? throw new FormatException($"There is no profile '{parts[1]}'.");
        var data = Path.Combine(Path.GetTempPath(), "roperescue-balance-" + Guid.NewGuid().ToString("N"));
        PlayerData.Directory = data;
        try
        {
            output.WriteLine(LevelTrial.Play(level, skill, seed).ToLine());
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static (TrialResult? Result, string Error) RunChild(int level, string profile, int seed)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run through the dotnet host, the program is its first argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(BalanceRunner).Assembly.Location);
        foreach (var a in new[] { "balance", "--trial", $"{level},{profile},{seed}" }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        string stdout = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        string line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
        if (child.ExitCode != 0) return (null, $"exit code {child.ExitCode}: {errors.Result.Trim()}");
        try
        {
            return (TrialResult.Parse(line), "");
        }
        catch (FormatException e)
        {
            return (null, e.Message);
        }
    }
}
