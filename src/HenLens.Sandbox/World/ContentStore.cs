/*
 * Stores content under one root folder by content id and keeps each id's media type in memory.
 * AddFile and AddDirectory derive the id from the bytes through Ids.Cid, then claim it in the
 * index, and only the caller that wins the claim writes to disk. The index starts empty for each
 * instance, whatever the root already holds; Register adds or replaces an entry without touching
 * the disk.
 */
using System.Collections.Concurrent;

namespace HenLens.Sandbox.World;

/// <summary>An IPFS-like store on disk: files at ipfs/&lt;cid&gt;, directories as real folders at ipfs/&lt;cid&gt;/.</summary>
public sealed class ContentStore
{
    readonly ConcurrentDictionary<string, (string Mime, bool IsDir)> _index = new(StringComparer.Ordinal);

    public ContentStore(string root)
    {
        Root = root;
        Directory.CreateDirectory(root);
    }

    public string Root { get; }
    public IReadOnlyDictionary<string, (string Mime, bool IsDir)> Index => _index;

    public void Register(string cid, string mime, bool isDir) => _index[cid] = (mime, isDir);

    public string AddFile(byte[] data, string mime)
    {
        var cid = Ids.Cid(data);
        // The first media type given for some bytes stays: adding them again as another type
        // returns the same id and leaves the entry as it is.
        if (_index.TryAdd(cid, (mime, false)))
            WriteWhole(Path.Combine(Root, cid), data);
        return cid;
    }

    /// <summary>Adds a folder; its id depends on every path and every file's content.</summary>
    public string AddDirectory(IReadOnlyList<(string Path, byte[] Data)> files)
    {
        using var ms = new MemoryStream();
        // Ordinal order makes the id independent of the order in which the caller lists the files,
        // and of the culture.
        foreach (var (p, d) in files.OrderBy(f => f.Path, StringComparer.Ordinal))
        {
            var line = System.Text.Encoding.UTF8.GetBytes(p + "\n" + Ids.Cid(d) + "\n");
            ms.Write(line);
        }
        var cid = Ids.Cid(ms.ToArray());
        if (_index.TryAdd(cid, ("application/x-directory", true)))
        {
            foreach (var (p, d) in files)
            {
                var full = Path.Combine(Root, cid, p);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                WriteWhole(full, d);
            }
        }
        return cid;
    }

    static void WriteWhole(string path, byte[] data)
    {
        // Written beside the target and then moved, so the final path does not show a half-written
        // file; the thread id keeps the temporary names of parallel writers apart.
        var tmp = path + ".tmp" + Environment.CurrentManagedThreadId;
        File.WriteAllBytes(tmp, data);
        File.Move(tmp, path, overwrite: true);
    }

    public bool TryGet(string cid, out (string Mime, bool IsDir) entry) => _index.TryGetValue(cid, out entry);

    public static string MimeOfPath(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".html" or ".htm" => "text/html",
        ".js" or ".mjs" => "application/javascript",
        ".css" => "text/css",
        ".json" => "application/json",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".gif" => "image/gif",
        ".svg" => "image/svg+xml",
        ".webp" => "image/webp",
        ".mp4" => "video/mp4",
        ".mov" => "video/quicktime",
        ".glb" => "model/gltf-binary",
        ".mp3" => "audio/mpeg",
        ".wav" => "audio/wav",
        ".txt" => "text/plain",
        _ => "application/octet-stream",
    };
}
