using RopeRescue.Engine.Input;

namespace RopeRescue.Engine.Core;

/// <summary>
/// Runs the loop without a window at a fixed frame time (1/60 s by default) with scripted input,
/// so tests and benchmarks are deterministic.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float frameTime = EngineLoop.TickSeconds)
    {
        FrameTime = frameTime;
        Loop = new EngineLoop(Input);
    }

    public ScriptedInput Input { get; } = new();
    public EngineLoop Loop { get; }
    public float FrameTime { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Frame(FrameTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / (FrameTime * Math.Max(GameTime.TimeScale, 1e-6f)) - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var end = GameTime.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (GameTime.UnscaledTime >= end) return false;
            Loop.Frame(FrameTime);
        }
        return true;
    }
}
