namespace RopeRescue.Framework.Savable;

/// <summary>Reads 4-byte little-endian 32-bit unsigned values; 0 once the data has run out.</summary>
public sealed class UIntReader : IByteReader<uint>
{
    private readonly BinaryReader _reader;

    public UIntReader(BinaryReader reader) => _reader = reader;

    public uint Read() => IsAbleToRead() ? _reader.ReadUInt32() : default;

    public bool IsAbleToRead() => _reader.BaseStream.Position + 4 <= _reader.BaseStream.Length;
}
