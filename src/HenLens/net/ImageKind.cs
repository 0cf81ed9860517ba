namespace HenLens.Net;

/// <summary>The plain name of an image's kind by its content type, for the lines that tell the user about it.</summary>
public static class ImageKind
{
    /// <summary>Content types of the still and animated images the app makes previews of and shows.</summary>
    public static bool IsImage(string contentType) => Name(contentType) != null && contentType != "image/svg+xml";

    /// <summary>"WebP" for "image/webp" and so on; null for what is not an image kind the app knows.</summary>
    public static string? Name(string contentType) => contentType.ToLowerInvariant() switch
    {
        "image/png" => "PNG",
        "image/apng" => "animated PNG",
        "image/jpeg" or "image/jpg" or "image/pjpeg" => "JPEG",
        "image/gif" => "GIF",
        "image/webp" => "WebP",
        "image/avif" => "AVIF",
        "image/heic" or "image/heif" => "HEIC",
        "image/bmp" or "image/x-ms-bmp" => "BMP",
        "image/tiff" => "TIFF",
        "image/svg+xml" => "SVG",
        _ => null,
    };

    /// <summary>"This WebP image", "This PDF" (a document previewed by its first page), or "This image" for a kind without a name.</summary>
    public static string This(string contentType) => contentType.Equals("application/pdf", StringComparison.OrdinalIgnoreCase)
        ? "This PDF"
        : Name(contentType) is { } name ? "This " + name + " image" : "This image";
}
