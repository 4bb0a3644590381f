namespace RopeRescue.Engine.Core;

/// <summary>A part of the engine run after LateUpdate, before drawing (visibility of renderers).</summary>
public interface ILateFrameSystem
{
    void AfterLateUpdate();

    /// <summary>True for a system that also runs while the game is paused (the user interface's layout).</summary>
    bool RunsWhilePaused => false;
}
