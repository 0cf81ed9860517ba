/*
 * Walks from the ELF header to the section headers, then to the first symbol table and the string
 * table it links to, and compares the symbols' names with the wanted ones. Find does the walking
 * and hands both tables to Match; Read fetches each piece and throws when it lies outside the
 * file, which Find turns into null. Names not found are left out of the result, so a caller has to
 * check for them, as GlfwEventTap does before it adds the load offset.
 */
using System.Buffers.Binary;
using System.Text;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>
/// Reads addresses from a 64-bit little-endian ELF file's full symbol table (.symtab), which also lists the
/// functions a shared library keeps to itself. Null when the file has no such table or is not what it should be.
/// </summary>
internal static class ElfSymbols
{
    const int SymtabType = 2;
    const int SectionHeaderSize = 64;
    const int SymbolSize = 24;

    /// <summary>The link-time addresses of the wanted names that the table holds.</summary>
    public static Dictionary<string, ulong>? Find(string path, IReadOnlyCollection<string> names)
    {
        try
        {
            using var file = File.OpenRead(path);
            var header = Read(file, 0, 64);
            if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F') return null;
            if (header[4] != 2 || header[5] != 1) return null; // 64-bit, little-endian
            long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
            // The steps below use a constant entry size, so a header that states another size is
            // refused rather than misread.
            if (BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A)) != SectionHeaderSize || count == 0) return null;
            var sections = Read(file, sectionsAt, count * SectionHeaderSize);
            for (int i = 0; i < count; i++)
            {
                var s = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymtabType) continue;
                // A symbol table's link field is the index of the section that holds its names.
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
                if (link >= count) return null;
                var strtab = sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize);
                // A size above int.MaxValue overflows in the checked cast and comes out as null
                // through the catch.
                var symbols = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(s[24..]), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(s[32..])));
                var strings = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strtab[24..]), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strtab[32..])));
                return Match(symbols, strings, names);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException or ArgumentOutOfRangeException)
        {
            Log.Debug($"No symbol table read from {path}: {e.Message}");
            return null;
        }
    }

    static Dictionary<string, ulong> Match(byte[] symbols, byte[] strings, IReadOnlyCollection<string> names)
    {
        var wanted = names.ToDictionary(n => n, n => Encoding.ASCII.GetBytes(n));
        var found = new Dictionary<string, ulong>();
        // Ends once the wanted names are all found or less than a whole entry is left: 60 bytes
        // give two symbols.
        for (int at = 0; at + SymbolSize <= symbols.Length && found.Count < wanted.Count; at += SymbolSize)
        {
            var sym = symbols.AsSpan(at, SymbolSize);
            int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            // Undefined symbols (imports) have value zero, and name offset zero means no name.
            if (value == 0 || nameAt <= 0 || nameAt >= strings.Length) continue;
            var rest = strings.AsSpan(nameAt);
            int end = rest.IndexOf((byte)0);
            var name = end < 0 ? rest : rest[..end];
            // The whole name is compared, so a longer name that merely starts with a wanted one
            // does not match.
            foreach (var (text, bytes) in wanted)
                if (name.SequenceEqual(bytes)) found[text] = value;
        }
        return found;
    }

    /// <summary>
    /// Returns exactly the length asked for; a file that ends early throws an IOException, which
    /// Find also catches.
    /// </summary>
    static byte[] Read(FileStream file, long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > file.Length) throw new ArgumentOutOfRangeException(nameof(offset), "outside the file");
        var buffer = new byte[length];
        file.Position = offset;
        file.ReadExactly(buffer);
        return buffer;
    }
}
