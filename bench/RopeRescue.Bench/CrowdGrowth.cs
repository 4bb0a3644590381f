using System.Diagnostics;

namespace RopeRescue.Bench;

/// <summary>
/// The crowd of <see cref="CrowdBench"/> at each size, stepped for a while after its setup: the median
/// and mean frame, and what the crowd is doing (hunting, walking, touching pairs), with the growth of
/// each from the smallest size to the largest as a power of the bot count. Run it under a sampling
/// profiler to see where a large crowd's frame goes.
/// </summary>
public static class CrowdGrowth
{
    public static int Run(string[] args)
    {
        var sizes = args.Length > 0 ? args.Select(int.Parse).ToArray() : [50, 100, 200, 400];
        const int Frames = 600;
        var rows = new List<(int Bots, double Median, double Mean, (int Hunting, int Walking, int Touching) Census)>();
        var times = new double[Frames];
        // A first round over every size, not measured, so that every measured frame runs the JIT's
        // final code: the runtime compiles hot methods again, optimised, on a background thread, and
        // puts that off while new methods are still being compiled, as each crowd's setup does. With
        // one small crowd before them, the first sizes measured ran partly unoptimised code.
        foreach (var n in sizes)
        {
            var warm = new CrowdBench { Bots = n };
            warm.Setup();
            for (int i = 0; i < Frames; i++) warm.Frame();
            warm.Cleanup();
        }
        Thread.Sleep(500);
        foreach (var n in sizes)
        {
            var bench = new CrowdBench { Bots = n };
            bench.Setup();
            for (int i = 0; i < 60; i++) bench.Frame();
            long touching = 0;
            for (int i = 0; i < Frames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                bench.Frame();
                times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                touching += bench.Census().Touching;
            }
            var census = bench.Census();
            bench.Cleanup();
            var sorted = times.Order().ToArray();
            rows.Add((n, sorted[Frames / 2], times.Average(), (census.Hunting, census.Walking, (int)(touching / Frames))));
            Console.WriteLine($"{n,5} bots: median {sorted[Frames / 2],8:0.0} µs, mean {times.Average(),8:0.0} µs; hunting {census.Hunting}, walking {census.Walking}, touching pairs {touching / (double)Frames:0} (mean over the frames)");
        }
        if (rows.Count > 1)
        {
            var (a, b) = (rows[0], rows[^1]);
            double Power(double from, double to) => Math.Log(to / from) / Math.Log((double)b.Bots / a.Bots);
            Console.WriteLine($"From {a.Bots} to {b.Bots} bots: median frame n^{Power(a.Median, b.Median):0.00}, mean n^{Power(a.Mean, b.Mean):0.00}, touching pairs n^{Power(a.Census.Touching, b.Census.Touching):0.00}.");
        }
        return 0;
    }
}
