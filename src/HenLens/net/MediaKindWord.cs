namespace HenLens.Net;

/// <summary>The kind of an objkt's work in one word a collector reads at a glance, from its MIME type.</summary>
public static class MediaKindWord
{
    /// <summary>Shown for a MIME type none of the kinds claims; the type itself goes in the badge's tooltip.</summary>
    public const string Other = "Other";

    public static string Of(string mime)
    {
        var m = (mime ?? "").Trim().ToLowerInvariant();
        return m switch
        {
            "image/gif" => "GIF",
            "image/svg+xml" => "SVG",
            "application/pdf" => "PDF",
            "application/x-directory" or "text/html" => "Interactive",
            _ when m.StartsWith("image/", StringComparison.Ordinal) => "Image",
            _ when m.StartsWith("video/", StringComparison.Ordinal) => "Video",
            _ when m.StartsWith("audio/", StringComparison.Ordinal) => "Sound",
            _ when m.StartsWith("model/", StringComparison.Ordinal) => "3D",
            _ => Other,
        };
    }
}
