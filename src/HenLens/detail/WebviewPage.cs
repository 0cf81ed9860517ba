using System.Globalization;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Server;

namespace HenLens.Detail;

/// <summary>
/// The one page the web view opens for an SVG or interactive work: the "WebviewTemplate" asset with the work's
/// relative address and its three parameters filled in, written as webview.html in the data folder, where the
/// artifact server serves it.
/// </summary>
public static class WebviewPage
{
    public const string TemplateName = "WebviewTemplate";
    public const string FileName = "webview.html";

    /// <summary>The relative address of what the page shows: the folder's entry page, or the single SVG file.</summary>
    public static string IndexPath(long objktId, ObjktMediaType type, ArtifactMetadata record)
    {
        var id = objktId.ToString(CultureInfo.InvariantCulture);
        return type == ObjktMediaType.Svg
            ? "objkt/" + id + "/" + record.artifactDataPath
            : "objkt/" + id + "/" + (record.htmlIndexPath != "" ? record.htmlIndexPath : "artifact/index.html");
    }

    /// <summary>
    /// The template with every placeholder replaced. The texts land inside the page's script, so only a real
    /// Tezos address goes in; anything else the indexer may hold reads as "false", as a missing value does.
    /// </summary>
    public static string Fill(string template, string indexPath, long objktId, string creator, string? viewer)
    {
        if (creator != "" && !HicetnuncHelper.isTezosAddress(creator))
        {
            Log.Warning("Web view page: the creator '" + creator + "' is no Tezos address; the work gets \"false\"");
            creator = "";
        }
        if (viewer != null && !HicetnuncHelper.isTezosAddress(viewer)) viewer = null;
        return template
            .Replace("$$indexPath$$", indexPath, StringComparison.Ordinal)
            .Replace("$$objktId$$", objktId.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("$$creatorId$$", creator == "" ? "false" : creator, StringComparison.Ordinal)
            .Replace("$$viewerId$$", viewer ?? "false", StringComparison.Ordinal);
    }

    /// <summary>Where the web view loads the page: the app's own origin on the artifact server.</summary>
    public static string Url(int port) => ServedOrigin.App.Url(port) + "/" + FileName;

    /// <summary>Writes the filled page whole before anyone may read it; returns its path.</summary>
    public static string Write(string indexPath, long objktId, string creator, string? viewer)
    {
        var page = Fill(TextAssets.Load(TemplateName), indexPath, objktId, creator, viewer);
        var path = Path.Combine(Application.persistentDataPath, FileName);
        AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(page));
        return path;
    }
}
