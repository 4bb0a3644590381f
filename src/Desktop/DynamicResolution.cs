namespace RopeRescue.Desktop;

/// <summary>
/// Picks the scale the 3D scene is drawn at from measured frame times, for machines that cannot hold
/// the frame rate at full size; the UI and its text stay at the window's own resolution. While frames
/// keep to the budget it stays at 1 and the scene is drawn straight to the window (nothing extra is
/// done). When frames run over, it lowers the scale in proportion (pixel cost goes with the square
/// of the scale); after a stretch of frames within budget it tries one step back up, and waits twice
/// as long before the next try each time a try runs over again.
/// </summary>
public sealed class DynamicResolution
{
    /// <summary>Smallest scale it goes down to.</summary>
    public const float MinScale = 0.5f;

    /// <summary>Scales move in steps of this size, so the offscreen target is not rebuilt every frame.</summary>
    public const float Step = 0.05f;

    private const int Window = 15;
    private const int SettleFrames = 30;
    private const int FirstProbeFrames = 120;
    private const int MaxProbeFrames = 960;

    private readonly float[] _recent = new float[Window];
    private readonly float[] _sorted = new float[Window];
    private int _count;
    private int _next;
    private int _settle;
    private int _withinBudget;
    private int _probeFrames = FirstProbeFrames;
    private bool _probing;
    private float _beforeProbe;

    /// <summary>Scale of the 3D scene against the window (MinScale..1).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Whether the controller changes the scale; off, the scale stays where it is.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Holds the scene at <paramref name="scale"/> (clamped to MinScale..1) and stops choosing.</summary>
    public void Fix(float scale)
    {
        Enabled = false;
        Scale = Math.Clamp(Quantise(scale), MinScale, 1f);
    }

    /// <summary>
    /// Takes one frame's duration in seconds and the frame rate aimed at (0 or less for none, in which
    /// case 60 frames per second is the budget).
    /// </summary>
    public void AddFrame(float seconds, int targetFrameRate)
    {
        if (!Enabled) return;
        var budget = 1f / (targetFrameRate > 0 ? targetFrameRate : 60);
        _recent[_next] = seconds;
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
        if (_settle > 0) { _settle--; return; }
        if (_count < Window) return;

        var typical = Median();
        if (typical > budget * 1.15f)
        {
            _withinBudget = 0;
            if (_probing)
            {
                // The step up did not fit: back to the scale that did, and wait longer before the next try.
                _probing = false;
                _probeFrames = Math.Min(_probeFrames * 2, MaxProbeFrames);
                Change(_beforeProbe);
                return;
            }
            // Over budget: shrink so the pixel work fits, in one move (rounded down to a whole step).
            var wanted = Scale * MathF.Sqrt(budget / typical);
            Change(MathF.Min(Scale - Step, MathF.Floor(wanted / Step + 1e-3f) * Step));
            return;
        }
        if (Scale >= 1f) { _probeFrames = FirstProbeFrames; return; }
        if (typical <= budget * 1.05f) _withinBudget++;
        else _withinBudget = 0;
        // A step up that has held for a second was a good one: the waits start afresh.
        if (_probing && _withinBudget >= 60) { _probing = false; _probeFrames = FirstProbeFrames; }
        if (_withinBudget >= _probeFrames)
        {
            _withinBudget = 0;
            _probing = true;
            _beforeProbe = Scale;
            Change(Scale + 2 * Step);
        }
    }

    private void Change(float scale)
    {
        scale = Math.Clamp(Quantise(scale), MinScale, 1f);
        if (scale == Scale) return;
        Scale = scale;
        // Frames measured at the old scale say nothing about the new one.
        _count = 0;
        _settle = SettleFrames;
    }

    private static float Quantise(float scale) => MathF.Round(scale / Step) * Step;

    private float Median()
    {
        Array.Copy(_recent, _sorted, Window);
        Array.Sort(_sorted);
        return _sorted[Window / 2];
    }
}
