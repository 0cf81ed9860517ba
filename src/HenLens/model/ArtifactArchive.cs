using System.Formats.Tar;
using HenLens.Engine;

namespace HenLens.Model;

/// <summary>Caps on an artifact archive: total bytes of its files and number of entries.</summary>
internal readonly record struct ArtifactArchiveLimits(long MaxTotalBytes, int MaxEntries)
{
    public static readonly ArtifactArchiveLimits Default = new(1L << 30, 20_000);
}

/// <summary>
/// Unpacks a downloaded tar archive. The archive comes from outside: only regular files and folders
/// are created, every path must stay inside the target folder, and size and entry count are capped.
/// </summary>
internal static class ArtifactArchive
{
    /// <summary>Unpacks into <paramref name="targetFolder"/>; InvalidDataException when the archive is refused or unreadable.</summary>
    public static void Unpack(string archivePath, string targetFolder, ArtifactArchiveLimits limits)
    {
        var root = Path.GetFullPath(targetFolder).TrimEnd('/');
        Directory.CreateDirectory(root);
        long total = 0;
        int count = 0;
        using var stream = File.OpenRead(archivePath);
        using var reader = new TarReader(stream);
        // Where the last entry's data ends: the end-of-archive blocks must follow there.
        long entriesEnd = 0;
        while (Read(() => reader.GetNextEntry()) is { } entry)
        {
            if (++count > limits.MaxEntries) throw new InvalidDataException($"more than {limits.MaxEntries} entries");
            // On a file the reader has moved past the entry's data (its padding too): the next header, or
            // the end-of-archive blocks, start here. Past the end of a cut file, this lies beyond its length.
            entriesEnd = stream.Position;
            switch (entry.EntryType)
            {
                case TarEntryType.Directory:
                {
                    var path = Resolve(root, entry.Name);
                    if (path != root) Directory.CreateDirectory(path);
                    break;
                }
                case TarEntryType.RegularFile:
                case TarEntryType.V7RegularFile:
                case TarEntryType.ContiguousFile:
                {
                    var path = Resolve(root, entry.Name);
                    if (path == root) throw new InvalidDataException($"file entry without a name: '{entry.Name}'");
                    total += entry.Length;
                    if (entry.Length < 0 || total > limits.MaxTotalBytes) throw new InvalidDataException($"more than {limits.MaxTotalBytes} bytes");
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    using var output = new FileStream(path, FileMode.Create, FileAccess.Write);
                    Read(() => { entry.DataStream?.CopyTo(output); return entry; });
                    // A file cut off at the end of the archive reads short without an error.
                    if (output.Length != entry.Length) throw new InvalidDataException($"entry cut short: '{entry.Name}' has {output.Length} of {entry.Length} bytes");
                    break;
                }
                case TarEntryType.GlobalExtendedAttributes:
                    break;
                default:
                    Log.Debug($"Archive entry skipped ({entry.EntryType}): {entry.Name}");
                    break;
            }
        }
        RequireEndOfArchive(stream, entriesEnd);
    }

    const int BlockSize = 512;

    // The reader takes the end of the file for the end of the archive; an archive cut at an entry
    // boundary would pass as complete with its last entries missing. Two zero blocks end a whole one.
    static void RequireEndOfArchive(FileStream stream, long entriesEnd)
    {
        if (stream.Length < entriesEnd + 2 * BlockSize) throw new InvalidDataException("archive cut off: no end-of-archive blocks after its last entry");
        stream.Seek(entriesEnd, SeekOrigin.Begin);
        var marker = new byte[2 * BlockSize];
        stream.ReadExactly(marker);
        if (marker.AsSpan().ContainsAnyExcept((byte)0)) throw new InvalidDataException("archive damaged: its entries do not end with the end-of-archive blocks");
    }

    // Failures of the tar format itself read as one kind of refusal.
    static T? Read<T>(Func<T?> step)
    {
        try { return step(); }
        catch (Exception e) when (e is InvalidDataException or FormatException or EndOfStreamException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException("not a readable tar archive: " + e.Message, e);
        }
    }

    // Relative paths only, no ".." segment, and the result must stay inside the root.
    static string Resolve(string root, string name)
    {
        if (name.Length == 0 || name.Contains('\0')) throw new InvalidDataException($"entry name refused: '{name}'");
        if (name.StartsWith('/') || name.StartsWith('\\') || Path.IsPathRooted(name)) throw new InvalidDataException($"rooted entry refused: '{name}'");
        if (name.Split('/', '\\').Any(s => s == "..")) throw new InvalidDataException($"entry with '..' refused: '{name}'");
        var full = Path.GetFullPath(Path.Combine(root, name)).TrimEnd('/');
        if (full != root && !full.StartsWith(root + "/", StringComparison.Ordinal)) throw new InvalidDataException($"entry outside the folder refused: '{name}'");
        return full;
    }
}
