using RopeRescue.Engine.Input;

namespace RopeRescue.Engine.Core;

/// <summary>
/// Advances the world by one frame, the same code in the window and headless: input, fixed steps,
/// Start and Update, routines, engine systems, LateUpdate, late systems, drawing, end of frame.
/// </summary>
public sealed class EngineLoop
{
    private double _fixedAccumulator;
    private float _smooth = -1;

    /// <summary>Game seconds of one tick: the frame time of headless runs and of the window's fixed ticks.</summary>
    public const float TickSeconds = 1f / 60f;

    public EngineLoop(IInputSource input) => InputSource = input;

    public IInputSource InputSource { get; set; }

    /// <summary>Physics steps run at most this many times per frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>True when a window's display loop keeps <see cref="GameTime.SmoothDeltaTime"/> on real frame times.</summary>
    internal bool DisplayDrivesSmoothing { get; set; }

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Frame(float realDeltaSeconds, Action? draw = null)
    {
        var world = World.Current;
        GameTime.FrameCount++;
        GameTime.UnscaledDeltaTime = realDeltaSeconds;
        GameTime.UnscaledTime += realDeltaSeconds;
        if (GameTime.Paused)
        {
            PausedFrame(world, draw);
            return;
        }
        var scaled = realDeltaSeconds * GameTime.TimeScale;
        if (!DisplayDrivesSmoothing)
        {
            _smooth = _smooth < 0 ? scaled : _smooth + (scaled - _smooth) * 0.1f;
            GameTime.SmoothDeltaTime = _smooth;
        }

        // 1. input
        GameInput.Poll(InputSource);

        // 2. fixed steps, in game time
        var frameStart = GameTime.TimeExact;
        _fixedAccumulator += scaled;
        var fixedDt = GameTime.FixedDeltaTime;
        int steps = 0;
        var stepTime = frameStart - _fixedAccumulator + scaled;
        while (_fixedAccumulator + 1e-9 >= fixedDt && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDt;
            stepTime += fixedDt;
            GameTime.TimeExact = stepTime;
            GameTime.DeltaTime = fixedDt;
            world.RunFixedStep(fixedDt);
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= fixedDt) _fixedAccumulator %= fixedDt;

        GameTime.TimeExact = frameStart + scaled;
        GameTime.DeltaTime = scaled;

        // 3. Start and Update
        world.RunUpdate();
        // 4. routines and delayed calls
        world.RunScheduler();
        // 5. tweens, animators, agents, particles
        world.RunFrameSystems(scaled);
        // 6. LateUpdate, 7. visibility
        world.RunLateUpdate();
        // 8. drawing
        draw?.Invoke();
        // 9. destroys, then a pending scene load
        world.EndFrame();
    }

    // Game time and the fixed-step remainder stay as they were, so the frame after the pause goes on
    // exactly as the frame before it would have.
    private void PausedFrame(World world, Action? draw)
    {
        GameTime.DeltaTime = 0f;
        GameInput.Poll(InputSource);
        world.RunPausedFrame();
        draw?.Invoke();
        world.EndFrame();
    }
}
