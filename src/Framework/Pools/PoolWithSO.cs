namespace RopeRescue.Framework.Pools;

/// <summary>
/// Process-wide pools of <typeparamref name="T"/>, one per key. Keys are told apart by identity:
/// two distinct key objects with equal contents name two pools. First in, first out within a key.
/// </summary>
public static class PoolWithSO<Q, T> where Q : class where T : class, IPoolObject
{
    /// <summary>The pool of one key.</summary>
    public sealed class PoolObj
    {
        internal PoolObj(Q id) => Id = id;

        /// <summary>The key.</summary>
        public Q Id { get; }

        /// <summary>The stored objects; index 0 was stored earliest.</summary>
        public List<T> List { get; } = new();
    }

    private static readonly List<PoolObj> _pool = new();

    /// <summary>Number of keys that have a pool.</summary>
    public static int KeyCount => _pool.Count;

    /// <summary>
    /// Takes the earliest object stored under <paramref name="id"/> and calls its OnExitPool. When the
    /// key has no object, <paramref name="onMissing"/> is called first and must store one under
    /// <paramref name="id"/> through <see cref="SetInPool"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">Nothing is stored under <paramref name="id"/> even after <paramref name="onMissing"/>.</exception>
    public static T GetFromPool(Q id, Action onMissing)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(onMissing);
        var entry = Find(id);
        if (entry is null)
        {
            onMissing();
            entry = Find(id);
        }
        if (entry is not null && entry.List.Count == 0) onMissing();
        if (entry is null || entry.List.Count == 0)
            throw new InvalidOperationException(
                $"PoolWithSO<{typeof(Q).Name}, {typeof(T).Name}> has no object under the key '{id}': its onMissing callback must store a new one with SetInPool under that same key object.");
        var obj = entry.List[0];
        entry.List.RemoveAt(0);
        obj.OnExitPool();
        return obj;
    }

    /// <summary>Calls OnEnterPool (every time) and stores the object under <paramref name="id"/> unless it is already there.</summary>
    public static void SetInPool(Q id, T obj)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(obj);
        obj.OnEnterPool();
        var entry = Find(id);
        if (entry is null)
        {
            entry = new PoolObj(id);
            entry.List.Add(obj);
            _pool.Add(entry);
            return;
        }
        if (Pool<T>.IndexOf(entry.List, obj) < 0) entry.List.Add(obj);
    }

    /// <summary>Forgets every key and every stored object, without callbacks.</summary>
    public static void ForceClearAll() => _pool.Clear();

    private static PoolObj? Find(Q id)
    {
        for (int i = 0; i < _pool.Count; i++)
            if (ReferenceEquals(_pool[i].Id, id)) return _pool[i];
        return null;
    }
}
