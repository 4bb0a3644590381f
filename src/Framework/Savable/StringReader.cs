using System.Text;

namespace RopeRescue.Framework.Savable;

/// <summary>
/// Reads texts stored as their UTF-8 byte length (an unsigned variable-length integer, seven bits per
/// byte, least significant group first) followed by the bytes. Gives the empty text once the data has
/// run out; a text cut short fails with <see cref="EndOfStreamException"/>.
/// </summary>
public sealed class StringReader : IByteReader<string>
{
    private readonly BinaryReader _reader;

    public StringReader(BinaryReader reader) => _reader = reader;

    public string Read()
    {
        if (!IsAbleToRead()) return "";
        var length = ReadLength();
        var remaining = _reader.BaseStream.Length - _reader.BaseStream.Position;
        if (length > (ulong)remaining)
            throw new EndOfStreamException($"A text of {length} bytes runs past the end of the data ({remaining} bytes left).");
        var bytes = _reader.ReadBytes((int)length);
        // Bytes that are not valid UTF-8 come back as replacement characters rather than failing the load.
        return Encoding.UTF8.GetString(bytes);
    }

    public bool IsAbleToRead() => _reader.BaseStream.Position < _reader.BaseStream.Length;

    // A prefix longer than any length the data could hold (more groups than fit a 64-bit number) is a
    // text that runs past the end, whatever its remaining bytes say.
    private ulong ReadLength()
    {
        ulong length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (_reader.BaseStream.Position >= _reader.BaseStream.Length)
                throw new EndOfStreamException("The data ends inside the length of a text.");
            var b = _reader.ReadByte();
            if (shift >= 63) throw new EndOfStreamException("The length of a text is larger than any data can hold.");
            length |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return length;
        }
    }
}
