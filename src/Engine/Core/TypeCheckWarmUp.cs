using System.Reflection;

namespace RopeRescue.Engine.Core;

/// <summary>
/// The runtime keeps the answers of type checks it cannot settle at once (a component looked up by
/// a type parameter, a behaviour stored into a list of behaviours) in one table per process. The
/// table doubles whenever a new answer finds no room, up to its largest size (96 KB), and the thread
/// that asks then allocates the new table. A game meets new pairs of types all through its first
/// levels, so without this the last doublings fall in frames of play, a different frame in every run.
/// Asking the table a few thousand questions of its own from a thread at launch brings it to its
/// largest size before a level is played; after that, a new answer takes the place of an old one and
/// nothing is allocated.
/// </summary>
public static class TypeCheckWarmUp
{
    // Each question pairs one of these with a type of the runtime's own library: about 11,000 pairs,
    // where the table was measured to reach its largest size after about 2,200.
    private static readonly Type[] Targets =
        [typeof(IDisposable), typeof(IComparable), typeof(IFormattable), typeof(System.Collections.IEnumerable)];

    private static Thread? _ahead;

    /// <summary>Starts <see cref="Run"/> on a thread of its own, for <see cref="Finish"/> to wait for.</summary>
    public static void StartAhead()
    {
        var thread = new Thread(() =>
        {
            // Only a head start: a check the game makes later is answered the same way without it.
            try { Run(); }
            catch (Exception) { }
        }) { IsBackground = true, Name = "Type check warm-up" };
        thread.Start();
        _ahead = thread;
    }

    /// <summary>
    /// Waits for the run started ahead, if there is one, so that the table is at its largest before
    /// the first frame of play on a busy machine too. Called once the first scene has loaded: the run
    /// takes a few tens of milliseconds and the load longer, so it seldom waits.
    /// </summary>
    public static void Finish() => _ahead?.Join();

    /// <summary>Asks the type-check table enough new questions to bring it to its largest size.</summary>
    public static void Run()
    {
        Type[] types;
        try { types = typeof(object).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var target in Targets)
            foreach (var type in types)
                _ = target.IsAssignableFrom(type);
    }
}
