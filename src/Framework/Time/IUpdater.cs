namespace RopeRescue.Framework.Time;

/// <summary>Something a <see cref="TimeService"/> calls every frame.</summary>
public interface IUpdater
{
    /// <summary>
    /// Called with the frame's duration in seconds. The value is shared along one walk of the service:
    /// a change made here is what the later updaters of the same frame receive.
    /// </summary>
    void OnUpdate(ref float deltaTime);
}
