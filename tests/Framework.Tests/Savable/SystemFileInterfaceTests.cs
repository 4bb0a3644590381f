/*
 * Exercises SystemFileInterface against a real folder on disk, checking that a save file is
 * replaced as a whole or not at all. The constructor makes a new temporary folder and Dispose
 * deletes it; the test framework builds one instance per test, so no test sees another's files.
 * Tests write through WriteBytes, then judge the outcome through ReadBytes and through direct file
 * calls that reveal leftovers and open handles.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Savable;

namespace RopeRescue.Framework.Tests.Savable;

public sealed class SystemFileInterfaceTests : IDisposable
{
    private readonly string _folder;
    private readonly string _path;
    private readonly SystemFileInterface _files = new();

    public SystemFileInterfaceTests()
    {
        World.Reset();
        _folder = Directory.CreateTempSubdirectory("save-files-").FullName;
        _path = Path.Combine(_folder, "save.bin");
    }

    /// <summary>
    /// The delete is recursive because tests leave a save file behind, and one also leaves a
    /// directory under the temporary name.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void An_absent_file_reads_as_no_bytes()
    {
        Assert.Empty(_files.ReadBytes(_path));
    }

    [Fact]
    public void A_write_creates_the_file_replaces_a_longer_content_and_leaves_no_temporary_file_or_open_handle()
    {
        _files.WriteBytes(_path, [1, 2, 3, 4, 5, 6]);
        _files.WriteBytes(_path, [7, 8]);

        Assert.Equal(new byte[] { 7, 8 }, _files.ReadBytes(_path));
        Assert.Equal(["save.bin"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        // Opening with FileShare.None throws while another handle is open, so the empty block is
        // itself the check.
        using (new FileStream(_path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
    }

    [Fact]
    public void A_write_replaces_the_old_file_whole_instead_of_rewriting_it_in_place()
    {
        _files.WriteBytes(_path, [1, 1, 1, 1]);
        // A reader that has the old file open keeps seeing it: the new content arrived as another file
        // renamed over it, so there was never a moment when the save file was half written.
        using var old = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        _files.WriteBytes(_path, [2, 2, 2, 2, 2, 2]);

        // The buffer is larger than the old content, so a read of exactly 4 proves the old length;
        // a rewrite in place would give 6 bytes of 2.
        var seen = new byte[8];
        Assert.Equal(4, old.Read(seen));
        Assert.Equal(new byte[] { 1, 1, 1, 1 }, seen[..4]);
        Assert.Equal(new byte[] { 2, 2, 2, 2, 2, 2 }, _files.ReadBytes(_path));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_previous_file()
    {
        _files.WriteBytes(_path, [1, 2, 3]);
        Directory.CreateDirectory(_path + SystemFileInterface.TemporarySuffix); // blocks the temporary file

        // ThrowsAny accepts derived exception types, so the test pins that the failure reaches the
        // caller, not which exception it is.
        Assert.ThrowsAny<Exception>(() => _files.WriteBytes(_path, [9, 9, 9, 9]));

        Assert.Equal(new byte[] { 1, 2, 3 }, _files.ReadBytes(_path));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_by_reads_and_replaced_by_the_next_write()
    {
        _files.WriteBytes(_path, [1, 2, 3]);
        File.WriteAllBytes(_path + SystemFileInterface.TemporarySuffix, [6, 6]); // half a write, then the process died

        Assert.Equal(new byte[] { 1, 2, 3 }, _files.ReadBytes(_path));
        // The result must be the single byte 4, with nothing kept from the 2 leftover bytes.
        _files.WriteBytes(_path, [4]);
        Assert.Equal(new byte[] { 4 }, _files.ReadBytes(_path));
        Assert.False(File.Exists(_path + SystemFileInterface.TemporarySuffix));
    }
}
