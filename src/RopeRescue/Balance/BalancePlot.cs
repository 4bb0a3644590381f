/*
 * Turns summarised rows into a PNG chart. The profiles are walked in the caller's order, and each
 * one that has rows adds two lines over the levels, with fractions scaled to percent. Title, axes
 * and legend are set after that from the whole set of rows, and the image is written last.
 */
using ScottPlot;

namespace RopeRescue.Balance;

/// <summary>Draws the balance report: win rate (solid) and share of prisoners saved (dashed) per level, one colour per profile.</summary>
public static class BalancePlot
{
    public static void Save(IReadOnlyList<BalanceRow> rows, IReadOnlyList<string> profiles, string path)
    {
        var plot = new Plot();
        var palette = new ScottPlot.Palettes.Category10();
        for (int p = 0; p < profiles.Count; p++)
        {
            var mine = rows.Where(r => r.Profile == profiles[p]).OrderBy(r => r.Level).ToArray();
            if (mine.Length == 0) continue;
            double[] levels = mine.Select(r => (double)r.Level).ToArray();
            // Taken from the profile's place in the list, so a profile skipped for lack of rows
            // does not shift the colours of the others.
            var colour = palette.GetColor(p);
            var won = plot.Add.Scatter(levels, mine.Select(r => r.WinRate * 100.0).ToArray());
            won.Color = colour;
            won.LineWidth = 2;
            won.MarkerSize = 7;
            won.LegendText = $"{profiles[p]} won";
            var saved = plot.Add.Scatter(levels, mine.Select(r => r.SavedShare * 100.0).ToArray());
            saved.Color = colour;
            saved.LineWidth = 2;
            saved.MarkerSize = 5;
            saved.LinePattern = LinePattern.Dashed;
            saved.LegendText = $"{profiles[p]} saved";
        }
        int runs = rows.Count == 0 ? 0 : rows.Max(r => r.Runs);
        plot.Title($"Win rate and prisoners saved per level ({runs} seeds)");
        plot.XLabel("level (build index)");
        plot.YLabel("%");
        plot.Axes.SetLimitsY(-3, 103);
        // Min and Max throw on an empty list, hence the guard. The margin also gives a lone level
        // some width: level 3 spans 2.7 to 3.3.
        if (rows.Count > 0) plot.Axes.SetLimitsX(rows.Min(r => r.Level) - 0.3, rows.Max(r => r.Level) + 0.3);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.ShowLegend(Edge.Right);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null) Directory.CreateDirectory(directory);
        plot.SavePng(path, 1000, 560);
    }
}
