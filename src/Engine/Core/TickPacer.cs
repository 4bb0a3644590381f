namespace RopeRescue.Engine.Core;

/// <summary>
/// Turns real time into whole ticks of game time: each displayed frame adds the real seconds it took
/// and gets back how many ticks are due. A frame may take a tick up to <see cref="LeadSeconds"/>
/// early, so a display running at the tick rate gets one tick a frame instead of alternating zero and
/// two. When more than <see cref="MaxTicksPerFrame"/> are due the rest is dropped: a machine that
/// cannot keep up sees the game slow down rather than fall further behind with every frame.
/// </summary>
public sealed class TickPacer
{
    private double _owed;

    public TickPacer(double tickSeconds = 1.0 / 60.0) => TickSeconds = tickSeconds;

    /// <summary>Game seconds of one tick.</summary>
    public double TickSeconds { get; }

    public int MaxTicksPerFrame { get; set; } = 4;

    public double LeadSeconds { get; set; } = 0.002;

    /// <summary>Ticks dropped so far because a frame came too late.</summary>
    public long DroppedTicks { get; private set; }

    /// <summary>Adds a displayed frame's real seconds and returns the ticks to run now.</summary>
    public int Advance(double realSeconds)
    {
        _owed += Math.Max(realSeconds, 0);
        int due = (int)Math.Floor((_owed + LeadSeconds) / TickSeconds);
        if (due > MaxTicksPerFrame)
        {
            DroppedTicks += due - MaxTicksPerFrame;
            _owed = 0;
            return MaxTicksPerFrame;
        }
        _owed -= due * TickSeconds;
        return due;
    }
}
