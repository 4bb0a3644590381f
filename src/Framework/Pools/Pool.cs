namespace RopeRescue.Framework.Pools;

/// <summary>
/// The process-wide pool of <typeparamref name="T"/>: first in, first out, each object held at most
/// once (by identity). Main thread only.
/// </summary>
public static class Pool<T> where T : class, IPoolObject
{
    // Shared by every scene of the process and sized up front: grown on demand, whether returning an
    // object allocated would hang on how many any earlier scene had stored.
    private static readonly List<T> _pool = new(256);

    /// <summary>Number of stored objects.</summary>
    public static int Count => _pool.Count;

    /// <summary>
    /// Takes the earliest stored object and calls its <see cref="IPoolObject.OnExitPool"/>; when the
    /// pool is empty, returns what <paramref name="onMissing"/> makes, unchanged (no OnExitPool).
    /// </summary>
    public static T GetFromPool(Func<T> onMissing)
    {
        ArgumentNullException.ThrowIfNull(onMissing);
        if (_pool.Count == 0) return onMissing();
        var obj = _pool[0];
        _pool.RemoveAt(0);
        obj.OnExitPool();
        return obj;
    }

    /// <summary>Calls <see cref="IPoolObject.OnEnterPool"/> (every time) and stores the object unless it is already stored.</summary>
    public static void SetInPool(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.OnEnterPool();
        if (IndexOf(_pool, obj) < 0) _pool.Add(obj);
    }

    /// <summary>Forgets every stored object, without callbacks.</summary>
    public static void ForceClearAll() => _pool.Clear();

    internal static int IndexOf(List<T> list, T obj)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], obj)) return i;
        return -1;
    }
}
