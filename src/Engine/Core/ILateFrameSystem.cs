namespace RopeRescue.Engine.Core;

/// <summary>A part of the engine run after LateUpdate, before drawing (visibility of renderers).</summary>
public interface ILateFrameSystem
{
    void AfterLateUpdate();
}
