using System.Diagnostics;
using System.Globalization;
using HenLens.Engine;

namespace HenLens.Model;

/// <summary>
/// What filing an artifact leaves in an objkt folder while it works: the downloaded archive and the unpacking
/// folder. Removed when a filing fails, and swept at start when a run was killed in the middle of one.
/// </summary>
internal static class ArtifactLeftovers
{
    public const string ArchiveName = "artifact.data";
    public const string UnpackingFolderName = "extracted";

    static readonly DateTime RunStartedUtc = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <summary>True for a name in an objkt folder that belongs to a filing under way, never to a kept work.</summary>
    public static bool IsLeftoverName(string name) => name is ArchiveName or UnpackingFolderName;

    /// <summary>Removes the archive and the unpacking folder of one objkt folder; what the disk refuses is logged and left.</summary>
    public static void Remove(string objktFolder)
    {
        TryRemove(Path.Combine(objktFolder, ArchiveName));
        TryRemove(Path.Combine(objktFolder, UnpackingFolderName));
    }

    /// <summary>
    /// Removes, below the objkt folders, the leftovers older than this run: those of a filing this run has started
    /// are newer, so the sweep may run beside it. Returns how many were removed.
    /// </summary>
    public static int Sweep(string objktRoot) => Sweep(objktRoot, RunStartedUtc);

    internal static int Sweep(string objktRoot, DateTime olderThanUtc)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(objktRoot)) return 0;
            foreach (var folder in Directory.EnumerateDirectories(objktRoot))
            {
                if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out _)) continue;
                foreach (var name in new[] { ArchiveName, UnpackingFolderName })
                {
                    var path = Path.Combine(folder, name);
                    var info = new FileInfo(path);
                    if ((int)info.Attributes == -1 || info.LastWriteTimeUtc >= olderThanUtc) continue;
                    if (TryRemove(path))
                    {
                        removed++;
                        Log.Warning("Removed what an interrupted artifact download left: " + path);
                    }
                }
            }
        }
        catch (Exception e) when (FileFault.IsDiskFault(e))
        {
            Log.Warning("Could not look for what interrupted artifact downloads left in " + objktRoot + ": " + e.Message);
        }
        return removed;
    }

    static bool TryRemove(string path)
    {
        try
        {
            var attributes = new FileInfo(path).Attributes;
            if ((int)attributes == -1) return false;
            // A link is removed itself, never followed.
            if ((attributes & FileAttributes.Directory) != 0 && (attributes & FileAttributes.ReparsePoint) == 0) Directory.Delete(path, recursive: true);
            else File.Delete(path);
            return true;
        }
        catch (Exception e) when (FileFault.IsDiskFault(e))
        {
            Log.Error("Could not remove " + path + ": " + FileFault.Describe(e));
            return false;
        }
    }
}
