/*
 * Condenses single trial results into one averaged row per level and profile, then renders rows as
 * CSV lines or a console table. Summarise does the grouping and arithmetic, while ToCsv and Print
 * only format. Shares stay fractions in the row and the CSV; the table alone multiplies them by
 * 100.
 */
using System.Globalization;
using RopeRescue.Game.Autoplay;

namespace RopeRescue.Balance;

/// <summary>One level played by one profile over every seed: the line of the balance report.</summary>
public sealed record BalanceRow(int Level, string Scene, string Profile, int Runs, float WinRate, float SavedShare, float MeanSeconds, float MeanBotsKilled)
{
    public const string CsvHeader = "level,scene,profile,runs,win_rate,saved_share,mean_seconds,mean_bots_killed";

    /// <summary>The rows of <paramref name="results"/>, by level in the order given, then by profile in the order given.</summary>
    public static List<BalanceRow> Summarise(IEnumerable<TrialResult> results, IReadOnlyList<int> levels, IReadOnlyList<string> profiles)
    {
        var rows = new List<BalanceRow>();
        var all = results.ToList();
        foreach (var level in levels)
            foreach (var profile in profiles)
            {
                var runs = all.Where(r => r.Level == level && r.Profile == profile).ToList();
                // A pair without results gets no row, which also keeps Average below from throwing
                // on an empty list.
                if (runs.Count == 0) continue;
                // The cast forces a fractional division: 9 wins in 10 runs give 0.9, where whole
                // numbers would give 0.
                rows.Add(new BalanceRow(level, runs[0].Scene, profile, runs.Count,
                    runs.Count(r => r.Won) / (float)runs.Count,
                    runs.Average(r => r.SavedShare),
                    runs.Average(r => r.Seconds),
                    (float)runs.Average(r => r.BotsKilled)));
            }
        return rows;
    }

    /// <summary>
    /// The order must match CsvHeader. The invariant culture matters here, since a decimal comma
    /// would split a number into two fields.
    /// </summary>
    public string ToCsv() => string.Join(',', Level.ToString(CultureInfo.InvariantCulture), Scene, Profile,
        Runs.ToString(CultureInfo.InvariantCulture), WinRate.ToString("0.000", CultureInfo.InvariantCulture),
        SavedShare.ToString("0.000", CultureInfo.InvariantCulture), MeanSeconds.ToString("0.0", CultureInfo.InvariantCulture),
        MeanBotsKilled.ToString("0.0", CultureInfo.InvariantCulture));

    /// <summary>Writes the rows as an aligned table.</summary>
    public static void Print(IReadOnlyList<BalanceRow> rows, TextWriter to)
    {
        var c = CultureInfo.InvariantCulture;
        // Widths pair with the row format below, units included: "won" takes 6, as 5 digits plus
        // the percent sign do.
        to.WriteLine($"{"level",-5} {"scene",-16} {"profile",-8} {"runs",4} {"won",6} {"saved",6} {"length",8} {"killed",7}");
        foreach (var r in rows)
            to.WriteLine(string.Format(c, "{0,-5} {1,-16} {2,-8} {3,4} {4,5:0}% {5,5:0}% {6,7:0.0}s {7,7:0.0}",
                r.Level, r.Scene, r.Profile, r.Runs, r.WinRate * 100, r.SavedShare * 100, r.MeanSeconds, r.MeanBotsKilled));
    }
}
