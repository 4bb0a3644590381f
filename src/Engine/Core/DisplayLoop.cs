namespace RopeRescue.Engine.Core;

/// <summary>
/// The loop of a window: once per displayed frame it reads the real clock, runs as many fixed ticks
/// of game time as the <see cref="Pacer"/> says are due (each a whole engine frame of
/// <see cref="TickSeconds"/>, polling the input source once), and draws once, inside the last tick
/// or on its own when no tick was due. So the outcome of an input stream never depends on the display
/// rate; only the smoothed frame time a frame counter shows follows the real clock.
/// </summary>
public sealed class DisplayLoop
{
    private readonly Func<double> _clock;
    private double _last = double.NaN;
    private float _smooth = -1;

    /// <param name="loop">The engine loop whose frames are the ticks.</param>
    /// <param name="clock">Real seconds from any fixed start (a stopwatch in the window, a fake clock in tests).</param>
    public DisplayLoop(EngineLoop loop, Func<double> clock)
    {
        Loop = loop;
        _clock = clock;
        Loop.DisplayDrivesSmoothing = true;
    }

    public EngineLoop Loop { get; }
    public TickPacer Pacer { get; } = new(EngineLoop.TickSeconds);
    public float TickSeconds => EngineLoop.TickSeconds;

    /// <summary>Ticks run so far.</summary>
    public long TicksRun { get; private set; }

    /// <summary>No tick runs past this many (a replay ends at its last recorded tick); null for no end.</summary>
    public long? TickLimit { get; set; }

    /// <summary>Real seconds of the last displayed frame (a stall counts at most a quarter second).</summary>
    public float RealDeltaSeconds { get; private set; }

    /// <summary>Ticks run in the last displayed frame.</summary>
    public int TicksThisFrame { get; private set; }

    /// <summary>Runs one displayed frame: the due ticks, then <paramref name="draw"/>.</summary>
    public void Frame(Action? draw)
    {
        var now = _clock();
        // The first frame counts one tick; a frame after a stall (dragging the window) a quarter second at most.
        RealDeltaSeconds = double.IsNaN(_last) ? TickSeconds : (float)Math.Clamp(now - _last, 0, 0.25);
        _last = now;
        _smooth = _smooth < 0 ? RealDeltaSeconds : _smooth + (RealDeltaSeconds - _smooth) * 0.1f;
        GameTime.SmoothDeltaTime = _smooth;

        int ticks = Pacer.Advance(RealDeltaSeconds);
        if (TickLimit is { } limit) ticks = (int)Math.Clamp(limit - TicksRun, 0, ticks);
        TicksThisFrame = ticks;
        for (int i = 0; i < ticks; i++) Loop.Frame(TickSeconds, i == ticks - 1 ? draw : null);
        TicksRun += ticks;
        if (ticks == 0) draw?.Invoke();
    }
}
