namespace RopeRescue.Framework.Savable;

/// <summary>
/// The record block of a <see cref="SavableAPI"/>: one record set per value type, each a count and two
/// parallel arrays (ids and values) in insertion order. A set grows or shrinks only by replacing both
/// of its arrays; an array may be absent while its count is 0.
/// </summary>
public struct DataSource
{
    public ushort CountInts;
    public ushort CountUInts;
    public ushort CountLong;
    public ushort CountULong;
    public ushort CountFloat;
    public ushort CountDouble;
    public ushort CountString;

    public ushort[]? IntIds;
    public int[]? Ints;
    public ushort[]? UIntIds;
    public uint[]? UInts;
    public ushort[]? LongIds;
    public long[]? Longs;
    public ushort[]? ULongIds;
    public ulong[]? ULongs;
    public ushort[]? FloatIds;
    public float[]? Floats;
    public ushort[]? DoubleIds;
    public double[]? Doubles;
    public ushort[]? StringIds;
    public string[]? Strings;
}
