using System.Text.Json;

namespace RopeRescue.Engine.Platform;

/// <summary>
/// The level funnel read back from an analytics log: starts, completes and fails per level, in
/// level order. A lost attempt is one fail whether the player replayed it or left the game. Lines that are not progression events are passed over; lines that are not valid
/// JSON objects are counted as damaged rather than stopping the report.
/// </summary>
public sealed class AnalyticsFunnel
{
    private AnalyticsFunnel(IReadOnlyList<AnalyticsFunnelRow> rows, int damagedLines)
    {
        Rows = rows;
        DamagedLines = damagedLines;
    }

    /// <summary>One row per level path, ordered by world, then level.</summary>
    public IReadOnlyList<AnalyticsFunnelRow> Rows { get; }

    /// <summary>Lines that could not be read as an event.</summary>
    public int DamagedLines { get; }

    /// <summary>Reads the log at <paramref name="path"/>; a missing file is an empty funnel.</summary>
    public static AnalyticsFunnel Read(string path)
    {
        if (!File.Exists(path)) return new AnalyticsFunnel([], 0);
        var counts = new SortedDictionary<(string World, string Level), int[]>(PathOrder.Instance);
        // Per level, whether the attempt since its last start was already counted as failed: a lost
        // level logs a loss line and, when the player replays, a fail event too; one fail either way.
        var failed = new HashSet<(string World, string Level)>();
        int damaged = 0;
        foreach (var line in File.ReadLines(path))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) { damaged++; continue; }
                var kind = Text(root, "event");
                if (kind is not ("progression" or "loss")) continue;
                var world = Text(root, "progression01");
                var level = Text(root, "progression02");
                int slot = kind == "loss" ? 2 : Text(root, "status") switch { "start" => 0, "complete" => 1, "fail" => 2, _ => -1 };
                if (world is null || level is null || slot < 0) { damaged++; continue; }
                var key = (world, level);
                if (!counts.TryGetValue(key, out var c)) counts[key] = c = new int[3];
                if (slot == 0) failed.Remove(key);
                if (slot == 2 && !failed.Add(key)) continue;
                c[slot]++;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                damaged++;
            }
        }
        var rows = new List<AnalyticsFunnelRow>(counts.Count);
        foreach (var ((world, level), c) in counts) rows.Add(new AnalyticsFunnelRow(world, level, c[0], c[1], c[2]));
        return new AnalyticsFunnel(rows, damaged);
    }

    /// <summary>Prints the funnel as a table, with a line about damaged lines when there were any.</summary>
    public void Print(TextWriter output, string source)
    {
        output.WriteLine($"Level funnel from {source}");
        if (Rows.Count == 0) output.WriteLine("No level events recorded yet.");
        else
        {
            output.WriteLine($"{"world",-10} {"level",-12} {"starts",8} {"completes",10} {"fails",8}");
            foreach (var r in Rows) output.WriteLine($"{r.World,-10} {r.Level,-12} {r.Starts,8} {r.Completes,10} {r.Fails,8}");
        }
        if (DamagedLines > 0) output.WriteLine($"{DamagedLines} damaged line(s) were skipped.");
    }

    // level0002 before level10000: longer numbers are larger, equal lengths compare as text.
    private sealed class PathOrder : IComparer<(string World, string Level)>
    {
        public static readonly PathOrder Instance = new();

        public int Compare((string World, string Level) a, (string World, string Level) b)
        {
            int c = string.CompareOrdinal(a.World, b.World);
            if (c != 0) return c;
            c = a.Level.Length.CompareTo(b.Level.Length);
            return c != 0 ? c : string.CompareOrdinal(a.Level, b.Level);
        }
    }

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
