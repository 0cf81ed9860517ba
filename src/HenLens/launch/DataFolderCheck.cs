using HenLens.Model;

namespace HenLens.Launch;

/// <summary>The data folder must exist and take a file before anything opens on it.</summary>
internal static class DataFolderCheck
{
    /// <summary>Why the folder cannot be used, or null when it can.</summary>
    public static string? Problem(string path)
    {
        if (File.Exists(path)) return "it is a file, not a folder";
        try
        {
            Directory.CreateDirectory(path);
            // A read-only mount lets the folder be listed; only a write tells.
            var probe = Path.Combine(path, ".write-probe-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (FileFault.IsDiskFault(e) || e is ArgumentException or NotSupportedException)
        {
            return FileFault.Describe(e);
        }
    }
}
