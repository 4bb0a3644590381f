using System.Globalization;

namespace RopeRescue.Balance;

/// <summary>Reads a list of build indices such as "1-5", "3" or "1,4-6".</summary>
public static class LevelRange
{
    /// <summary>The indices of <paramref name="text"/>, in the order given, each once.</summary>
    /// <exception cref="FormatException">A part is not a number or a range, or a range runs backwards.</exception>
    public static IReadOnlyList<int> Parse(string text)
    {
        var levels = new List<int>();
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = raw.Split('-', StringSplitOptions.TrimEntries);
            if (ends.Length > 2 || !ends.All(e => int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                throw new FormatException($"'{raw}' is not a level or a range of levels like 1-5.");
            int from = int.Parse(ends[0], CultureInfo.InvariantCulture), to = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            if (to < from) throw new FormatException($"The range '{raw}' runs backwards.");
            for (int level = from; level <= to; level++)
                if (!levels.Contains(level)) levels.Add(level);
        }
        if (levels.Count == 0) throw new FormatException("No level given.");
        return levels;
    }
}
