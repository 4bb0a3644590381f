namespace RopeRescue.Framework.Savable;

/// <summary>
/// Operations over one record set: a count and parallel id and value arrays, passed by reference so
/// that an operation can put new arrays in place. Arrays are never resized in place, which is what lets
/// a reader that holds the old arrays keep a consistent view.
/// </summary>
public static class SavableAPIUtils
{
    /// <summary>The most entries a record set can hold: its count is 16 bits wide.</summary>
    public const int MaxCount = ushort.MaxValue;

    /// <summary>A new array of <paramref name="count"/> values taken in order from <paramref name="reader"/>.</summary>
    public static T[] Create<T>(ushort count, IByteReader<T> reader)
    {
        var array = new T[count];
        for (int i = 0; i < array.Length; i++) array[i] = reader.Read();
        return array;
    }

    /// <summary>
    /// Overwrites the value of the first entry with <paramref name="id"/>, or appends (id, value) by
    /// replacing both arrays with ones a single element longer.
    /// </summary>
    /// <exception cref="InvalidOperationException">The set already holds <see cref="MaxCount"/> entries.</exception>
    public static void Update<T>(ref ushort count, ref ushort[]? ids, ref T[]? array, ushort id, T value)
    {
        var index = IndexOf(ids, count, id);
        if (index >= 0)
        {
            array![index] = value;
            return;
        }
        if (count == MaxCount)
            throw new InvalidOperationException($"Cannot store id {id}: a record set holds at most {MaxCount} entries.");

        var newIds = new ushort[count + 1];
        var newArray = new T[count + 1];
        if (count > 0)
        {
            Array.Copy(ids!, newIds, count);
            Array.Copy(array!, newArray, count);
        }
        newIds[count] = id;
        newArray[count] = value;
        ids = newIds;
        array = newArray;
        count++;
    }

    /// <summary>
    /// Removes the last entry with <paramref name="id"/>, moving the later entries down one place;
    /// nothing changes when there is none.
    /// </summary>
    public static void Delete<T>(ref ushort[]? ids, ref T[]? array, ref ushort countArray, ushort id)
    {
        if (ids is null) return;
        var victim = Array.LastIndexOf(ids, id);
        if (victim < 0) return;

        var length = ids.Length - 1;
        var newIds = new ushort[length];
        var newArray = new T[length];
        Array.Copy(ids, newIds, victim);
        Array.Copy(ids, victim + 1, newIds, victim, length - victim);
        Array.Copy(array!, newArray, victim);
        Array.Copy(array!, victim + 1, newArray, victim, length - victim);
        ids = newIds;
        array = newArray;
        countArray = (ushort)newIds.Length;
    }

    /// <summary>
    /// The value of the first entry with <paramref name="id"/>; when there is none, stores
    /// <paramref name="defaultValue"/> under the id (as <see cref="Update"/> does) and returns it.
    /// </summary>
    public static T GetValue<T>(ref ushort count, ref ushort[]? ids, ref T[]? array, ushort id, T defaultValue)
    {
        var index = ids is null ? -1 : Array.IndexOf(ids, id);
        if (index >= 0) return array![index];
        Update(ref count, ref ids, ref array, id, defaultValue);
        return defaultValue;
    }

    private static int IndexOf(ushort[]? ids, ushort count, ushort id)
    {
        return ids is null ? -1 : Array.IndexOf(ids, id, 0, Math.Min((int)count, ids.Length));
    }
}
