using System.Buffers.Binary;
using System.Text;

namespace RopeRescue.Framework.Savable;

/// <summary>
/// The growable in-memory buffer a save file is written into: empty at first, 256 bytes on the first
/// write, doubled whenever a write does not fit. Its whole storage, zero padding included, is the file.
/// </summary>
internal sealed class SaveBuffer
{
    private const int FirstCapacity = 256;

    private byte[] _bytes = [];
    private int _length;

    /// <summary>Bytes written so far.</summary>
    public int Length => _length;

    /// <summary>The whole storage: the data followed by zero bytes up to the capacity.</summary>
    public byte[] Storage => _bytes;

    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);
    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);
    public void WriteULong(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>
    /// The UTF-8 byte length as a variable-length integer, then the bytes. Unpaired surrogates, which
    /// have no UTF-8 form, are written as the replacement character so the rest of the store still saves.
    /// </summary>
    public void WriteString(string value)
    {
        var byteCount = Encoding.UTF8.GetByteCount(value);
        for (var rest = (uint)byteCount; ; rest >>= 7)
        {
            if (rest < 0x80)
            {
                Reserve(1)[0] = (byte)rest;
                break;
            }
            Reserve(1)[0] = (byte)(rest | 0x80);
        }
        Encoding.UTF8.GetBytes(value, Reserve(byteCount));
    }

    private Span<byte> Reserve(int size)
    {
        var needed = _length + size;
        if (needed > _bytes.Length)
        {
            var capacity = _bytes.Length == 0 ? FirstCapacity : _bytes.Length;
            while (capacity < needed)
            {
                if (capacity > Array.MaxLength / 2)
                    throw new InvalidOperationException($"The store does not fit in one save file ({needed} bytes).");
                capacity *= 2;
            }
            Array.Resize(ref _bytes, capacity);
        }
        var span = _bytes.AsSpan(_length, size);
        _length = needed;
        return span;
    }
}
