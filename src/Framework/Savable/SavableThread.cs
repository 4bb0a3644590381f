using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Savable;

/// <summary>
/// Reads a store's file once, and writes it back from a thread-pool worker that checks the store's
/// change counter ten times a second. A failed write is retried at the next check; the file keeps its
/// previous content meanwhile.
/// </summary>
public sealed class SavableThread : IDisposable
{
    private const int CheckIntervalMilliseconds = 100;

    private readonly IFileInterface _file;
    private readonly SavableContext _context;
    private readonly ISavableContainer _container;
    private ulong _currentSaveTime;
    private volatile bool _isAutoSave;
    // Each started worker carries the generation it was started with, so that a worker left over from
    // before a Dispose and a new start retires instead of writing beside its successor.
    private int _generation;

    public SavableThread(SavableContext context, IFileInterface file, ISavableContainer container)
    {
        _context = context;
        _file = file ?? throw new ArgumentNullException(nameof(file));
        _container = container ?? throw new ArgumentNullException(nameof(container));
        _currentSaveTime = 0;
        _isAutoSave = false;
    }

    /// <summary>The value of the store's counter at the last successful write (0 before any, and after a failed one).</summary>
    internal ulong CurrentSaveTime => Volatile.Read(ref _currentSaveTime);

    /// <summary>Fills <paramref name="dataSource"/> from the file and returns it. An absent or empty file gives an empty block.</summary>
    /// <exception cref="EndOfStreamException">The file ends inside its int values or inside a text.</exception>
    public DataSource ReadFile(ref DataSource dataSource)
    {
        var bytes = _file.ReadBytes(_context.SourceFilePath);
        using var reader = new BinaryReader(new MemoryStream(bytes, writable: false));
        var ushorts = new UShortReader(reader);
        try
        {
            ReadSection(ref dataSource.CountInts, ref dataSource.IntIds, ref dataSource.Ints, ushorts, new IntReader(reader));
            ReadSection(ref dataSource.CountUInts, ref dataSource.UIntIds, ref dataSource.UInts, ushorts, new UIntReader(reader));
            ReadSection(ref dataSource.CountLong, ref dataSource.LongIds, ref dataSource.Longs, ushorts, new LongReader(reader));
            ReadSection(ref dataSource.CountULong, ref dataSource.ULongIds, ref dataSource.ULongs, ushorts, new ULongReader(reader));
            ReadSection(ref dataSource.CountFloat, ref dataSource.FloatIds, ref dataSource.Floats, ushorts, new FloatReader(reader));
            ReadSection(ref dataSource.CountDouble, ref dataSource.DoubleIds, ref dataSource.Doubles, ushorts, new DoubleReader(reader));
            ReadSection(ref dataSource.CountString, ref dataSource.StringIds, ref dataSource.Strings, ushorts, new StringReader(reader));
        }
        catch (EndOfStreamException e)
        {
            throw new EndOfStreamException(
                $"Save file '{_context.SourceFilePath}' ends inside its data at byte {reader.BaseStream.Position} of {bytes.Length}; it was left untouched.", e);
        }
        return dataSource;
    }

    /// <summary>Starts the worker on the thread pool; a second start while it runs logs a warning and does nothing.</summary>
    public void StartAutoSave()
    {
        if (_isAutoSave)
        {
            Log.Warning("Thread is already started");
            return;
        }
        _isAutoSave = true;
        var generation = Interlocked.Increment(ref _generation);
        ThreadPool.QueueUserWorkItem(AutoSave, generation);
    }

    /// <summary>Stops the worker at its next check; nothing more is written.</summary>
    public void Dispose()
    {
        _isAutoSave = false;
    }

    private void AutoSave(object? state)
    {
        var generation = (int)state!;
        while (_isAutoSave && generation == Volatile.Read(ref _generation))
        {
            // The counter is read before the copy: a change the copy misses leaves it ahead of
            // _currentSaveTime, and the next check writes again.
            var st = _container.SavedTimes;
            if (st > _currentSaveTime)
            {
                try
                {
                    WriteFile();
                    Volatile.Write(ref _currentSaveTime, st);
                }
                catch (Exception)
                {
                    // Retried at the next check; the file keeps its previous content meanwhile.
                    Volatile.Write(ref _currentSaveTime, 0UL);
                }
            }
            Thread.Sleep(CheckIntervalMilliseconds);
        }
    }

    private void WriteFile()
    {
        var data = _container.DataSource;
        var buffer = new SaveBuffer();
        WriteSection(buffer, data.CountInts, data.IntIds, data.Ints, static (b, v) => b.WriteInt(v));
        WriteSection(buffer, data.CountUInts, data.UIntIds, data.UInts, static (b, v) => b.WriteUInt(v));
        WriteSection(buffer, data.CountLong, data.LongIds, data.Longs, static (b, v) => b.WriteLong(v));
        WriteSection(buffer, data.CountULong, data.ULongIds, data.ULongs, static (b, v) => b.WriteULong(v));
        WriteSection(buffer, data.CountFloat, data.FloatIds, data.Floats, static (b, v) => b.WriteFloat(v));
        WriteSection(buffer, data.CountDouble, data.DoubleIds, data.Doubles, static (b, v) => b.WriteDouble(v));
        WriteSection(buffer, data.CountString, data.StringIds, data.Strings, static (b, v) => b.WriteString(v));
        _file.WriteBytes(_context.SourceFilePath, buffer.Storage);
    }

    private static void ReadSection<T>(ref ushort count, ref ushort[]? ids, ref T[]? values, UShortReader ushorts, IByteReader<T> reader)
    {
        count = ushorts.Read();
        values = SavableAPIUtils.Create(count, reader);
        ids = SavableAPIUtils.Create(count, ushorts);
    }

    private static void WriteSection<T>(SaveBuffer buffer, ushort count, ushort[]? ids, T[]? values, Action<SaveBuffer, T> write)
    {
        buffer.WriteUShort(count);
        for (int i = 0; i < count; i++) write(buffer, values![i]);
        for (int i = 0; i < count; i++) buffer.WriteUShort(ids![i]);
    }
}
