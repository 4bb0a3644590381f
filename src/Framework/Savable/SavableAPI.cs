namespace RopeRescue.Framework.Savable;

/// <summary>
/// A typed key-value store kept in one binary file: seven record sets (int, uint, long, ulong, float,
/// double, string), each with its own space of 16-bit ids. The file is read once, here in the
/// constructor; from then on a background worker writes the whole store back whenever
/// <see cref="SavedTimes"/> has moved.
/// </summary>
/// <remarks>
/// Call the operations from one thread. The worker copies the record block from its own thread, so
/// every change and the copy take a short lock; the owner never waits for the disk.
/// </remarks>
public sealed class SavableAPI : ISavableContainer, IDisposable
{
    private readonly SavableThread _savable;
    // A monitor, not a Lock: a Lock makes its wait event the first time the owner finds the worker
    // holding it, which would allocate in the owner's frame.
    private readonly object _gate = new();
    private DataSource _data;
    private ulong _savedTimes;

    /// <summary>Reads the store from its file and starts the auto-save worker.</summary>
    /// <exception cref="EndOfStreamException">The file ends inside its int values or inside a text.</exception>
    public SavableAPI(SavableContext context, IFileInterface file)
    {
        _savedTimes = 0;
        _savable = new SavableThread(context, file, this);
        _data = default;
        _savable.ReadFile(ref _data);
        _savable.StartAutoSave();
        _data.IntIds ??= [];
        _data.UIntIds ??= [];
        _data.LongIds ??= [];
        _data.ULongIds ??= [];
        _data.FloatIds ??= [];
        _data.DoubleIds ??= [];
        _data.StringIds ??= [];
    }

    /// <summary>Save and delete calls so far; the worker writes when it has moved since its last write.</summary>
    public ulong SavedTimes => Volatile.Read(ref _savedTimes);

    /// <summary>
    /// A copy of the record block taken under the store's lock: counts together with copies of the arrays
    /// of the same moment, so later changes do not show through it.
    /// </summary>
    public DataSource DataSource
    {
        get
        {
            lock (_gate)
            {
                var copy = _data;
                copy.IntIds = Copy(copy.IntIds); copy.Ints = Copy(copy.Ints);
                copy.UIntIds = Copy(copy.UIntIds); copy.UInts = Copy(copy.UInts);
                copy.LongIds = Copy(copy.LongIds); copy.Longs = Copy(copy.Longs);
                copy.ULongIds = Copy(copy.ULongIds); copy.ULongs = Copy(copy.ULongs);
                copy.FloatIds = Copy(copy.FloatIds); copy.Floats = Copy(copy.Floats);
                copy.DoubleIds = Copy(copy.DoubleIds); copy.Doubles = Copy(copy.Doubles);
                copy.StringIds = Copy(copy.StringIds); copy.Strings = Copy(copy.Strings);
                return copy;
            }
        }
    }

    /// <summary>The auto-save worker of this store.</summary>
    internal SavableThread AutoSaver => _savable;

    public void SaveInt(ushort id, int value) { lock (_gate) { SavableAPIUtils.Update(ref _data.CountInts, ref _data.IntIds, ref _data.Ints, id, value); Changed(); } }
    public void SaveUInt(ushort id, uint value) { lock (_gate) { SavableAPIUtils.Update(ref _data.CountUInts, ref _data.UIntIds, ref _data.UInts, id, value); Changed(); } }
    public void SaveLong(ushort id, long value) { lock (_gate) { SavableAPIUtils.Update(ref _data.CountLong, ref _data.LongIds, ref _data.Longs, id, value); Changed(); } }
    public void SaveULong(ushort id, ulong value) { lock (_gate) { SavableAPIUtils.Update(ref _data.CountULong, ref _data.ULongIds, ref _data.ULongs, id, value); Changed(); } }
    public void SaveFloat(ushort id, float value) { lock (_gate) { SavableAPIUtils.Update(ref _data.CountFloat, ref _data.FloatIds, ref _data.Floats, id, value); Changed(); } }
    public void SaveDouble(ushort id, double value) { lock (_gate) { SavableAPIUtils.Update(ref _data.CountDouble, ref _data.DoubleIds, ref _data.Doubles, id, value); Changed(); } }

    public void SaveString(ushort id, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) { SavableAPIUtils.Update(ref _data.CountString, ref _data.StringIds, ref _data.Strings, id, value); Changed(); }
    }

    /// <summary>Removes the record if present; counts as a change either way.</summary>
    public void DeleteInt(ushort id) { lock (_gate) { SavableAPIUtils.Delete(ref _data.IntIds, ref _data.Ints, ref _data.CountInts, id); Changed(); } }
    public void DeleteUInt(ushort id) { lock (_gate) { SavableAPIUtils.Delete(ref _data.UIntIds, ref _data.UInts, ref _data.CountUInts, id); Changed(); } }
    public void DeleteLong(ushort id) { lock (_gate) { SavableAPIUtils.Delete(ref _data.LongIds, ref _data.Longs, ref _data.CountLong, id); Changed(); } }
    public void DeleteULong(ushort id) { lock (_gate) { SavableAPIUtils.Delete(ref _data.ULongIds, ref _data.ULongs, ref _data.CountULong, id); Changed(); } }
    public void DeleteFloat(ushort id) { lock (_gate) { SavableAPIUtils.Delete(ref _data.FloatIds, ref _data.Floats, ref _data.CountFloat, id); Changed(); } }
    public void DeleteDouble(ushort id) { lock (_gate) { SavableAPIUtils.Delete(ref _data.DoubleIds, ref _data.Doubles, ref _data.CountDouble, id); Changed(); } }
    public void DeleteString(ushort id) { lock (_gate) { SavableAPIUtils.Delete(ref _data.StringIds, ref _data.Strings, ref _data.CountString, id); Changed(); } }

    // A get of a missing id stores the default but is not a change: it reaches the file with the next
    // write that a save or delete causes.
    public int GetInt(ushort id, int defaultValue) { lock (_gate) return SavableAPIUtils.GetValue(ref _data.CountInts, ref _data.IntIds, ref _data.Ints, id, defaultValue); }
    public uint GetUInt(ushort id, uint defaultValue) { lock (_gate) return SavableAPIUtils.GetValue(ref _data.CountUInts, ref _data.UIntIds, ref _data.UInts, id, defaultValue); }
    public long GetLong(ushort id, long defaultValue) { lock (_gate) return SavableAPIUtils.GetValue(ref _data.CountLong, ref _data.LongIds, ref _data.Longs, id, defaultValue); }
    public ulong GetULong(ushort id, ulong defaultValue) { lock (_gate) return SavableAPIUtils.GetValue(ref _data.CountULong, ref _data.ULongIds, ref _data.ULongs, id, defaultValue); }

    /// <summary>The stored single-precision value widened to double (a stored 0.1f is not the double 0.1).</summary>
    public double GetFloat(ushort id, float defaultValue) { lock (_gate) return SavableAPIUtils.GetValue(ref _data.CountFloat, ref _data.FloatIds, ref _data.Floats, id, defaultValue); }
    public double GetDouble(ushort id, double defaultValue) { lock (_gate) return SavableAPIUtils.GetValue(ref _data.CountDouble, ref _data.DoubleIds, ref _data.Doubles, id, defaultValue); }

    public string GetString(ushort id, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        lock (_gate) return SavableAPIUtils.GetValue(ref _data.CountString, ref _data.StringIds, ref _data.Strings, id, defaultValue);
    }

    /// <summary>The string id array itself, not a copy; it is replaced, never changed, when texts are added or removed.</summary>
    public ushort[] GetAllIdsOfString()
    {
        lock (_gate) return _data.StringIds ?? [];
    }

    /// <summary>Stops the worker at its next check. Changes made after its last check are not written.</summary>
    public void Dispose() => _savable.Dispose();

    // Called inside the lock, after the change: the worker reads the counter before it copies, so a
    // change its copy misses leaves the counter ahead and the next check writes again.
    private void Changed() => Interlocked.Increment(ref _savedTimes);

    private static T[]? Copy<T>(T[]? array) => array is null ? null : (T[])array.Clone();
}
