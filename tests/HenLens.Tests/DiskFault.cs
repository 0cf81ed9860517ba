using HenLens.Model;

namespace HenLens.Tests;

/// <summary>Writers for the store's write seam that fail the way a real disk does.</summary>
internal static class DiskFault
{
    /// <summary>Every write meets a full disk: the bytes go to /dev/full, so the failure is the system's own.</summary>
    public static void Full(string path, ReadOnlySpan<byte> bytes)
    {
        _ = path;
        using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
        full.Write(bytes.Length == 0 ? [0] : bytes);
        full.Flush();
    }

    /// <summary>Writes normally until <paramref name="failAt"/> writes have been made, then fails as a full disk (a crash stands in the same place).</summary>
    public static WholeFileWriter FailingFrom(int failAt, List<string>? written = null)
    {
        int count = 0;
        return (path, bytes) =>
        {
            if (++count >= failAt) Full(path, bytes);
            AtomicFileWrite(path, bytes);
            written?.Add(Path.GetFileName(path));
        };
    }

    static void AtomicFileWrite(string path, ReadOnlySpan<byte> bytes) => AtomicFile.WriteAllBytes(path, bytes);
}
