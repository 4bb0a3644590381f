using RopeRescue.Engine.Input;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Engine.Replay;

/// <summary>
/// Passes another source's input through and keeps what every tick saw in a <see cref="Recording"/>,
/// with a state checksum every second of ticks. An interstitial the player closes during a poll (the
/// window's close button, the autoplayer) is kept as part of that tick's input.
/// </summary>
public sealed class RecordingInput : IInputSource, IDisposable
{
    private readonly IInputSource _inner;
    private bool _adClosed;
    private bool _finished;

    public RecordingInput(IInputSource inner, Recording into)
    {
        _inner = inner;
        Recording = into;
        Recording.Ticks.Capacity = Math.Max(Recording.Ticks.Capacity, 60 * 60 * 5);
        AdMediationLayer.InterstitialClosed += OnAdClosed;
    }

    public Recording Recording { get; }

    /// <summary>The source whose input is recorded.</summary>
    public IInputSource Inner => _inner;

    public void Poll(RawInput into)
    {
        int tick = Recording.Ticks.Count;
        if (tick > 0 && tick % Recording.ChecksumEveryTicks == 0) Recording.Checksums.Add(new Recording.Checkpoint(tick, StateChecksum.Compute()));
        _inner.Poll(into);
        Recording.Ticks.Add(TickInput.From(into, _adClosed));
        _adClosed = false;
    }

    /// <summary>Takes the checksum of the state the last tick left, once; call it when the run ends.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        int tick = Recording.Ticks.Count;
        if (Recording.Checksums.Count == 0 || Recording.Checksums[^1].Tick != tick)
            Recording.Checksums.Add(new Recording.Checkpoint(tick, StateChecksum.Compute()));
        AdMediationLayer.InterstitialClosed -= OnAdClosed;
    }

    public void Dispose() => AdMediationLayer.InterstitialClosed -= OnAdClosed;

    private void OnAdClosed() => _adClosed = true;
}
