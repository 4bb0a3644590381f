namespace RopeRescue.Desktop;

/// <summary>Frame times and draw-submission times of a run, for the figures the window reports.</summary>
public sealed class FrameStats
{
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
    }

    public int Frames => _frames;
    public double FramesPerSecond => _frameSeconds > 0 ? _frames / _frameSeconds : 0;
    public double MeanSubmitMilliseconds => _frames > 0 ? _submitMs / _frames : 0;
    public double MaxSubmitMilliseconds => _maxSubmitMs;

    /// <summary>Mean time of walking the renderers and building the batches, the part of the submission that is our own code.</summary>
    public double MeanGatherMilliseconds => _frames > 0 ? _gatherMs / _frames : 0;

    public override string ToString() =>
        $"{Frames} frames, {FramesPerSecond:0.0} fps, draw submission {MeanSubmitMilliseconds:0.000} ms mean ({MaxSubmitMilliseconds:0.000} max), of which gathering {MeanGatherMilliseconds:0.000} ms";
}
