namespace RopeRescue.Engine.Core;

/// <summary>A part of the engine advanced inside each physics step (after every FixedUpdate).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float dt);
}
