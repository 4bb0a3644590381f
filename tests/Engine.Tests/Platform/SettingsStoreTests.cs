/*
 * Checks that SettingsStore keeps integer settings in a JSON file through restarts, damage, failed
 * writes and a second running instance. The store is static, so each test opens it on a temporary
 * folder of its own, and Dispose detaches it and releases the folder locks before deleting that
 * folder. Opening the file again stands in for a restart. Changes may reach the disk later than
 * the call that made them, so tests flush or reopen before they look at the file. Captured log
 * entries are counted exactly, because saying a thing once is part of what is tested.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Engine.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests, and runs side by side, out of each other's folders. Nothing is
    /// created here; some tests leave that to the store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-settings-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "settings.json");

    public SettingsStoreTests() => World.Reset();

    public void Dispose()
    {
        // The order matters: the store must let go of the file and the lock must be released
        // before the folder is deleted, since an open file can block that. The catch also covers a
        // folder that was never made, as DirectoryNotFoundException is an IOException.
        SettingsStore.UseMemory();
        DataFolderLock.ReleaseAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_value_is_on_disk_once_the_store_is_flushed_or_opened_again()
    {
        SettingsStore.Open(File_);
        SettingsStore.SetInt("CurrentScene", 3);
        SettingsStore.SetInt("PlayerMoney", -7);
        SettingsStore.DeleteKey("Nope");

        // A new process would open the file afresh: nothing is held back in memory.
        SettingsStore.UseMemory();
        SettingsStore.Open(File_);
        Assert.Equal((3, -7, false), (SettingsStore.GetInt("CurrentScene"), SettingsStore.GetInt("PlayerMoney"), SettingsStore.HasKey("Nope")));
        SettingsStore.DeleteKey("PlayerMoney");
        // Opened again with no flush and no switch to memory between, so the pending deletion must
        // reach the file before it is read.
        SettingsStore.Open(File_);
        Assert.Equal((false, 5), (SettingsStore.HasKey("PlayerMoney"), SettingsStore.GetInt("PlayerMoney", 5)));
    }

    [Fact]
    public void A_change_with_the_file_on_allocates_nothing_in_the_changing_thread_and_reaches_the_disk()
    {
        SettingsStore.Open(File_);
        SettingsStore.SetInt("Haptic", 1); // the first change readies the code
        SettingsStore.Flush();

        // The counter covers this thread only, so what another thread allocates while writing the
        // file is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SettingsStore.SetInt("PlayerMoney", 5); // a key new to the store, as the money of a first win is
        SettingsStore.SetInt("PlayerMoney", 6);
        SettingsStore.SetInt("CurrentScene", 2);
        SettingsStore.Flush();
        SettingsStore.SetInt("CurrentScene", 2); // unchanged, with the file written
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        SettingsStore.Flush();
        var onDisk = new Dictionary<string, int>();
        // Parses the bytes on disk into a separate dictionary, so values still held in the store's
        // memory cannot hide a missing write.
        SettingsStore.Read(File.ReadAllBytes(File_), onDisk);
        Assert.Equal(new Dictionary<string, int> { ["CurrentScene"] = 2, ["Haptic"] = 1, ["PlayerMoney"] = 6 }, onDisk);
    }

    [Fact]
    public void A_write_cut_off_by_a_kill_leaves_the_previous_value()
    {
        SettingsStore.Open(File_);
        SettingsStore.SetInt("CurrentScene", 2);
        // A process killed mid-write leaves a partial temporary file; the real file is untouched.
        File.WriteAllText(File_ + ".tmp", "{\"CurrentScene\": 9");
        using var log = Log.Capture();
        SettingsStore.Open(File_);
        Assert.Equal(2, SettingsStore.GetInt("CurrentScene"));
        // A leftover temporary file is an expected outcome of a kill, so it must not cause a
        // warning.
        Assert.Empty(log.Entries);
        SettingsStore.SetInt("CurrentScene", 4); // and the next write goes through over the leftover
        SettingsStore.Open(File_);
        Assert.Equal(4, SettingsStore.GetInt("CurrentScene"));
    }

    /// <summary>
    /// Each row must be refused as a whole. Some are well-formed JSON of the wrong kind:
    /// 99999999999 is past the int maximum of 2147483647. The byte rows break UTF-8: 0xC3 needs a
    /// continuation byte and 0x28 is not one, and 0xD3 is the letter S with its top bit set. The
    /// deep nesting must end in the same warning and not in a stack overflow.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not JSON", "not json at all"u8.ToArray() },
        { "a list", "[1, 2]"u8.ToArray() },
        { "a text value", "{\"CurrentScene\": \"three\"}"u8.ToArray() },
        { "a fraction", "{\"CurrentScene\": 1.5}"u8.ToArray() },
        { "past 32 bits", "{\"CurrentScene\": 99999999999}"u8.ToArray() },
        { "cut short", "{\"CurrentScene\": 1"u8.ToArray() },
        { "invalid UTF-8 in a key", [.. "{\"Curr"u8, 0xC3, 0x28, .. "entScene\": 1}"u8] },
        { "a flipped bit in a key", [.. "{\"Current"u8, 0xD3, .. "cene\": 1}"u8] },
        { "a lone surrogate in a key", "{\"\\ud800Scene\": 1}"u8.ToArray() },
        { "nested past any settings", Enumerable.Repeat((byte)'[', 100_000).ToArray() },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_defaults_one_warning_and_is_kept_aside(string why, byte[] garbage)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(File_, garbage);
        using var log = Log.Capture();
        SettingsStore.Open(File_);

        Assert.False(SettingsStore.HasKey("CurrentScene"), why);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("damaged", warning.Message);
        // The file is moved, not copied: one file with the same bytes stands beside the old path,
        // and nothing is left at that path.
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.damaged-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.False(File.Exists(File_));
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept()
    {
        Directory.CreateDirectory(_dir);
        var first = "{\"CurrentScene\": "u8.ToArray();
        var second = "{\"PlayerMoney\" 5}"u8.ToArray();
        using var log = Log.Capture();
        File.WriteAllBytes(File_, first);
        SettingsStore.Open(File_);
        File.WriteAllBytes(File_, second);
        // Opened right after the first, so the name for the set-aside file must stay unique even
        // when the time in it is the same.
        SettingsStore.Open(File_);

        // Compared by content, because the order in which GetFiles lists the files is not
        // guaranteed.
        var kept = Directory.GetFiles(_dir, "settings.json.damaged-*").Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(kept, k => k.SequenceEqual(first));
        Assert.Contains(kept, k => k.SequenceEqual(second));
    }

    [Fact]
    public void Writes_go_through_a_temporary_of_this_process_and_leftovers_of_killed_runs_are_cleared()
    {
        Directory.CreateDirectory(_dir);
        // Carries a process-style suffix unlike the plain .tmp name, and opening the store must
        // clear it before a first write.
        File.WriteAllText(File_ + ".4242-0123456789abcdef.tmp", "{\"CurrentScene\": 9");
        SettingsStore.Open(File_);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        SettingsStore.SetInt("CurrentScene", 1);
        SettingsStore.Flush();
        // After a flush the temporary file has become the real one, so nothing else with that
        // prefix remains.
        Assert.Equal(["settings.json"], Directory.GetFiles(_dir, "settings.json*").Select(Path.GetFileName));
    }

    [Fact]
    public void A_failing_write_is_said_once_keeps_the_values_and_says_once_that_it_recovered()
    {
        SettingsStore.Open(File_);
        SettingsStore.SetInt("CurrentScene", 1);
        // The good write must be finished before the file is swapped for a folder, or it could
        // land in the middle of the swap.
        SettingsStore.Flush();
        File.Delete(File_);
        Directory.CreateDirectory(File_); // nothing can be renamed over a folder
        using var log = Log.Capture();
        SettingsStore.SetInt("CurrentScene", 2);
        SettingsStore.SetInt("PlayerMoney", 30);
        SettingsStore.SetInt("Haptic", 0);
        SettingsStore.Flush();
        // Three changes fail to reach the disk but give one error between them.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        Directory.Delete(File_);
        SettingsStore.SetInt("Haptic", 1);
        // Two changes after the obstacle is gone, and still one message about recovery. The last
        // value is 0, which the final check relies on.
        SettingsStore.SetInt("Haptic", 0);
        SettingsStore.Flush();
        var recovered = Assert.Single(log.Entries, e => e.Level == LogLevel.Info);
        Assert.Contains("recovered", recovered.Message);
        Assert.Equal(2, log.Entries.Count);

        SettingsStore.Open(File_);
        // The money was set only while writes were failing, so 30 shows the values were kept and
        // written later. The fallback of 5 tells a stored 0 from a missing key.
        Assert.Equal((2, 30, 0), (SettingsStore.GetInt("CurrentScene"), SettingsStore.GetInt("PlayerMoney"), SettingsStore.GetInt("Haptic", 5)));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_plays_from_defaults_and_says_so_at_the_first_write()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where the data folder should be, so the folder cannot be created.
        File.WriteAllText(Path.Combine(_dir, "a-file"), "");
        using var log = Log.Capture();
        SettingsStore.Open(Path.Combine(_dir, "a-file", "settings.json"));
        // Opening stays silent; the trouble is reported only once something needs saving.
        Assert.Empty(log.Entries);
        SettingsStore.SetInt("CurrentScene", 2);
        SettingsStore.SetInt("CurrentScene", 3);
        SettingsStore.Flush();
        Assert.Equal(3, SettingsStore.GetInt("CurrentScene"));
        Assert.Contains("Could not write settings", Assert.Single(log.Entries).Message);
    }

    [Fact]
    public void A_second_instance_on_the_folder_says_so_once_and_never_writes()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, "{\"CurrentScene\": 2}");
        using (FirstInstance())
        {
            using var log = Log.Capture();
            SettingsStore.Open(File_);
            SettingsStore.SetInt("CurrentScene", 3);
            SettingsStore.DeleteAll();
            SettingsStore.Flush();

            var warning = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("does not save", warning.Message);
            Assert.True(SettingsStore.ReadOnly);
            // Neither the new value nor DeleteAll changed the file: the text is still exactly what
            // the test wrote.
            Assert.Equal("{\"CurrentScene\": 2}", File.ReadAllText(File_));
            Assert.Equal(["settings.json"], Directory.GetFiles(_dir, "settings.json*").Select(Path.GetFileName));
        }
    }

    [Fact]
    public void A_second_instance_leaves_a_damaged_file_where_the_first_can_see_it()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, "{\"CurrentScene\": ");
        using (FirstInstance())
        {
            using var log = Log.Capture();
            SettingsStore.Open(File_);
            // Two situations, one warning each: the folder is held by another instance, and the
            // file is damaged.
            Assert.Equal(2, log.Of(LogLevel.Warning).Count());
            Assert.True(File.Exists(File_));
            Assert.Empty(Directory.GetFiles(_dir, "settings.json.damaged-*"));
        }
    }

    // Another process's hold on the folder's lock, as the first instance of the game takes it.
    private FileStream FirstInstance()
    {
        // A lock this process still holds from an earlier open would make the line below throw.
        // The folder itself must exist already, as OpenOrCreate creates only the file.
        DataFolderLock.ReleaseAll();
        // FileShare.None refuses a second open even from the same process, so one test can play
        // both instances. The caller holds the lock until it disposes the stream.
        return new FileStream(Path.Combine(_dir, DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
    }
}
