namespace HenLens.Net;

/// <summary>Role of a cached image of an objkt; names its files in the objkt folder.</summary>
public enum CacheImageType
{
    /// <summary>The artifact itself.</summary>
    Source = 0,
    /// <summary>The display image as downloaded (kept for GIFs).</summary>
    Display = 1,
    /// <summary>The thumbnail as downloaded.</summary>
    Thumbnail = 2,
    /// <summary>The app's own re-encoded preview, at most 512 pixels a side.</summary>
    ZorvThumbnail = 3,
}
