namespace RopeRescue.Framework.Savable;

/// <summary>Reads 4-byte little-endian IEEE 754 single values; 0 once the data has run out.</summary>
public sealed class FloatReader : IByteReader<float>
{
    private readonly BinaryReader _reader;

    public FloatReader(BinaryReader reader) => _reader = reader;

    public float Read() => IsAbleToRead() ? _reader.ReadSingle() : default;

    public bool IsAbleToRead() => _reader.BaseStream.Position + 4 <= _reader.BaseStream.Length;
}
