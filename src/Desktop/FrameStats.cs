namespace RopeRescue.Desktop;

/// <summary>Frame times and draw-submission times of a run, for the figures the window reports.</summary>
public sealed class FrameStats
{
    // Room for about ten minutes at 100 fps; later frames still count in the means.
    private readonly float[] _frameMs = new float[1 << 16];
    private int _recorded;
    private double _frameSeconds;
    private double _submitMs;
    private double _maxSubmitMs;
    private double _gatherMs;
    private int _frames;

    /// <summary>Frames at the start of a run left out of the figures (shader compile, first uploads).</summary>
    public int WarmUpFrames { get; set; } = 10;

    internal void AddFrame(float seconds, double submitMs, double gatherMs)
    {
        if (WarmUpFrames > 0) { WarmUpFrames--; return; }
        _frames++;
        _frameSeconds += seconds;
        _submitMs += submitMs;
        _gatherMs += gatherMs;
        if (submitMs > _maxSubmitMs) _maxSubmitMs = submitMs;
        if (_recorded < _frameMs.Length) _frameMs[_recorded++] = seconds * 1000f;
    }

    public int Frames => _frames;
    public double FramesPerSecond => _frameSeconds > 0 ? _frames / _frameSeconds : 0;
    public double MeanSubmitMilliseconds => _frames > 0 ? _submitMs / _frames : 0;
    public double MaxSubmitMilliseconds => _maxSubmitMs;

    /// <summary>Mean time of walking the renderers and building the batches, the part of the submission that is our own code.</summary>
    public double MeanGatherMilliseconds => _frames > 0 ? _gatherMs / _frames : 0;

    /// <summary>The frame time below which <paramref name="share"/> (0..1) of the recorded frames fall, in milliseconds.</summary>
    public double FramePercentileMilliseconds(double share)
    {
        if (_recorded == 0) return 0;
        var sorted = _frameMs.AsSpan(0, _recorded).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(share * _recorded) - 1, 0, _recorded - 1)];
    }

    /// <summary>Frames per second of the median frame, which one stall or one load does not move.</summary>
    public double MedianFramesPerSecond => _recorded > 0 ? 1000.0 / FramePercentileMilliseconds(0.5) : 0;

    public override string ToString() =>
        $"{Frames} frames, {FramesPerSecond:0.0} fps (median {MedianFramesPerSecond:0.0}, 95th percentile frame {FramePercentileMilliseconds(0.95):0.0} ms), " +
        $"draw submission {MeanSubmitMilliseconds:0.000} ms mean ({MaxSubmitMilliseconds:0.000} max), of which gathering {MeanGatherMilliseconds:0.000} ms";
}
