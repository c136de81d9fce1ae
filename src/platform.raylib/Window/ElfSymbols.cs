using System.Buffers.Binary;
using System.Text;

namespace Platform.Window;

/// <summary>
/// Reads the full symbol table (.symtab) of a 64-bit little-endian ELF file: the addresses of functions a shared
/// library holds but does not export. Empty when the file is of another kind or has been stripped.
/// </summary>
internal static class ElfSymbols
{
    private const int SectionTypeSymbolTable = 2;
    private const int SymbolSize = 24;

    /// <summary>The value (address relative to the load base) of each name found.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var file = File.ReadAllBytes(path);
        if (file.Length < 64 || file[0] != 0x7F || file[1] != 'E' || file[2] != 'L' || file[3] != 'F' || file[4] != 2 || file[5] != 1)
            return found;
        var sectionsAt = (long)U64(file, 0x28);
        int sectionSize = U16(file, 0x3A), sectionCount = U16(file, 0x3C);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = sectionsAt + (long)i * sectionSize;
            if (U32(file, section + 4) != SectionTypeSymbolTable) continue;
            var symbolsAt = (long)U64(file, section + 0x18);
            var symbolsLength = (long)U64(file, section + 0x20);
            var strings = sectionsAt + (long)U32(file, section + 0x28) * sectionSize;
            var stringsAt = (long)U64(file, strings + 0x18);
            for (var s = symbolsAt; s + SymbolSize <= symbolsAt + symbolsLength; s += SymbolSize)
            {
                var name = Text(file, stringsAt + U32(file, s));
                if (names.Contains(name)) found[name] = U64(file, s + 8);
            }
        }
        return found;
    }

    private static string Text(byte[] file, long at)
    {
        var end = Array.IndexOf(file, (byte)0, (int)at);
        return Encoding.ASCII.GetString(file, (int)at, (end < 0 ? file.Length : end) - (int)at);
    }

    private static ushort U16(byte[] file, long at) => BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan((int)at));
    private static uint U32(byte[] file, long at) => BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)at));
    private static ulong U64(byte[] file, long at) => BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan((int)at));
}
