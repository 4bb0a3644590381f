/*
 * Checks how a store keeps its records in memory: a count, an id array and a value array for each
 * type. Most tests change the store through SavableAPI and inspect the DataSource it returns. The
 * cases that need a repeated id or a full set call SavableAPIUtils directly on local arrays passed
 * by reference. SavedTimes is checked along the way, because it is the number of changes by which
 * the save worker knows it has work.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Savable;

namespace RopeRescue.Framework.Tests.Savable;

public sealed class SavableRecordTests : IDisposable
{
    private readonly SavableAPI _store;

    public SavableRecordTests()
    {
        World.Reset();
        _store = new SavableAPI(new SavableContext("records.bin"), new MemoryFile());
    }

    public void Dispose() => _store.Dispose();

    [Fact]
    public void A_get_of_a_missing_id_stores_the_default_without_counting_a_change()
    {
        Assert.Equal(7, _store.GetInt(5, 7));
        // The first call stored 7, so the second returns that and ignores its own default of 9.
        Assert.Equal(7, _store.GetInt(5, 9));
        Assert.Equal("5=7", Ints(_store.DataSource));
        Assert.Equal(0UL, _store.SavedTimes);
    }

    [Fact]
    public void Saves_overwrite_in_place_and_deletes_close_the_gap_each_counting_one_change()
    {
        _store.SaveInt(5, 1);
        _store.SaveInt(6, 2);
        _store.SaveInt(5, 3);
        var data = _store.DataSource;
        // The arrays are compared whole, so they must be exactly as long as the count, with no
        // spare room at the end. Overwriting id 5 keeps it in first place.
        Assert.Equal((ushort)2, data.CountInts);
        Assert.Equal(new ushort[] { 5, 6 }, data.IntIds);
        Assert.Equal(new[] { 3, 2 }, data.Ints);
        Assert.Equal(3UL, _store.SavedTimes);

        _store.DeleteInt(5);
        data = _store.DataSource;
        Assert.Equal((ushort)1, data.CountInts);
        Assert.Equal(new ushort[] { 6 }, data.IntIds);
        Assert.Equal(new[] { 2 }, data.Ints);
        Assert.Equal(4UL, _store.SavedTimes);

        // Deleting an id that is not there leaves the records alone but still counts as a change,
        // taking the counter from 4 to 5.
        _store.DeleteInt(99);
        Assert.Equal("6=2", Ints(_store.DataSource));
        Assert.Equal(5UL, _store.SavedTimes);
    }

    [Fact]
    public void Every_type_has_its_own_id_space()
    {
        _store.SaveInt(7, -1);
        _store.SaveUInt(7, 4_000_000_000);
        _store.SaveLong(7, long.MinValue);
        _store.SaveULong(7, ulong.MaxValue);
        _store.SaveFloat(7, 0.1f);
        _store.SaveDouble(7, 0.1);
        _store.SaveString(7, "seven");

        Assert.Equal(-1, _store.GetInt(7, 0));
        Assert.Equal(4_000_000_000u, _store.GetUInt(7, 0));
        Assert.Equal(long.MinValue, _store.GetLong(7, 0));
        Assert.Equal(ulong.MaxValue, _store.GetULong(7, 0));
        Assert.Equal((double)0.1f, _store.GetFloat(7, 0));
        Assert.NotEqual(0.1, _store.GetFloat(7, 0)); // widened single, not the double 0.1
        Assert.Equal(0.1, _store.GetDouble(7, 0));
        Assert.Equal("seven", _store.GetString(7, ""));

        _store.DeleteString(7);
        Assert.Equal(-1, _store.GetInt(7, 0));
        Assert.Equal("gone", _store.GetString(7, "gone"));
        // Seven saves and one delete make 8. The get that stored "gone" is not counted.
        Assert.Equal(8UL, _store.SavedTimes);
    }

    [Fact]
    public void With_a_repeated_id_lookups_and_overwrites_use_the_first_and_a_delete_removes_the_last()
    {
        ushort count = 3;
        // The store's own methods overwrite an existing id, so the repeated id has to be set up by
        // hand, as a file might contain it.
        ushort[]? ids = [4, 9, 4];
        int[]? values = [10, 20, 30];

        Assert.Equal(10, SavableAPIUtils.GetValue(ref count, ref ids, ref values, 4, -1));
        SavableAPIUtils.Update(ref count, ref ids, ref values, 4, 11);
        Assert.Equal(new[] { 11, 20, 30 }, values);

        // The delete takes the last 4 along with its value 30. The first 4, which lookups use,
        // keeps the value 11.
        SavableAPIUtils.Delete(ref ids, ref values, ref count, 4);
        Assert.Equal(new ushort[] { 4, 9 }, ids);
        Assert.Equal(new[] { 11, 20 }, values);
        Assert.Equal((ushort)2, count);
    }

    [Fact]
    public void Growing_or_shrinking_a_set_replaces_its_arrays_and_leaves_the_old_ones_alone()
    {
        _store.SaveString(1, "a");
        var before = _store.GetAllIdsOfString();
        // Repeated calls return the same array, not a fresh copy, which is why the store must
        // replace it on growth instead of editing it.
        Assert.Same(before, _store.GetAllIdsOfString());

        _store.SaveString(2, "b");
        Assert.Equal(new ushort[] { 1 }, before);
        Assert.Equal(new ushort[] { 1, 2 }, _store.GetAllIdsOfString());

        var grown = _store.GetAllIdsOfString();
        // Deleting the first id moves the second one down. This must happen in a new array, or a
        // caller still reading the old one would see it change.
        _store.DeleteString(1);
        Assert.Equal(new ushort[] { 1, 2 }, grown);
        Assert.Equal(new ushort[] { 2 }, _store.GetAllIdsOfString());
    }

    [Fact]
    public void A_store_without_texts_has_an_empty_string_id_array()
    {
        Assert.Empty(_store.GetAllIdsOfString());
    }

    [Fact]
    public void A_full_record_set_refuses_another_id_and_keeps_what_it_has()
    {
        ushort count = ushort.MaxValue;
        // Uses the ids 0 to 65534, which fills the set to the highest count a ushort can hold and
        // leaves 65535 as the one id that is free.
        ushort[]? ids = Enumerable.Range(0, ushort.MaxValue).Select(i => (ushort)i).ToArray();
        long[]? values = new long[ushort.MaxValue];
        var (oldIds, oldValues) = (ids, values);

        SavableAPIUtils.Update(ref count, ref ids, ref values, 12, 5L); // overwriting still works
        // One more record would wrap the count round to 0. The refusal has to come before anything
        // is replaced, so the count and both arrays are compared with what they were.
        var error = Assert.Throws<InvalidOperationException>(() => SavableAPIUtils.Update(ref count, ref ids, ref values, ushort.MaxValue, 1L));

        Assert.Contains("65535", error.Message);
        Assert.Equal(ushort.MaxValue, count);
        Assert.Same(oldIds, ids);
        Assert.Same(oldValues, values);
        Assert.Equal(5L, values![12]);
    }

    /// <summary>
    /// Writes the int records in store order as id=value pairs. Zip stops at the shorter array, so
    /// a difference in length would not show here.
    /// </summary>
    private static string Ints(DataSource data) => string.Join(",", data.IntIds!.Zip(data.Ints!, (i, v) => $"{i}={v}"));
}
