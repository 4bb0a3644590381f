using RopeRescue.Framework.Savable;

namespace RopeRescue.Framework.Time;

/// <summary>
/// Keeps the moment of the last frame in a save store and, when more than a second lies between it and
/// the current frame (a pause, a long frame, or the time the application was closed), tells its handlers
/// how many seconds were missed. It stays registered with its time service for that service's life.
/// </summary>
public sealed class MissingDetector : IUpdater
{
    private readonly SavableAPI _savableApi;
    private readonly ushort _id;
    private readonly List<IMissingHandler> _list = [];
    private readonly Func<DateTime> _clock;

    /// <param name="savableApi">The store that keeps the moment of the last update.</param>
    /// <param name="timeService">The service this detector registers with, for good.</param>
    /// <param name="saveId">The id of its long record.</param>
    /// <param name="clock">Where the current moment comes from; the local clock by default.</param>
    public MissingDetector(SavableAPI savableApi, TimeService timeService, ushort saveId, Func<DateTime>? clock = null)
    {
        _savableApi = savableApi ?? throw new ArgumentNullException(nameof(savableApi));
        ArgumentNullException.ThrowIfNull(timeService);
        _id = saveId;
        _clock = clock ?? (() => DateTime.Now);
        timeService.Register(this);
    }

    public void Register(IMissingHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _list.Add(handler);
    }

    public void UnRegister(IMissingHandler handler) => _list.Remove(handler);

    /// <summary>Compares the clock with the stored moment, reports a gap above one second, and stores the clock.</summary>
    public void OnUpdate(ref float deltaTime)
    {
        var now = _clock().Ticks;
        var stored = _savableApi.GetLong(_id, now);
        // Plain tick arithmetic: a stored value that is no valid date still gives a number, not an error.
        var secondsMissing = (now - stored) / (double)TimeSpan.TicksPerSecond;
        if (secondsMissing > 1.0)
            for (int i = 0; i < _list.Count; i++) _list[i].OnMissing(secondsMissing);
        _savableApi.SaveLong(_id, now);
    }
}
