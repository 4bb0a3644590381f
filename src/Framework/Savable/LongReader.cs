namespace RopeRescue.Framework.Savable;

/// <summary>Reads 8-byte little-endian 64-bit signed values; 0 once the data has run out.</summary>
public sealed class LongReader : IByteReader<long>
{
    private readonly BinaryReader _reader;

    public LongReader(BinaryReader reader) => _reader = reader;

    public long Read() => IsAbleToRead() ? _reader.ReadInt64() : default;

    public bool IsAbleToRead() => _reader.BaseStream.Position + 8 <= _reader.BaseStream.Length;
}
