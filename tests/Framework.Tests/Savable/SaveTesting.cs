using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using RopeRescue.Framework.Savable;

namespace RopeRescue.Framework.Tests.Savable;

internal static class SaveTesting
{
    /// <summary>Polls until <paramref name="condition"/> holds; fails the test after a generous timeout.</summary>
    public static void Eventually(Func<bool> condition, string what, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"Timed out after {seconds} s waiting until {what}.");
            Thread.Sleep(5);
        }
    }

    /// <summary>Waits until the worker has written the store's latest change.</summary>
    public static void WaitUntilSaved(SavableAPI store) =>
        Eventually(() => store.AutoSaver.CurrentSaveTime == store.SavedTimes && store.SavedTimes > 0, "the worker caught up");

    /// <summary>Reads a record block from file bytes the way a store does when it is constructed.</summary>
    public static DataSource Decode(byte[] bytes)
    {
        var data = default(DataSource);
        new SavableThread(new SavableContext("save.bin"), new MemoryFile(bytes), new NoContainer()).ReadFile(ref data);
        return data;
    }

    /// <summary>
    /// A text form of a record block that two blocks share exactly when they hold the same records in
    /// the same order; floats and doubles by their bits, so no value can look equal by rounding.
    /// </summary>
    public static string Describe(in DataSource d)
    {
        var s = new StringBuilder();
        Section(s, "int", d.CountInts, d.IntIds, d.Ints, v => v.ToString());
        Section(s, "uint", d.CountUInts, d.UIntIds, d.UInts, v => v.ToString());
        Section(s, "long", d.CountLong, d.LongIds, d.Longs, v => v.ToString());
        Section(s, "ulong", d.CountULong, d.ULongIds, d.ULongs, v => v.ToString());
        Section(s, "float", d.CountFloat, d.FloatIds, d.Floats, v => BitConverter.SingleToUInt32Bits(v).ToString("x8"));
        Section(s, "double", d.CountDouble, d.DoubleIds, d.Doubles, v => BitConverter.DoubleToUInt64Bits(v).ToString("x16"));
        Section(s, "string", d.CountString, d.StringIds, d.Strings, v => "\"" + v + "\"");
        return s.ToString();
    }

    /// <summary>A 128-bit digest of <see cref="Describe"/>, for runs that record many states.</summary>
    public static Guid Fingerprint(in DataSource d) =>
        new(SHA256.HashData(Encoding.UTF8.GetBytes(Describe(d))).AsSpan(0, 16));

    private static void Section<T>(StringBuilder s, string name, ushort count, ushort[]? ids, T[]? values, Func<T, string> text)
    {
        var idCount = ids?.Length ?? 0;
        var valueCount = values?.Length ?? 0;
        if (idCount != count || valueCount != count)
            throw new InvalidOperationException($"{name}: count {count} with {idCount} ids and {valueCount} values.");
        s.Append(name).Append(':');
        for (int i = 0; i < count; i++) s.Append(' ').Append(ids![i]).Append('=').Append(text(values![i]));
        s.Append('\n');
    }

    private sealed class NoContainer : ISavableContainer
    {
        public ulong SavedTimes => 0;
        public DataSource DataSource => default;
    }
}
