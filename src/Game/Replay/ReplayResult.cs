/*
 * Judges a finished replay by two separate tests, checksums along the way and outcome lines at the
 * end; Matches needs both. The counters are copied from the input on construction, so build it
 * only after the input has finished and CheckEnd has run, as ReplaySession.Replay does. The
 * verdicts are worked out on each read, and Print puts them into text.
 */
using System.Globalization;
using RopeRescue.Engine.Replay;

namespace RopeRescue.Game.Replay;

/// <summary>What a replay reached, set against what the recording says it should.</summary>
public sealed class ReplayResult(string name, Recording recording, ReplayInput input, List<string> outcome)
{
    public string Name { get; } = name;
    public Recording Recording { get; } = recording;
    public int Ticks { get; } = input.Tick;
    public int ChecksumsChecked { get; } = input.Checked;
    public int ChecksumsMatched { get; } = input.Matched;
    public Recording.Checkpoint? FirstMismatch { get; } = input.FirstMismatch;
    public ulong FirstMismatchActual { get; } = input.FirstMismatchActual;
    public IReadOnlyList<string> Outcome { get; } = outcome;

    /// <summary>
    /// With 10 recorded, 9 checked and 9 matched this is false: a run that misses a checksum fails
    /// too.
    /// </summary>
    public bool ChecksumsMatch => ChecksumsChecked == Recording.Checksums.Count && ChecksumsMatched == ChecksumsChecked;
    public bool OutcomeMatches => Outcome.SequenceEqual(Recording.Outcome);
    public bool Matches => ChecksumsMatch && OutcomeMatches;

    /// <summary>Where the runs parted, in ticks: after the last checksum that matched, by the first that did not.</summary>
    public string? Divergence
    {
        get
        {
            // Null also when checksums were merely not reached, which Print covers with its own
            // wording.
            if (FirstMismatch is not { } bad) return null;
            var sums = Recording.Checksums;
            // The loop keeps the last lower tick in list order, the nearest one when ticks ascend:
            // with 60, 120, 180 and a mismatch at 120 it gives 60. It stays 0 when the first
            // checksum fails.
            int before = 0;
            foreach (var c in sums)
                if (c.Tick < bad.Tick) before = c.Tick;
            return string.Create(CultureInfo.InvariantCulture,
                $"the runs diverged between tick {before} and tick {bad.Tick} ({bad.Tick / 60.0:0.##} s): checksum {FirstMismatchActual:x16}, recorded {bad.Sum:x16}");
        }
    }

    /// <summary>A few lines for the console: the outcome, and whether everything matched.</summary>
    public void Print(TextWriter w)
    {
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Name}: {Ticks} ticks ({Ticks / 60.0:0.##} s)"));
        foreach (var line in Outcome) w.WriteLine("  " + line);
        if (ChecksumsMatch) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  checksums: all {ChecksumsChecked} matched"));
        else w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  checksums: {ChecksumsMatched} of {Recording.Checksums.Count} matched; {Divergence ?? "some were never reached"}"));
        if (!OutcomeMatches)
        {
            w.WriteLine("  outcome differs from the recorded one:");
            foreach (var line in Recording.Outcome) w.WriteLine("    recorded: " + line);
        }
        w.WriteLine(Matches ? "  MATCH" : "  MISMATCH");
    }
}
