/*
 * Pins down the save file byte for byte, in writing and in reading. A file has seven sections in
 * the order int, uint, long, ulong, float, double and string. A section is a two-byte count, then
 * the values, then the two-byte ids, little-endian throughout, and zeros pad the whole to 256
 * bytes or a doubling of that. The writing tests change a store, wait for its worker and compare
 * the bytes, while the reading tests feed hand-made bytes to Decode or to a new store.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Savable;
using static RopeRescue.Framework.Tests.Savable.SaveTesting;

namespace RopeRescue.Framework.Tests.Savable;

public sealed class SaveFileFormatTests : IDisposable
{
    private readonly string _folder;
    private readonly string _path;

    public SaveFileFormatTests()
    {
        World.Reset();
        _folder = Directory.CreateTempSubdirectory("save-format-").FullName;
        _path = Path.Combine(_folder, "save.bin");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// An empty section is just its two-byte count of zero, so six take 12 bytes. They stand for
    /// the six number sections before a text, or for the six sections that follow the ints.
    /// </summary>
    private static readonly byte[] SixEmptySections = new byte[12];

    [Fact]
    public void A_single_int_is_written_as_the_documented_256_bytes()
    {
        using var store = new SavableAPI(new SavableContext(_path), new SystemFileInterface());
        Assert.False(File.Exists(_path));

        store.SaveInt(3, 5);
        WaitUntilSaved(store);

        // Count 1, the value 5 in four bytes, then the id 3. The value comes before the id.
        byte[] data = [0x01, 0x00, 0x05, 0x00, 0x00, 0x00, 0x03, 0x00, .. SixEmptySections];
        Assert.Equal(Padded(data, 256), File.ReadAllBytes(_path));
    }

    [Fact]
    public void A_text_section_holds_the_utf8_length_bytes_and_ids()
    {
        using var store = new SavableAPI(new SavableContext(_path), new SystemFileInterface());
        store.SaveString(1, "abc");
        WaitUntilSaved(store);

        // The length prefix counts UTF-8 bytes and precedes the text, and the id follows after the
        // texts.
        byte[] data = [.. SixEmptySections, 0x01, 0x00, 0x03, 0x61, 0x62, 0x63, 0x01, 0x00];
        Assert.Equal(Padded(data, 256), File.ReadAllBytes(_path));
    }

    [Fact]
    public void An_emptied_store_is_256_zero_bytes()
    {
        using var store = new SavableAPI(new SavableContext(_path), new SystemFileInterface());
        // Deleting a missing id counts as a change, which is what makes the worker write a file
        // for a store that holds nothing. Its seven zero counts take 14 bytes and the rest is
        // padding.
        store.DeleteInt(1);
        WaitUntilSaved(store);

        Assert.Equal(new byte[256], File.ReadAllBytes(_path));
    }

    [Fact]
    public void Every_section_is_little_endian_values_then_ids_in_store_order()
    {
        var file = new MemoryFile();
        using var store = new SavableAPI(new SavableContext("all.bin"), file);
        // The ids have two different bytes, so a swapped byte order would show: 0x0102 is written
        // as 02 01. The two ints also show that the values stand together, ahead of both ids.
        store.SaveInt(0x0102, -2);
        store.SaveInt(0x0304, 0x11223344);
        store.SaveUInt(2, 0xFFFFFFFE);
        store.SaveLong(3, -3);
        store.SaveULong(4, 0x8000000000000001);
        store.SaveFloat(5, 1.5f);
        store.SaveDouble(6, -0.25);
        // One character but two bytes in UTF-8 (C3 A9), so the prefix must be 2. The empty text
        // after it takes a single zero byte for its length.
        store.SaveString(7, "é");
        store.SaveString(8, "");
        WaitUntilSaved(store);

        byte[] data =
        [
            0x02, 0x00, 0xFE, 0xFF, 0xFF, 0xFF, 0x44, 0x33, 0x22, 0x11, 0x02, 0x01, 0x04, 0x03,
            0x01, 0x00, 0xFE, 0xFF, 0xFF, 0xFF, 0x02, 0x00,
            0x01, 0x00, 0xFD, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x03, 0x00,
            0x01, 0x00, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x80, 0x04, 0x00,
            0x01, 0x00, 0x00, 0x00, 0xC0, 0x3F, 0x05, 0x00,
            0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xD0, 0xBF, 0x06, 0x00,
            0x02, 0x00, 0x02, 0xC3, 0xA9, 0x00, 0x07, 0x00, 0x08, 0x00,
        ];
        Assert.Equal(Padded(data, 256), file.Content);
    }

    /// <summary>
    /// A length that is already a padded size stays as it is, and one byte more doubles it: 256
    /// stays 256, 257 becomes 512 and 1025 becomes 2048.
    /// </summary>
    [Theory]
    [InlineData(256, 256)]
    [InlineData(257, 512)]
    [InlineData(300, 512)]
    [InlineData(1025, 2048)]
    [InlineData(5000, 8192)]
    public void The_file_is_padded_with_zeros_to_256_bytes_doubled_as_often_as_needed(int dataLength, int fileLength)
    {
        // Six empty sections, the string count, a two-byte length, the text and its id.
        var textLength = dataLength - 12 - 2 - 2 - 2;
        var file = new MemoryFile();
        using var store = new SavableAPI(new SavableContext("padded.bin"), file);
        store.SaveString(7, new string('x', textLength));
        WaitUntilSaved(store);

        // The text length is written in groups of seven bits, lowest first, with the top bit set
        // when more follow. For a file of 256 bytes the text has 238, written as 0xEE 0x01 (110 +
        // 1 × 128). The lengths used here lie between 128 and 16383, so the prefix takes exactly
        // two bytes.
        byte[] data =
        [
            .. SixEmptySections, 0x01, 0x00,
            (byte)(textLength & 0x7F | 0x80), (byte)(textLength >> 7),
            .. Enumerable.Repeat((byte)'x', textLength), 0x07, 0x00,
        ];
        Assert.Equal(dataLength, data.Length);
        Assert.Equal(Padded(data, fileLength), file.Content);
    }

    [Fact]
    public void A_written_store_reads_back_record_for_record()
    {
        var file = new MemoryFile();
        string written;
        using (var store = new SavableAPI(new SavableContext("round.bin"), file))
        {
            store.SaveInt(1, int.MinValue);
            store.SaveUInt(1, uint.MaxValue);
            store.SaveLong(2, long.MaxValue);
            store.SaveULong(3, 42);
            store.SaveFloat(4, float.NaN);
            store.SaveDouble(5, double.NegativeInfinity);
            // Mixes characters of one, two and four UTF-8 bytes and is long enough to need a
            // two-byte length prefix.
            store.SaveString(6, "ünïcødé 🎯 " + new string('z', 300));
            store.SaveString(9, "second");
            WaitUntilSaved(store);
            // The description is taken before the store is disposed and compared as text, which
            // lets NaN match itself.
            written = Describe(store.DataSource);
        }

        using var reopened = new SavableAPI(new SavableContext("round.bin"), file);
        Assert.Equal(written, Describe(reopened.DataSource));
    }

    [Fact]
    public void A_text_without_a_utf8_form_is_saved_with_a_replacement_character()
    {
        var file = new MemoryFile();
        using var store = new SavableAPI(new SavableContext("surrogate.bin"), file);
        // A lone surrogate half cannot be encoded in UTF-8. It is replaced by U+FFFD, and the save
        // still goes through with the other records intact.
        store.SaveString(1, "a\uD800b");
        store.SaveInt(2, 9);
        WaitUntilSaved(store);

        var read = Decode(file.Content);
        Assert.Equal("a\uFFFDb", read.Strings![0]);
        Assert.Equal(9, read.Ints![0]);
    }

    // Reading: short, cut and exactly filled files.

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x05 })]
    public void An_empty_or_one_byte_file_gives_an_empty_store(byte[] content)
    {
        // Neither content can hold even the two-byte count of the first section, and this is
        // treated as no data rather than as a damaged file.
        using var store = new SavableAPI(new SavableContext("short.bin"), new MemoryFile(content));
        Assert.Equal("int:\nuint:\nlong:\nulong:\nfloat:\ndouble:\nstring:\n", Describe(store.DataSource));
        Assert.Empty(store.GetAllIdsOfString());
    }

    [Fact]
    public void An_absent_file_gives_an_empty_store()
    {
        using var store = new SavableAPI(new SavableContext(_path), new SystemFileInterface());
        Assert.Equal("int:\nuint:\nlong:\nulong:\nfloat:\ndouble:\nstring:\n", Describe(store.DataSource));
    }

    [Fact]
    public void A_file_that_ends_inside_its_int_values_fails_the_construction_and_is_left_alone()
    {
        // Five ints are announced, which needs 20 bytes, but 12 follow the count.
        byte[] content = [0x05, 0x00, 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0];
        var file = new MemoryFile(content);

        var error = Assert.Throws<EndOfStreamException>(() => new SavableAPI(new SavableContext("cut.bin"), file));

        // The message has to name the file, since the exception reaches whoever constructs the
        // store.
        Assert.Contains("cut.bin", error.Message);
        Thread.Sleep(250); // a worker, had one been started, would have had its chance to write
        Assert.Equal(0, file.Writes);
        Assert.Equal(content, file.Content);
    }

    /// <summary>
    /// The prefixes cover a text shorter than its length, a length whose continuation byte is
    /// missing, a five-byte length of 0xFFFFFFFF, and a prefix that goes on for eleven bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x03, 0x61, 0x62 }, "cut inside the text")]
    [InlineData(new byte[] { 0x83 }, "cut inside the length")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x61 }, "a length beyond any data")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, "a length prefix too long for any number")]
    public void A_text_that_runs_past_the_end_of_the_file_fails_with_end_of_data(byte[] text, string why)
    {
        byte[] content = [.. SixEmptySections, 0x01, 0x00, .. text];
        var error = Assert.Throws<EndOfStreamException>(() => Decode(content));
        // The cause is kept as the inner exception and has the same type, whichever way the text
        // was broken.
        Assert.True(error.InnerException is EndOfStreamException, why);
    }

    [Fact]
    public void A_file_cut_inside_the_uint_values_reads_the_missing_values_and_ids_as_zero()
    {
        // Empty int section; three uints announced, one and a byte present.
        byte[] content = [0x00, 0x00, 0x03, 0x00, 0x78, 0x56, 0x34, 0x12, 0xAA];
        var read = Decode(content);

        Assert.Equal((ushort)3, read.CountUInts);
        Assert.Equal("int:\nuint: 0=305419896 0=0 0=0\nlong:\nulong:\nfloat:\ndouble:\nstring:\n", Describe(read));
    }

    [Fact]
    public void A_file_cut_at_a_section_start_reads_the_remaining_sections_as_empty_and_texts_as_empty()
    {
        byte[] content = [0x01, 0x00, 0x09, 0x00, 0x00, 0x00, 0x02, 0x00];
        Assert.Equal("int: 2=9\nuint:\nlong:\nulong:\nfloat:\ndouble:\nstring:\n", Describe(Decode(content)));

        // Two texts are announced and the file ends right after the first. The second has no
        // length byte and reads as empty, and both ids read as 0. A text that has begun and is
        // then cut fails instead.
        byte[] texts = [.. SixEmptySections, 0x02, 0x00, 0x01, 0x41];
        Assert.Equal("int:\nuint:\nlong:\nulong:\nfloat:\ndouble:\nstring: 0=\"A\" 0=\"\"\n", Describe(Decode(texts)));
    }

    [Fact]
    public void A_file_filled_exactly_without_padding_is_read_to_its_last_id()
    {
        // One int, five empty sections and two texts make 28 bytes, with the last id ending on the
        // last byte. The reader must neither expect padding nor stop short of that id. The ids
        // 0x1234 and 0xFFFF read as 4660 and 65535.
        byte[] content =
        [
            0x01, 0x00, 0x2A, 0x00, 0x00, 0x00, 0x01, 0x00,
            0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
            0x02, 0x00, 0x02, 0x68, 0x69, 0x00, 0x34, 0x12, 0xFF, 0xFF,
        ];
        Assert.Equal("int: 1=42\nuint:\nlong:\nulong:\nfloat:\ndouble:\nstring: 4660=\"hi\" 65535=\"\"\n", Describe(Decode(content)));
    }

    [Fact]
    public void Bytes_after_the_string_section_are_ignored()
    {
        // The string section ends after the id 5, and the four bytes behind it are not zero, so
        // the reader cannot be relying on zero padding.
        byte[] content = [.. SixEmptySections, 0x01, 0x00, 0x01, 0x41, 0x05, 0x00, 0xDE, 0xAD, 0xBE, 0xEF];
        Assert.Equal("int:\nuint:\nlong:\nulong:\nfloat:\ndouble:\nstring: 5=\"A\"\n", Describe(Decode(content)));
    }

    /// <summary>
    /// A new array is zero-filled, so copying the data to its start gives the padding. The length
    /// must be at least that of the data, or CopyTo throws.
    /// </summary>
    private static byte[] Padded(byte[] data, int length)
    {
        var bytes = new byte[length];
        data.CopyTo(bytes, 0);
        return bytes;
    }
}
