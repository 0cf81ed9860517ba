namespace HenLens.Server;

/// <summary>
/// Which request paths the artifact server may answer from the data folder, by origin: the app's origin gets
/// the web view's page, a work's origin the files under that objkt's folder; nothing else (not settings, not
/// profiles, not another work's files). A path that leaves the folder, or passes through a link, is refused.
/// </summary>
public static class ServedPaths
{
    public const string WebviewPage = "/webview.html";

    public enum Verdict { Served, NotServed, Escapes }

    /// <summary>The full path of the file for a decoded request path, or why there is none.</summary>
    public static Verdict Resolve(string dataFolder, string urlPath, ServedOrigin origin, out string fullPath)
    {
        fullPath = "";
        if (urlPath.Length < 2 || urlPath[0] != '/') return Verdict.Escapes; // absolute-form targets and the like
        if (urlPath.Contains('\0') || urlPath.Contains('\\')) return Verdict.Escapes;
        var segments = urlPath[1..].Split('/');
        foreach (var s in segments)
            if (s is "" or "." or "..") return Verdict.Escapes;

        bool allowed = origin.ObjktId is { } id
            ? segments.Length >= 3 && segments[0] == "objkt" && segments[1] == id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : urlPath == WebviewPage;
        if (!allowed) return Verdict.NotServed;
        if (segments[0] == "objkt" && !IsKeptWork(dataFolder, segments)) return Verdict.NotServed;

        var root = Path.GetFullPath(dataFolder).TrimEnd('/');
        var candidate = Path.GetFullPath(root + urlPath);
        if (!candidate.StartsWith(root + "/", StringComparison.Ordinal)) return Verdict.Escapes;

        // Every step below the data folder must be a real folder or file, not a link out of it.
        var step = root;
        foreach (var s in segments)
        {
            step += "/" + s;
            // One lstat per step: a missing step ends the walk, a link refuses the path.
            var attributes = new FileInfo(step).Attributes;
            if ((int)attributes == -1) break;
            if ((attributes & FileAttributes.ReparsePoint) != 0) return Verdict.Escapes;
        }
        fullPath = candidate;
        return Verdict.Served;
    }

    // What a filing under way holds (the downloaded archive, the unpacking folder) is never a work to show,
    // and the artifact's own files count only once its record says the filing finished.
    const string ArchiveName = "artifact.data", UnpackingFolderName = "extracted", ArtifactRecordName = "artifactMetadata.json";

    static bool IsKeptWork(string dataFolder, string[] segments)
    {
        var name = segments[2];
        if (name is ArchiveName or UnpackingFolderName) return false;
        if (name == "artifact" || name.StartsWith("artifact.", StringComparison.Ordinal))
            return File.Exists(Path.Combine(dataFolder, "objkt", segments[1], ArtifactRecordName));
        return true;
    }
}
