using System.Diagnostics;
using System.Text.Json;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Fuzz;

/// <summary>
/// The game's player data under faults the player can cause: the process killed at random moments,
/// and two instances playing on one data folder.
/// </summary>
public static class FaultRuns
{
    /// <summary>
    /// Plays headless with autoplay and kills the process (SIGKILL) after a random 0.3 to 2.5 s, again
    /// and again on one data folder. After each kill settings.json must parse and progress and money
    /// never go back; analytics lines must all parse but for torn tails, and no tail is glued to the next line.
    /// </summary>
    public static int Kills(int runs, string gameDll, Random random, string work)
    {
        var dir = Path.Combine(work, "kills");
        Directory.CreateDirectory(dir);
        int unreadable = 0, wentBack = 0, glued = 0, writeErrors = 0;
        int lastFinished = 0, lastMoney = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++)
        {
            using var game = new GameProcess(gameDll, "--headless", "--autoplay", "--seconds", "86400", "--seed", i.ToString(), "--data-dir", dir);
            Thread.Sleep(300 + random.Next(2200));
            game.Kill();
            if (game.Error.Contains("Could not write", StringComparison.Ordinal)) writeErrors++;
            var settings = Path.Combine(dir, "settings.json");
            if (!File.Exists(settings)) continue;
            var values = new Dictionary<string, int>();
            try { SettingsStore.Read(File.ReadAllBytes(settings), values); }
            catch (FormatException e)
            {
                unreadable++;
                Console.Error.WriteLine($"kill {i}: settings.json unreadable: {e.Message}");
                continue;
            }
            int finished = values.GetValueOrDefault("TotalFinishedScenes"), money = values.GetValueOrDefault("PlayerMoney");
            if (finished < lastFinished || money < lastMoney)
            {
                wentBack++;
                Console.Error.WriteLine($"kill {i}: progress went back: finished {lastFinished} -> {finished}, money {lastMoney} -> {money}");
            }
            (lastFinished, lastMoney) = (Math.Max(finished, lastFinished), Math.Max(money, lastMoney));
        }
        var (lines, torn) = (0, 0);
        foreach (var line in File.ReadLines(Path.Combine(dir, AnalyticsLayer.FileName)))
        {
            lines++;
            if (Parses(line)) continue;
            torn++;
            if (line.IndexOf("{\"time\"", 1, StringComparison.Ordinal) > 0) glued++;
        }
        Console.WriteLine($"kills: {runs} kills in {clock.Elapsed.TotalSeconds:0} s; settings.json unreadable {unreadable}, progress or money went back {wentBack}, " +
                          $"runs with write errors {writeErrors}; final progress {lastFinished} levels, money {lastMoney}; " +
                          $"analytics {lines} lines, {torn} torn tails left by kills, {glued} glued to the next event.");
        return unreadable + wentBack + glued + writeErrors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Two instances play with autoplay (headless, or in windows) on one data folder for <paramref name="gameSeconds"/>
    /// of game time each while a reader parses settings.json as fast as it can. Every read must parse;
    /// the instance holding the folder writes every finished level (the settings' progress matches the
    /// analytics log's completions); the other says it does not save.
    /// </summary>
    public static int Instances(float gameSeconds, string gameDll, string work, bool window)
    {
        var dir = Path.Combine(work, "instances");
        Directory.CreateDirectory(dir);
        var settings = Path.Combine(dir, "settings.json");
        long reads = 0, parsed = 0, failed = 0, absent = 0;
        using var stop = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            var values = new Dictionary<string, int>();
            while (!stop.IsCancellationRequested)
            {
                byte[] bytes;
                try { bytes = File.ReadAllBytes(settings); }
                catch (FileNotFoundException) { absent++; continue; }
                reads++;
                try { SettingsStore.Read(bytes, values); parsed++; }
                catch (FormatException) { failed++; }
            }
        });
        var clock = Stopwatch.StartNew();
        reader.Start();
        var seconds = gameSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] Args(int seed) => [.. window ? Array.Empty<string>() : ["--headless"], "--autoplay", "--seconds", seconds, "--seed", seed.ToString(), "--data-dir", dir];
        using var a = new GameProcess(gameDll, Args(1));
        Thread.Sleep(500);
        using var b = new GameProcess(gameDll, Args(2));
        a.WaitForExit();
        b.WaitForExit();
        stop.Cancel();
        reader.Join();

        var values = new Dictionary<string, int>();
        SettingsStore.Read(File.ReadAllBytes(settings), values);
        int completes = 0;
        foreach (var line in File.ReadLines(Path.Combine(dir, AnalyticsLayer.FileName)))
            if (line.Contains("\"status\":\"complete\"", StringComparison.Ordinal)) completes++;
        var finished = values.GetValueOrDefault("TotalFinishedScenes", 1);
        var said = new[] { a, b }.Count(p => p.Error.Contains("does not save", StringComparison.Ordinal));
        var errors = new[] { a, b }.Sum(p => p.Error.Split('\n').Count(l => l.StartsWith("error:", StringComparison.Ordinal)));
        Console.WriteLine($"instances: two {(window ? "windowed" : "headless")} instances, {gameSeconds:0} s of game time each, {clock.Elapsed.TotalSeconds:0} s of wall time; " +
                          $"exit codes {a.ExitCode} and {b.ExitCode}; settings.json reads {reads:N0}: parsed {parsed:N0}, failed {failed:N0} (absent before the first write {absent:N0}); " +
                          $"levels finished in settings {finished - 1}, completions logged {completes}; instances that said they do not save {said}; errors logged {errors}.");
        if (errors > 0) Console.WriteLine(a.Error + b.Error);
        return failed == 0 && said == 1 && errors == 0 && finished - 1 == completes && a.ExitCode == 0 && b.ExitCode == 0 ? 0 : 1;
    }

    private static bool Parses(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }
}
