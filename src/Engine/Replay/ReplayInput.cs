using RopeRescue.Engine.Input;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Engine.Replay;

/// <summary>
/// Feeds a recording's ticks to the engine one poll at a time and checks the state checksums as it
/// reaches them; the first one that differs names the tick where the runs parted. Past the last
/// recorded tick it holds the last state with no presses, and <see cref="Finished"/> is true.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    private int _nextCheckpoint;

    public ReplayInput(Recording recording) => Recording = recording;

    public Recording Recording { get; }

    /// <summary>Ticks fed so far.</summary>
    public int Tick { get; private set; }

    /// <summary>True once every recorded tick has been fed.</summary>
    public bool Finished => Tick >= Recording.Ticks.Count;

    /// <summary>Checksums compared so far and how many of them matched.</summary>
    public int Checked { get; private set; }
    public int Matched { get; private set; }

    /// <summary>The first checkpoint whose checksum differed, with the checksum this run had there.</summary>
    public Recording.Checkpoint? FirstMismatch { get; private set; }
    public ulong FirstMismatchActual { get; private set; }

    public bool AllMatched => Checked == Recording.Checksums.Count && Matched == Checked;

    public void Poll(RawInput into)
    {
        CheckAt(Tick);
        var ticks = Recording.Ticks;
        if (Tick < ticks.Count)
        {
            var t = ticks[Tick];
            t.ApplyTo(into);
            if (t.AdClosed) AdMediationLayer.CloseInterstitial();
        }
        else if (ticks.Count > 0)
        {
            var hold = ticks[^1];
            hold.Pressed = hold.Released = hold.AdClosed = false;
            hold.KeysPressed = 0;
            hold.ApplyTo(into);
        }
        Tick++;
    }

    /// <summary>Compares the checksum recorded after the last tick fed, if there is one; call it when the run ends.</summary>
    public void CheckEnd() => CheckAt(Tick);

    private void CheckAt(int tick)
    {
        var sums = Recording.Checksums;
        while (_nextCheckpoint < sums.Count && sums[_nextCheckpoint].Tick < tick) _nextCheckpoint++;
        if (_nextCheckpoint >= sums.Count || sums[_nextCheckpoint].Tick != tick) return;
        var expected = sums[_nextCheckpoint++];
        var actual = StateChecksum.Compute();
        Checked++;
        if (actual == expected.Sum) Matched++;
        else if (FirstMismatch is null)
        {
            FirstMismatch = expected;
            FirstMismatchActual = actual;
        }
    }
}
