namespace RopeRescue.Engine.Core;

/// <summary>A part of the engine advanced once per frame after routines (tweens, animators, agents, particles).</summary>
public interface IFrameSystem
{
    /// <summary>Lower runs first: tweens 100, animators 200, agents 300, particles 400.</summary>
    int FrameOrder { get; }
    void Advance(float scaledDt);

    /// <summary>True for a system that also runs while the game is paused (the user interface's pointer handling).</summary>
    bool RunsWhilePaused => false;
}
