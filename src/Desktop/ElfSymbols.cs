using System.Buffers.Binary;
using System.Text;

namespace RopeRescue.Desktop;

/// <summary>
/// Reads the addresses of named functions from the symbol table of a 64-bit little-endian ELF shared
/// library, including the library's own local functions that it does not export.
/// </summary>
public static class ElfSymbols
{
    private const uint SymTab = 2;

    /// <summary>Each name found in <paramref name="path"/>'s symbol table with its value (the address relative to the load base).</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var file = File.ReadAllBytes(path);
        if (file.Length < 64 || file[0] != 0x7f || file[1] != 'E' || file[2] != 'L' || file[3] != 'F' || file[4] != 2 || file[5] != 1)
            return found;
        var span = file.AsSpan();
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            var sh = span[(int)(shoff + (ulong)(s * shentsize))..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strSh = span[(int)(shoff + (ulong)(link * shentsize))..];
            var strOffset = (int)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            for (int at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = span[at..];
                var nameAt = strOffset + (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (!wanted.Contains(name)) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value != 0) found[name] = value;
            }
        }
        return found;
    }
}
