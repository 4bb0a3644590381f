/*
 * Feeds generated files to the save file reader with CsCheck. ValidFile builds records and their
 * bytes side by side, MutatedFile damages such bytes, and AnyBytes is pure noise. One property
 * demands that a file either loads or fails with EndOfStreamException, and the other that an
 * undamaged file gives back the records it was built from, with or without zeros behind it.
 */
using CsCheck;
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Savable;
using static RopeRescue.Framework.Tests.Savable.SaveTesting;

namespace RopeRescue.Framework.Tests.Savable;

public sealed class SaveFileReaderPropertyTests
{
    public SaveFileReaderPropertyTests() => World.Reset();

    // Texts of any character that has a UTF-8 form (surrogate pairs included, lone halves not).
    private static readonly Gen<string> Text =
        Gen.OneOf(
                Gen.Char[' ', '~'].Select(c => c.ToString()),
                Gen.Char['\u00A0', '\uD7FF'].Select(c => c.ToString()),
                Gen.Char['\uDC00', '\uDFFF'].Select(low => "\uD83C" + low))
            .Array[0, 80].Select(string.Concat);

    // A valid file of a few records in every section, with the records it holds.
    private static readonly Gen<(byte[] Bytes, DataSource Records)> ValidFile =
        Gen.Select(
            Gen.Int.Array[0, 4], Gen.UInt.Array[0, 3], Gen.Long.Array[0, 3], Gen.ULong.Array[0, 3],
            Gen.Float.Array[0, 3], Gen.Double.Array[0, 3], Text.Array[0, 4],
            (ints, uints, longs, ulongs, floats, doubles, strings) =>
            {
                // Each count is taken from its value array and the ids are made to the same
                // length, as the description used for comparing needs counts and arrays that
                // agree.
                var d = new DataSource
                {
                    CountInts = (ushort)ints.Length, IntIds = Ids(ints.Length), Ints = ints,
                    CountUInts = (ushort)uints.Length, UIntIds = Ids(uints.Length), UInts = uints,
                    CountLong = (ushort)longs.Length, LongIds = Ids(longs.Length), Longs = longs,
                    CountULong = (ushort)ulongs.Length, ULongIds = Ids(ulongs.Length), ULongs = ulongs,
                    CountFloat = (ushort)floats.Length, FloatIds = Ids(floats.Length), Floats = floats,
                    CountDouble = (ushort)doubles.Length, DoubleIds = Ids(doubles.Length), Doubles = doubles,
                    CountString = (ushort)strings.Length, StringIds = Ids(strings.Length), Strings = strings,
                };
                var buffer = new SaveBuffer();
                // The sections have to be written in the order the reader expects, since nothing
                // in the file marks which type a section holds.
                Section(buffer, d.IntIds, ints, buffer.WriteInt);
                Section(buffer, d.UIntIds, uints, buffer.WriteUInt);
                Section(buffer, d.LongIds, longs, buffer.WriteLong);
                Section(buffer, d.ULongIds, ulongs, buffer.WriteULong);
                Section(buffer, d.FloatIds, floats, buffer.WriteFloat);
                Section(buffer, d.DoubleIds, doubles, buffer.WriteDouble);
                Section(buffer, d.StringIds, strings, buffer.WriteString);
                // Cuts the storage to the bytes actually written, so the file ends with its last
                // id and the tests decide how much padding follows.
                return (buffer.Storage[..buffer.Length], d);
            });

    /// <summary>
    /// Overwrites up to six bytes and, in some cases, cuts the end off. Positions are brought into
    /// range with a remainder: for 20 bytes, a cut of 45 keeps 45 % 20 = 5 bytes. A cut therefore
    /// removes at least one byte.
    /// </summary>
    private static readonly Gen<byte[]> MutatedFile =
        Gen.Select(ValidFile.Select(f => f.Bytes), Gen.Select(Gen.Int[0, 2000], Gen.Byte).Array[0, 6], Gen.Int[0, 2000], Gen.Bool,
            (bytes, changes, cut, truncate) =>
            {
                var mutated = (byte[])bytes.Clone();
                foreach (var (at, value) in changes)
                    if (mutated.Length > 0) mutated[at % mutated.Length] = value;
                return truncate && mutated.Length > 0 ? mutated[..(cut % mutated.Length)] : mutated;
            });

    /// <summary>
    /// Noise usually fails early, because a random first count tends to announce more ints than 600
    /// bytes can hold: 512 of them would need 2048 bytes. The mutated files are what reach the
    /// later sections.
    /// </summary>
    private static readonly Gen<byte[]> AnyBytes = Gen.Byte.Array[0, 600];

    [Fact]
    public void Random_and_mutated_files_either_load_or_fail_with_the_end_of_data_error()
    {
        Gen.OneOf(AnyBytes, MutatedFile, ValidFile.Select(f => f.Bytes)).Sample(bytes =>
        {
            DataSource read;
            try
            {
                read = Decode(bytes);
            }
            catch (EndOfStreamException)
            {
                // Running out of data is an accepted outcome. Another type of exception is not
                // caught, so it fails the property and CsCheck reports the bytes.
                return;
            }
            Describe(read); // throws if a count disagrees with its arrays
        }, iter: 3000);
    }

    [Fact]
    public void A_valid_file_with_or_without_padding_reads_as_exactly_the_records_it_holds()
    {
        Gen.Select(ValidFile, Gen.Int[0, 300]).Sample((file, padding) =>
        {
            // A padding of 0 is included, so files that end exactly at their last id are tested as
            // well.
            byte[] padded = [.. file.Bytes, .. new byte[padding]];
            Assert.Equal(Describe(file.Records), Describe(Decode(padded)));
        }, iter: 1000);
    }

    /// <summary>
    /// Gives 3, 7922, 15841, 23760 and so on. The ids are distinct and not zero for the few records
    /// used here, so an id that was read as missing, and thus 0, would show up.
    /// </summary>
    private static ushort[] Ids(int count) => Enumerable.Range(0, count).Select(i => (ushort)(i * 7919 + 3)).ToArray();

    /// <summary>
    /// Writes one section: the count, the values, then the ids. The single count serves both
    /// arrays, so they must have the same length or the reader would lose its place in the sections
    /// that follow.
    /// </summary>
    private static void Section<T>(SaveBuffer buffer, ushort[] ids, T[] values, Action<T> write)
    {
        buffer.WriteUShort((ushort)values.Length);
        foreach (var value in values) write(value);
        foreach (var id in ids) buffer.WriteUShort(id);
    }
}
