using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Signal;

/// <summary>
/// The scene's typed publish-and-subscribe bus. Handlers of a signal type run synchronously inside
/// <see cref="Fire{T}"/>, in subscription order; a failing handler is logged and the next one runs.
/// Firing allocates nothing once the type's handler list exists.
/// </summary>
public sealed class SignalBus : IDisposable
{
    private readonly Dictionary<Type, object> _dictionary = new();

    /// <summary>Appends <paramref name="handler"/> to the handlers of <typeparamref name="T"/>; no duplicate check.</summary>
    public SignalBus Sub<T>(Action<T> handler) where T : struct, ISignal
    {
        ListOf<T>().Add(handler);
        return this;
    }

    /// <summary>
    /// Keeps room for <paramref name="count"/> handlers of <typeparamref name="T"/> more than the room it
    /// keeps now, so that subscribing them later (objects made at load that subscribe when they wake in
    /// play) grows no list. Room kept by earlier calls stays kept.
    /// </summary>
    public SignalBus Reserve<T>(int count) where T : struct, ISignal
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var list = ListOf<T>();
        list.Capacity += count;
        return this;
    }

    /// <summary>
    /// Removes the earliest subscription of <paramref name="handler"/> to <typeparamref name="T"/>, if any.
    /// Like subscribing, it must not happen while <typeparamref name="T"/> is being fired.
    /// </summary>
    public SignalBus UnSub<T>(Action<T> handler) where T : struct, ISignal
    {
        ListOf<T>().Remove(handler);
        return this;
    }

    /// <summary>
    /// Calls every handler of <typeparamref name="T"/> with a copy of <paramref name="data"/>. Handlers
    /// may fire other signals (or this one); those fires finish before the handler returns. Handlers
    /// with no receiving object, or whose receiving component has been destroyed, are skipped.
    /// </summary>
    /// <exception cref="InvalidOperationException">A handler subscribed to <typeparamref name="T"/> while it was being fired.</exception>
    public SignalBus Fire<T>(T data) where T : struct, ISignal
    {
        // The live list is walked: a subscription made during this fire ends it with an error.
        foreach (var handler in ListOf<T>())
        {
            if (handler is null) continue;
            var target = handler.Target;
            if (target is null || target is EngineObject { IsDestroyed: true }) continue;
            try
            {
                handler(data);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"A handler of {typeof(T).Name} failed");
            }
        }
        return this;
    }

    /// <summary>Drops every handler of every type.</summary>
    public void Clear() => _dictionary.Clear();

    /// <summary>Same as <see cref="Clear"/>.</summary>
    public void Dispose() => Clear();

    /// <summary>Number of handlers subscribed to <typeparamref name="T"/>.</summary>
    public int CountOf<T>() where T : struct, ISignal => ListOf<T>().Count;

    private List<Action<T>> ListOf<T>() where T : struct, ISignal
    {
        if (_dictionary.TryGetValue(typeof(T), out var list)) return (List<Action<T>>)list;
        var created = new List<Action<T>>();
        _dictionary.Add(typeof(T), created);
        return created;
    }
}
