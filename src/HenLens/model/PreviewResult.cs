namespace HenLens.Model;

/// <summary>How a preview download ended; anything but <see cref="Cached"/> leaves the cache as it was.</summary>
public enum PreviewResult
{
    /// <summary>The preview JPEG is in the cache.</summary>
    Cached = 0,
    /// <summary>A download of this object was still running; nothing was started.</summary>
    Busy = 1,
    /// <summary>The objkt has no cached metadata or no image link.</summary>
    NoLink = 2,
    /// <summary>No gateway delivered the file (no reply, an error status, too slow).</summary>
    DownloadFailed = 3,
    /// <summary>Delivered, but not a PNG, JPEG or GIF (WebP, SVG, an error page ...).</summary>
    NotAnImage = 4,
    /// <summary>Said to be an image but its pixels could not be read.</summary>
    Undecodable = 5,
    /// <summary>More pixels than a preview may be made from.</summary>
    TooLarge = 6,
    /// <summary>The GIF decoder did not deliver the first frame in time.</summary>
    GifTimeout = 7,
}
