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
    // The questions: is one of these types one of the interfaces any of them has? Types the runtime
    // has from its start and their interfaces (about 450) make about 9,000 pairs, four times the
    // 2,200 after which the table was measured at its largest, and cost a few milliseconds where
    // listing a library's types would cost tens.
    private static readonly Type[] Sources =
    [
        typeof(bool), typeof(char), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(nint), typeof(nuint), typeof(Half), typeof(float), typeof(double), typeof(decimal),
        typeof(string), typeof(DateTime), typeof(TimeSpan), typeof(Guid),
    ];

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
        var targets = new HashSet<Type>();
        foreach (var type in Sources) targets.UnionWith(type.GetInterfaces());
        foreach (var target in targets)
            foreach (var type in Sources)
                _ = target.IsAssignableFrom(type);
    }
}
