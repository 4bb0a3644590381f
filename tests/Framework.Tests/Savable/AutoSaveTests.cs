/*
 * Tests the background worker that writes a store's records to its file. The owner changes records
 * on the test thread while the worker saves on its own, so the tests poll with Eventually or
 * WaitUntilSaved before they look at the result, and use sleeps where they must show that nothing
 * happens. Real, in-memory, failing and recording files stand behind the store. The two load tests
 * collect a fingerprint of the owner's state after each change and require what another thread
 * wrote or copied to be among them.
 */
using System.Diagnostics;
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Savable;
using Xunit.Abstractions;
using static RopeRescue.Framework.Tests.Savable.SaveTesting;

namespace RopeRescue.Framework.Tests.Savable;

public sealed class AutoSaveTests : IDisposable
{
    private readonly string _folder;
    private readonly string _path;

    private readonly ITestOutputHelper _output;

    public AutoSaveTests(ITestOutputHelper output)
    {
        _output = output;
        World.Reset();
        _folder = Directory.CreateTempSubdirectory("save-worker-").FullName;
        _path = Path.Combine(_folder, "save.bin");
    }

    /// <summary>
    /// Stores declared with using are disposed when the test method returns, before xUnit calls
    /// this, so their workers are stopped by the time the folder is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Nothing_is_written_until_the_first_save_or_delete()
    {
        using var store = new SavableAPI(new SavableContext(_path), new SystemFileInterface());
        store.GetInt(1, 2); // stores the default, but is not a change
        // Long enough for the worker to have checked for changes at its pace of about 100 ms, so a
        // missing file means it saw none.
        Thread.Sleep(250);
        Assert.False(File.Exists(_path));

        store.SaveInt(3, 5);
        Eventually(() => File.Exists(_path), "the file appears");
        WaitUntilSaved(store);
        // The default stored by GetInt reaches the file along with the first real change, because
        // a write holds the whole store rather than the changed record.
        Assert.Equal("int: 1=2 3=5\nuint:\nlong:\nulong:\nfloat:\ndouble:\nstring:\n", Describe(Decode(File.ReadAllBytes(_path))));
    }

    [Fact]
    public void A_second_start_while_running_is_refused_with_a_warning()
    {
        var file = new MemoryFile();
        using var store = new SavableAPI(new SavableContext("twice.bin"), file);
        using var log = Log.Capture();

        // Constructing the store has already started the worker, so this call is the second start.
        store.AutoSaver.StartAutoSave();

        Assert.Equal(["Thread is already started"], log.Of(LogLevel.Warning).Select(e => e.Message));
    }

    [Fact]
    public void A_disposed_store_writes_nothing_more_and_a_restart_writes_again()
    {
        var file = new MemoryFile();
        var store = new SavableAPI(new SavableContext("stop.bin"), file);
        store.SaveInt(1, 1);
        WaitUntilSaved(store);
        var writes = file.Writes;

        store.Dispose();
        Thread.Sleep(150); // past the worker's next check
        // The record still changes in memory after Dispose. It stays unsaved until the restart
        // below, which has to pick it up without another change.
        store.SaveInt(1, 2);
        Thread.Sleep(300);
        Assert.Equal(writes, file.Writes);
        Assert.Equal(1, Decode(file.Content).Ints![0]);

        using var log = Log.Capture();
        store.AutoSaver.StartAutoSave();
        WaitUntilSaved(store);
        Assert.Equal(2, Decode(file.Content).Ints![0]);
        // Starting again after Dispose is legitimate, so it must not log the warning given for a
        // worker that is still running.
        Assert.Empty(log.Entries);
        store.Dispose();
    }

    [Fact]
    public void A_file_that_fails_for_a_second_is_retried_about_every_100_ms_until_it_takes_the_write()
    {
        var file = new FlakyFile(TimeSpan.FromSeconds(1));
        using var store = new SavableAPI(new SavableContext("flaky.bin"), file);
        store.SaveInt(3, 5);
        store.SaveString(1, "abc");

        Eventually(() => file.Failures > 0, "the first write fails");
        // A failed write must not be reported as saved. The outage lasts a full second from the
        // first attempt, which leaves time to read the zero before a retry succeeds.
        Assert.Equal(0UL, store.AutoSaver.CurrentSaveTime);

        WaitUntilSaved(store);
        // SavedTimes counts the owner's changes and CurrentSaveTime tells how far the worker has
        // saved, so equal values mean nothing is outstanding.
        Assert.Equal(store.SavedTimes, store.AutoSaver.CurrentSaveTime);
        Assert.Equal("int: 3=5\nuint:\nlong:\nulong:\nfloat:\ndouble:\nstring: 1=\"abc\"\n", Describe(Decode(file.Content)));

        // A worker that did not pause between attempts would make hundreds; one that gave up, one.
        var attempts = file.Attempts;
        _output.WriteLine(string.Join(" ", attempts.Select(a => a.TotalMilliseconds.ToString("0"))));
        // One second at about 100 ms per attempt gives around ten failures. The wide range leaves
        // room for a slow machine.
        Assert.InRange(file.Failures, 3, 15);
        // The limit is 90 ms rather than 100 to allow for imprecise sleeps and clock readings. The
        // list includes the final, successful attempt.
        for (int i = 1; i < attempts.Count; i++)
            Assert.True(attempts[i] - attempts[i - 1] >= TimeSpan.FromMilliseconds(90), $"attempt {i} came {(attempts[i] - attempts[i - 1]).TotalMilliseconds} ms after the one before");

        var writes = file.Successes;
        Thread.Sleep(250);
        Assert.Equal(writes, file.Successes); // once caught up, the worker stays idle
    }

    [Fact]
    public void Under_load_every_file_written_is_a_state_the_owner_had_and_the_last_is_the_final_one()
    {
        var file = new RecordingFile(new SystemFileInterface());
        using var store = new SavableAPI(new SavableContext(_path), file);
        // The state before the first change is included, since it too is one the owner had.
        var states = new HashSet<Guid> { Fingerprint(store.DataSource) };
        var random = new Random(1234);
        var clock = Stopwatch.StartNew();
        var step = 0;

        // Runs for at least 1.5 s and until five files have been written. The 10 s check inside
        // the loop keeps a stuck worker from hanging the test.
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5) || file.Count < 5)
        {
            Change(store, random, step++);
            states.Add(Fingerprint(store.DataSource));
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("The worker wrote fewer than 5 files in 10 s.");
        }

        WaitUntilSaved(store);
        var written = file.Written;
        _output.WriteLine($"{step} changes, {states.Count} distinct states, {written.Count} files written");
        Assert.True(written.Count >= 5, $"only {written.Count} files were written");
        // The check waits until the changes are over, because the worker may write a state in the
        // moment between a change and the adding of its fingerprint.
        foreach (var bytes in written)
            Assert.Contains(Fingerprint(Decode(bytes)), states);

        var final = Describe(store.DataSource);
        Assert.Equal(final, Describe(Decode(written[^1])));
        Assert.Equal(written[^1], File.ReadAllBytes(_path));
    }

    [Fact]
    public void Copies_taken_on_another_thread_while_the_owner_changes_records_are_whole_states()
    {
        var file = new MemoryFile();
        using var store = new SavableAPI(new SavableContext("copies.bin"), file);
        // The using declaration disposes the store again at the end, so this test also relies on a
        // second Dispose being harmless.
        store.Dispose(); // only the copies matter here
        var states = new HashSet<Guid> { Fingerprint(store.DataSource) };
        var copies = new List<Guid>();
        using var stop = new CancellationTokenSource();

        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Reads the store from the second thread with no lock of its own, so that a copy
                // can collide with a change under way on the owner's thread.
                var copy = store.DataSource;
                lock (copies) copies.Add(Fingerprint(copy));
            }
        });
        reader.Start();
        var random = new Random(99);
        for (int step = 0; step < 40_000; step++)
        {
            Change(store, random, step);
            states.Add(Fingerprint(store.DataSource));
        }
        // The reader has to be stopped and joined before the results are read, as the code below
        // goes through the list without taking its lock.
        stop.Cancel();
        reader.Join();

        _output.WriteLine($"{copies.Count} copies, {states.Count} distinct states");
        Assert.True(copies.Count > 100, $"only {copies.Count} copies were taken");
        foreach (var copy in copies) Assert.Contains(copy, states);
    }

    // Overwrites in place and growth and shrinkage of several record sets, so that a copy taken in the
    // middle of a change, or a value copied while it is overwritten, shows as a state the owner never had.
    private static void Change(SavableAPI store, Random random, int step)
    {
        // Eight ids keep the sets small, so overwrites, additions and deletions of the same id
        // occur often.
        var id = (ushort)random.Next(8);
        switch (random.Next(8))
        {
            case 0: case 1: store.SaveInt(id, step); break;
            case 2: store.DeleteInt(id); break;
            // Fills both halves of the long from the step, so that a torn copy mixes two steps.
            // Step 3, for example, gives 6 in the upper 32 bits and 3 in the lower.
            case 3: store.SaveLong(id, (long)step << 33 | (uint)step); break;
            // The length runs from 0 to 39 and the letter changes with the step, so empty texts
            // occur too. Step 27 gives 27 times the letter b.
            case 4: store.SaveString(id, new string((char)('a' + step % 26), step % 40)); break;
            case 5: store.DeleteString(id); break;
            case 6: store.SaveDouble(id, step * 0.5); break;
            default: store.SaveULong(id, ulong.MaxValue - (ulong)step); break;
        }
    }

    /// <summary>
    /// Throws on writes until the outage, counted from the first attempt, is over, then accepts
    /// them. The attempts list doubles as the lock for the other fields, as the worker writes while
    /// the test reads.
    /// </summary>
    private sealed class FlakyFile : IFileInterface
    {
        private readonly TimeSpan _outage;
        private readonly Stopwatch _clock = new();
        private readonly List<TimeSpan> _attempts = [];
        private byte[] _content = [];
        private int _failures;
        private int _successes;

        public FlakyFile(TimeSpan outage) => _outage = outage;

        public int Failures { get { lock (_attempts) return _failures; } }
        public int Successes { get { lock (_attempts) return _successes; } }
        /// <summary>
        /// Hands out a copy, so the test can go through it while the worker adds further attempts.
        /// </summary>
        public List<TimeSpan> Attempts { get { lock (_attempts) return [.. _attempts]; } }
        public byte[] Content { get { lock (_attempts) return _content; } }

        public byte[] ReadBytes(string filePath) => [];

        public void WriteBytes(string filePath, byte[] bytes)
        {
            lock (_attempts)
            {
                // The clock starts with the first attempt and not with construction, so a slow
                // test start does not shorten the outage.
                if (!_clock.IsRunning) _clock.Start();
                _attempts.Add(_clock.Elapsed);
                if (_clock.Elapsed < _outage)
                {
                    _failures++;
                    throw new IOException("The disk is not there.");
                }
                // Keeps its own copy, so a buffer reused by the caller cannot alter the content.
                // Arrays handed out earlier stay as they were, because the field is replaced and
                // not overwritten.
                _content = (byte[])bytes.Clone();
                _successes++;
            }
        }
    }

    /// <summary>
    /// Passes writes on to the inner file and keeps a copy of the bytes in order of writing.
    /// </summary>
    private sealed class RecordingFile(IFileInterface inner) : IFileInterface
    {
        private readonly List<byte[]> _written = [];

        public int Count { get { lock (_written) return _written.Count; } }
        public List<byte[]> Written { get { lock (_written) return [.. _written]; } }

        public byte[] ReadBytes(string filePath) => inner.ReadBytes(filePath);

        public void WriteBytes(string filePath, byte[] bytes)
        {
            // The inner write comes first, so a write that throws is not recorded as written.
            inner.WriteBytes(filePath, bytes);
            lock (_written) _written.Add((byte[])bytes.Clone());
        }
    }
}
