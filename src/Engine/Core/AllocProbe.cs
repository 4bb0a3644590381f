/*
 * Charges allocated bytes to the call that made them: Begin pushes the thread's byte counter, End
 * pops it and adds the growth, less that of nested pairs, to Frame.
 */
namespace RopeRescue.Engine.Core;

// SCRATCH: exclusive allocation per callback, not for commit.
public static class AllocProbe
{
    public static bool On;
    private static readonly long[] _start = new long[256];
    private static readonly long[] _child = new long[256];
    private static int _depth;
    public static readonly Dictionary<string, long> Frame = new();

    private static string Name(object o) => o switch { Type t => t.FullName ?? t.Name, Delegate d => d.Method.DeclaringType?.FullName + "." + d.Method.Name, _ => o.ToString()! };

    public static void Begin()
    {
        if (!On) return;
        _start[_depth] = GC.GetAllocatedBytesForCurrentThread();
        _child[_depth] = 0;
        _depth++;
    }

    public static void End(object a, object? b = null)
    {
        if (!On) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        _depth--;
        long total = now - _start[_depth];
        // If 100 bytes were allocated since Begin and 40 of them in nested pairs, 60 count here.
        long excl = total - _child[_depth];
        if (excl > 0)
        {
            // Off while the key is built, so probes reached through ToString record nothing.
            On = false;
            string key = Name(a) + (b is null ? "" : "|" + Name(b));
            Frame[key] = Frame.GetValueOrDefault(key) + excl;
            On = true;
        }
        // Read again so the bytes spent on the key and dictionary above stay out of the parent's
        // share.
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (_depth > 0) _child[_depth - 1] += after - _start[_depth];
    }
}
