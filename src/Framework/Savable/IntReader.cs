namespace RopeRescue.Framework.Savable;

/// <summary>
/// Reads 4-byte little-endian signed values. Unlike the other readers it never falls back to 0: a file
/// that ends inside its int values fails with <see cref="EndOfStreamException"/>.
/// </summary>
public sealed class IntReader : IByteReader<int>
{
    private readonly BinaryReader _reader;

    public IntReader(BinaryReader reader) => _reader = reader;

    public int Read() => _reader.ReadInt32();

    public bool IsAbleToRead() => _reader.BaseStream.Position + 4 <= _reader.BaseStream.Length;
}
