namespace RopeRescue.Framework.Time;

/// <summary>Passes each frame's duration to its updaters in registration order.</summary>
public sealed class TimeService
{
    private readonly List<IUpdater> _list = [];

    /// <summary>Appends <paramref name="obj"/>; the same updater may be registered more than once.</summary>
    public void Register(IUpdater obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        _list.Add(obj);
    }

    /// <summary>Removes the first registration of <paramref name="obj"/>, if any.</summary>
    public void UnRegister(IUpdater obj) => _list.Remove(obj);

    /// <summary>
    /// Calls every updater with one shared copy of <paramref name="deltaTime"/>. The list is walked by
    /// index over its live length: an updater added during the walk is called in it, and removing an
    /// entry at or before the current one makes the walk skip the entry that moves into its place.
    /// </summary>
    public void UpdateFromMono(float deltaTime)
    {
        for (int i = 0; i < _list.Count; i++) _list[i].OnUpdate(ref deltaTime);
    }
}
