/*
 * Launches game executables as child processes and times their level loads from what they print.
 * Run reads the arguments, then walks rounds, levels and builds in that nesting, so builds are
 * compared under much the same machine load. Launch yields one pair of times per child, and Add
 * files them in two tables keyed by build and level. Printing starts only after the last child has
 * ended, so a failed launch ends the run with an exception and no figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace RopeRescue.Bench;

/// <summary>
/// The first load of each level in a fresh process, for one or more published builds side by side:
/// each round launches every level headless once per build, the builds alternating, and reads the
/// load time the game prints; beside it, the time from launching the process to that line (the
/// runtime's own start-up included), so that work merely moved ahead of the load's stopwatch shows.
/// </summary>
public static class FirstLoad
{
    /// <summary>
    /// Captures whole milliseconds: "Loaded 'x' in 412 ms" gives 412. The pattern is tied to the
    /// game's wording, so both must change together.
    /// </summary>
    private static readonly Regex LoadedLine = new(@"^Loaded '.*' in (\d+) ms", RegexOptions.CultureInvariant);

    /// <summary>firstload EXE [EXE...] [--levels 1,2,...] [--rounds N]; prints medians per level and over all.</summary>
    public static int Run(string[] args)
    {
        var exes = new List<string>();
        var levels = Enumerable.Range(1, 12).ToList();
        int rounds = 5;
        // An option consumes the argument after it through ++i; whatever is not an option followed
        // by a value is taken as an executable path.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--levels" && i + 1 < args.Length) levels = args[++i].Split(',').Select(l => int.Parse(l, CultureInfo.InvariantCulture)).ToList();
            else exes.Add(args[i]);
        }
        if (exes.Count == 0)
        {
            Console.Error.WriteLine("usage: firstload EXE [EXE...] [--levels 1,2,...] [--rounds N]  (EXE: a published roperescue)");
            return 2;
        }
        // One data folder serves all launches of this run; the process id in its name keeps runs
        // going on at the same time apart.
        var data = Path.Combine(Path.GetTempPath(), "rr-firstload-" + Environment.ProcessId);
        var loads = new Dictionary<(string, int), List<double>>();
        var launches = new Dictionary<(string, int), List<double>>();
        try
        {
            for (int r = 0; r < rounds; r++)
                foreach (var level in levels)
                    foreach (var exe in exes)
                    {
                        var (load, launch) = Launch(exe, level, data);
                        Add(loads, (exe, level), load);
                        Add(launches, (exe, level), launch);
                    }
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException; swallowing it keeps an earlier launch error from being replaced.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }

        foreach (var level in levels)
            Console.WriteLine($"level {level,2}: " + string.Join("   ", exes.Select(e =>
                $"{Name(e)} load {Median(loads[(e, level)]):0.0} ms ({loads[(e, level)].Min():0}-{loads[(e, level)].Max():0}), launch to loaded {Median(launches[(e, level)]):0.0} ms")));
        foreach (var exe in exes)
        {
            // Pools the single runs of all levels, so this is the median over runs and not a
            // median of the per-level medians.
            var all = levels.SelectMany(l => loads[(exe, l)]).ToList();
            var allLaunch = levels.SelectMany(l => launches[(exe, l)]).ToList();
            Console.WriteLine($"{Name(exe)}: first load median {Median(all):0.0} ms ({all.Min():0} to {all.Max():0}), launch to loaded {Median(allLaunch):0.0} ms, {all.Count} runs");
        }
        return 0;
    }

    private static (double Load, double Launch) Launch(string exe, int level, string data)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--autoplay", "--level", level.ToString(CultureInfo.InvariantCulture), "--seconds", "0.02", "--seed", "5", "--data-dir", data })
            start.ArgumentList.Add(a);
        // Started before Process.Start, so creating the process counts towards the launch time.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {exe}");
        // Standard error is read and dropped; left unread, a full pipe could block the child while
        // this side waits on its standard output.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // NaN marks that no load line has been seen yet.
        double load = double.NaN, launch = double.NaN;
        // Reads until the child closes its output, and a later load line would overwrite an
        // earlier one. The clock is read as soon as a line matches, before its number is parsed.
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var m = LoadedLine.Match(line);
            if (!m.Success) continue;
            launch = clock.Elapsed.TotalMilliseconds;
            load = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        process.WaitForExit();
        if (double.IsNaN(load)) throw new InvalidOperationException($"{exe} --level {level} printed no load line (exit code {process.ExitCode})");
        return (load, launch);
    }

    private static void Add(Dictionary<(string, int), List<double>> table, (string, int) key, double value)
    {
        if (!table.TryGetValue(key, out var list)) table[key] = list = new List<double>();
        list.Add(value);
    }

    /// <summary>
    /// Needs at least one value. An even count averages the middle two: 1, 2, 3, 4 gives 2.5.
    /// Sorting makes a copy, so the table keeps its order.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// Labels a build by the folder holding its executable: builds/new/roperescue prints as "new".
    /// </summary>
    private static string Name(string exe) => Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(exe))) ?? exe;
}
