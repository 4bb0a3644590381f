namespace RopeRescue.Framework.Savable;

/// <summary>Reads 2-byte little-endian 16-bit unsigned values; 0 once the data has run out.</summary>
public sealed class UShortReader : IByteReader<ushort>
{
    private readonly BinaryReader _reader;

    public UShortReader(BinaryReader reader) => _reader = reader;

    public ushort Read() => IsAbleToRead() ? _reader.ReadUInt16() : default;

    public bool IsAbleToRead() => _reader.BaseStream.Position + 2 <= _reader.BaseStream.Length;
}
