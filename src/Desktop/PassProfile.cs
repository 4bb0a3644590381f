using System.Diagnostics;

namespace RopeRescue.Desktop;

/// <summary>
/// What each pass of a window frame costs. When on, the renderer waits for the GPU after every pass
/// (<see cref="GlDirect.Finish"/>), so each pass's time holds its own rasterising instead of leaving it to
/// whichever later call happens to wait. That waiting costs a little itself: profile to see where the
/// time goes, and measure frame rates with the profile off.
/// </summary>
public sealed class PassProfile
{
    private static readonly int PassCount = Enum.GetValues<RenderPass>().Length;
    private readonly double[] _sum = new double[PassCount];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _mark;
    private int _frames;

    /// <summary>Whether passes are timed; off, <see cref="End"/> does nothing.</summary>
    public bool Enabled { get; set; }

    /// <summary>Frames at the start left out (shader compile, first uploads).</summary>
    public int WarmUpFrames { get; set; } = 10;

    /// <summary>Frames timed so far.</summary>
    public int Frames => _frames;

    /// <summary>Starts timing a frame's first pass.</summary>
    internal void BeginFrame()
    {
        if (!Enabled) return;
        _mark = _clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Ends <paramref name="pass"/>: waits for the GPU and books the time since the last mark.</summary>
    internal void End(RenderPass pass)
    {
        if (!Enabled) return;
        if (pass != RenderPass.Update && pass != RenderPass.Gather) GlDirect.Finish();
        var now = _clock.Elapsed.TotalMilliseconds;
        if (WarmUpFrames <= 0) _sum[(int)pass] += now - _mark;
        _mark = now;
    }

    /// <summary>Closes a frame.</summary>
    internal void EndFrame()
    {
        if (!Enabled) return;
        if (WarmUpFrames > 0) WarmUpFrames--;
        else _frames++;
    }

    /// <summary>Mean milliseconds per frame of <paramref name="pass"/>.</summary>
    public double MeanMilliseconds(RenderPass pass) => _frames > 0 ? _sum[(int)pass] / _frames : 0;

    public override string ToString()
    {
        var parts = new List<string>();
        double total = 0;
        foreach (var pass in Enum.GetValues<RenderPass>())
        {
            total += MeanMilliseconds(pass);
            parts.Add($"{pass.ToString().ToLowerInvariant()} {MeanMilliseconds(pass):0.00}");
        }
        return $"{_frames} frames, ms per frame: {string.Join(", ", parts)}; total {total:0.00}";
    }
}
