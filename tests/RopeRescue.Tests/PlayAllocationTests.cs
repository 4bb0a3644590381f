using System.Text.RegularExpressions;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Tests;

/// <summary>What the game's own process allocates while it plays, as a player's game runs.</summary>
public sealed partial class PlayAllocationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_minute_of_autoplay_from_every_level_allocates_in_no_frame_but_a_scene_load()
    {
        // One process per starting level, all at once: each plays on through the levels after it, so
        // the runtime's caches are as a player's first minute finds them, and what a process does once
        // (a comparer made, a table grown) shows in the frame it falls in. Their data folders are their own.
        World.Reset();
        SceneManager.Build = null!;
        int levels = SceneManager.SceneCountInBuildSettings - 1;
        var runs = Enumerable.Range(1, levels).Select(level => GameProcess.RunAsync(
            "--headless", "--autoplay", "--level", level.ToString(), "--seconds", "60", "--seed", "5",
            "--allocations", "--data-dir", Path.Combine(_dir, level.ToString()))).ToArray();
        var results = await Task.WhenAll(runs);

        var failures = new List<string>();
        for (int level = 1; level <= levels; level++)
        {
            var (exitCode, output, errors) = results[level - 1];
            var summary = Summary().Match(output);
            if (exitCode != 0 || !summary.Success) failures.Add($"level {level}: exit code {exitCode}: {errors}{output}");
            // Nearly all of the minute is held to the rule: only the first second and three frames a load are not.
            else if (summary.Groups[1].Value != "0" || int.Parse(summary.Groups[2].Value) < 3400)
                failures.Add($"level {level}: {string.Join(" ", output.Split('\n').Where(l => l.Contains("allocated")))}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [GeneratedRegex(@"(\d+) of (\d+) frames after the first second, scene loads aside, allocated\.")]
    private static partial Regex Summary();
}
