namespace RopeRescue.Framework.Savable;

/// <summary>Reads 8-byte little-endian IEEE 754 double values; 0 once the data has run out.</summary>
public sealed class DoubleReader : IByteReader<double>
{
    private readonly BinaryReader _reader;

    public DoubleReader(BinaryReader reader) => _reader = reader;

    public double Read() => IsAbleToRead() ? _reader.ReadDouble() : default;

    public bool IsAbleToRead() => _reader.BaseStream.Position + 8 <= _reader.BaseStream.Length;
}
