using System.Formats.Tar;
using HenLens.Sandbox.World;

namespace HenLens.Sandbox;

/// <summary>Lookups in the world's content store and its run-time additions, and the node API's archive.</summary>
public sealed class IpfsContent
{
    readonly ContentStore[] _stores;

    public IpfsContent(params ContentStore[] stores) => _stores = stores;

    public sealed record Found(string FullPath, bool IsDir, string Mime);

    /// <summary>Resolves "cid" or "cid/sub/path"; null when the store has no such content.</summary>
    public Found? Resolve(string path)
    {
        var parts = path.Trim('/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p is "." or ".." || p.Contains('\\'))) return null;
        foreach (var store in _stores)
        {
            if (!store.TryGet(parts[0], out var entry)) continue;
            var full = Path.Combine([store.Root, .. parts]);
            if (parts.Length == 1)
                return new Found(full, entry.IsDir, entry.Mime);
            if (!entry.IsDir) return null;
            if (Directory.Exists(full)) return new Found(full, true, "application/x-directory");
            if (File.Exists(full)) return new Found(full, false, ContentStore.MimeOfPath(full));
            return null;
        }
        return null;
    }

    /// <summary>The tar stream a node returns for get?archive=true: the top entry is named after the last part of the path.</summary>
    public byte[]? Archive(string path)
    {
        var found = Resolve(path);
        if (found is null) return null;
        var top = path.Trim('/').Split('/').Last();
        using var ms = new MemoryStream();
        using (var tar = new TarWriter(ms, TarEntryFormat.Ustar, leaveOpen: true))
        {
            if (!found.IsDir)
            {
                AddFile(tar, found.FullPath, top);
            }
            else
            {
                tar.WriteEntry(new UstarTarEntry(TarEntryType.Directory, top) { Mode = DirMode, ModificationTime = DateTimeOffset.UnixEpoch });
                AddTree(tar, found.FullPath, top);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// What a node announces as the size of a get: the bytes of the files, not of the archive around them
    /// (its headers and padding make the archive larger). Null when the store has no such content.
    /// </summary>
    public long? ContentSize(string path)
    {
        var found = Resolve(path);
        if (found is null) return null;
        if (!found.IsDir) return new FileInfo(found.FullPath).Length;
        return new DirectoryInfo(found.FullPath).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
    }

    const UnixFileMode DirMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
    const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    static void AddTree(TarWriter tar, string dir, string name)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir).OrderBy(p => p, StringComparer.Ordinal))
        {
            var child = name + "/" + Path.GetFileName(entry);
            if (Directory.Exists(entry))
            {
                tar.WriteEntry(new UstarTarEntry(TarEntryType.Directory, child) { Mode = DirMode, ModificationTime = DateTimeOffset.UnixEpoch });
                AddTree(tar, entry, child);
            }
            else
            {
                AddFile(tar, entry, child);
            }
        }
    }

    static void AddFile(TarWriter tar, string path, string name)
    {
        using var data = File.OpenRead(path);
        tar.WriteEntry(new UstarTarEntry(TarEntryType.RegularFile, name) { Mode = FileMode, ModificationTime = DateTimeOffset.UnixEpoch, DataStream = data });
    }
}
