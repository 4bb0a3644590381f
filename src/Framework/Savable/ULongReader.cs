namespace RopeRescue.Framework.Savable;

/// <summary>Reads 8-byte little-endian 64-bit unsigned values; 0 once the data has run out.</summary>
public sealed class ULongReader : IByteReader<ulong>
{
    private readonly BinaryReader _reader;

    public ULongReader(BinaryReader reader) => _reader = reader;

    public ulong Read() => IsAbleToRead() ? _reader.ReadUInt64() : default;

    public bool IsAbleToRead() => _reader.BaseStream.Position + 8 <= _reader.BaseStream.Length;
}
