namespace RopeRescue.Engine.Core;

/// <summary>A part of the engine run after LateUpdate, before drawing (visibility of renderers).</summary>
public interface ILateFrameSystem
{
    void AfterLateUpdate();

    /// <summary>Also runs while the game is paused (the user interface's layout).</summary>
    bool RunsWhilePaused => false;
}
