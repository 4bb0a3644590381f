namespace RopeRescue.Fuzz;

/// <summary>The ways a file is damaged: how a disk, an editor or a hand slips.</summary>
public enum MutationKind
{
    /// <summary>One bit of one byte turned over.</summary>
    FlipBit,
    /// <summary>One byte replaced by a byte that means something to JSON, YAML or UTF-8.</summary>
    SetByte,
    /// <summary>A run of bytes cut out.</summary>
    Delete,
    /// <summary>A run of bytes copied in again right after itself.</summary>
    Repeat,
    /// <summary>The file cut short.</summary>
    Truncate,
    /// <summary>A deep pile of opening brackets or list dashes put in.</summary>
    Nest,
}

/// <summary>One change to a file's bytes; positions and lengths wrap round the file's length.</summary>
public readonly record struct Mutation(MutationKind Kind, int Position, int Length, byte Value)
{
    /// <summary>Bytes with a meaning in the formats read: brackets, quotes, indicators, line ends, bad UTF-8.</summary>
    public static readonly byte[] Interesting =
        "{}[]:,\"'-?&*!|>#%@`\\ \t\n\r0~"u8.ToArray().Concat(new byte[] { 0x00, 0x80, 0xC0, 0xED, 0xEF, 0xF8, 0xFF }).ToArray();

    /// <summary>The bytes of <paramref name="original"/> with every mutation applied in turn.</summary>
    public static byte[] Apply(byte[] original, IEnumerable<Mutation> mutations)
    {
        var bytes = new List<byte>(original);
        foreach (var m in mutations) m.ApplyTo(bytes);
        return bytes.ToArray();
    }

    private void ApplyTo(List<byte> bytes)
    {
        int n = bytes.Count;
        int at = n == 0 ? 0 : (int)((uint)Position % (uint)n);
        int length = 1 + (int)((uint)Length % 64u);
        switch (Kind)
        {
            case MutationKind.FlipBit when n > 0:
                bytes[at] ^= (byte)(1 << (Value & 7));
                break;
            case MutationKind.SetByte when n > 0:
                bytes[at] = Interesting[Value % Interesting.Length];
                break;
            case MutationKind.Delete when n > 0:
                bytes.RemoveRange(at, Math.Min(length, n - at));
                break;
            case MutationKind.Repeat when n > 0:
                bytes.InsertRange(at, bytes.GetRange(at, Math.Min(length, n - at)));
                break;
            case MutationKind.Truncate:
                bytes.RemoveRange(at, n - at);
                break;
            case MutationKind.Nest:
                // From a few levels to far past any stack: 8 to 200,000 deep.
                int depth = 8 << (Value % 15);
                depth = Math.Min(depth, 200_000);
                var unit = (Length & 1) == 0 ? "["u8.ToArray() : "{a: "u8.ToArray();
                var pile = new byte[unit.Length * depth];
                for (int i = 0; i < depth; i++) unit.CopyTo(pile, i * unit.Length);
                bytes.InsertRange(at, pile);
                break;
        }
    }

    /// <summary>One to four random mutations, drawn from <paramref name="random"/>.</summary>
    public static Mutation[] Random(Random random)
    {
        var list = new Mutation[random.Next(1, 5)];
        for (int i = 0; i < list.Length; i++)
        {
            // Deep nesting is rarer than slips of a byte.
            var kind = random.Next(20) == 0 ? MutationKind.Nest : (MutationKind)random.Next((int)MutationKind.Nest);
            list[i] = new Mutation(kind, random.Next(), random.Next(), (byte)random.Next(256));
        }
        return list;
    }
}
