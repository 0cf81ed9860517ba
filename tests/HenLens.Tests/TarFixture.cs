using System.Formats.Tar;
using System.Text;

namespace HenLens.Tests;

/// <summary>Builds tar archives in memory. An entry "a/" is a folder, "name->target" a symbolic link, anything else a file holding its own name.</summary>
internal static class TarFixture
{
    public static byte[] Build(params string[] entries)
    {
        using var ms = new MemoryStream();
        using (var writer = new TarWriter(ms, TarEntryFormat.Pax, leaveOpen: true))
        {
            foreach (var e in entries)
            {
                if (e.EndsWith('/'))
                {
                    writer.WriteEntry(new PaxTarEntry(TarEntryType.Directory, e));
                }
                else if (e.Contains("->"))
                {
                    var parts = e.Split("->");
                    writer.WriteEntry(new PaxTarEntry(TarEntryType.SymbolicLink, parts[0]) { LinkName = parts[1] });
                }
                else
                {
                    writer.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, e) { DataStream = new MemoryStream(Encoding.UTF8.GetBytes(e)) });
                }
            }
        }
        // The writer ends an archive only once it holds an entry; an empty one still has its two zero blocks.
        if (entries.Length == 0) ms.Write(new byte[1024]);
        return ms.ToArray();
    }
}
