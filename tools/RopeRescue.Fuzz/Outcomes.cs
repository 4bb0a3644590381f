namespace RopeRescue.Fuzz;

/// <summary>Counts of what the readers made of the mutated files, and the first file of each escape.</summary>
public sealed class Outcomes(string reader, string keepDir)
{
    private readonly SortedDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> _escapes = new(StringComparer.Ordinal);

    public int Escaped { get; private set; }

    public void Count(string outcome) => _counts[outcome] = _counts.GetValueOrDefault(outcome) + 1;

    /// <summary>A failure that is not the reader's documented outcome; the first file of each kind is kept.</summary>
    public void Escape(string kind, byte[] file, string detail)
    {
        Escaped++;
        int seen = _escapes.GetValueOrDefault(kind);
        _escapes[kind] = seen + 1;
        if (seen > 0) return;
        Directory.CreateDirectory(keepDir);
        var path = Path.Combine(keepDir, $"{reader}-{_escapes.Count}.bin");
        File.WriteAllBytes(path, file);
        Console.Error.WriteLine($"{reader}: escape {kind}: {detail} (file kept at {path})");
    }

    public void Print(int runs, TimeSpan took)
    {
        Console.WriteLine($"{reader}: {runs:N0} mutated files in {took.TotalSeconds:0.0} s; {Escaped:N0} escaped.");
        foreach (var (k, v) in _counts) Console.WriteLine($"  {k,-28} {v,9:N0}");
        foreach (var (k, v) in _escapes) Console.WriteLine($"  ESCAPE {k,-21} {v,9:N0}");
    }
}
