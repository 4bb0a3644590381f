using RopeRescue.Framework.Savable;

namespace RopeRescue.Framework.Tests.Savable;

/// <summary>One save file held in memory, safe to use from the worker and the test at once.</summary>
internal sealed class MemoryFile : IFileInterface
{
    private readonly object _gate = new();
    private byte[] _content;
    private int _writes;

    public MemoryFile(byte[]? content = null) => _content = content ?? [];

    public byte[] Content { get { lock (_gate) return _content; } }

    public int Writes { get { lock (_gate) return _writes; } }

    public byte[] ReadBytes(string filePath) { lock (_gate) return _content; }

    public void WriteBytes(string filePath, byte[] bytes)
    {
        lock (_gate)
        {
            _content = (byte[])bytes.Clone();
            _writes++;
        }
    }
}
