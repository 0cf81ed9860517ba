namespace HenLens.Engine;

/// <summary>Why a decode gave no image, so a refusal by a limit is never told as damaged data.</summary>
public enum ImageRefusal
{
    None = 0,
    /// <summary>No bytes, or no such file.</summary>
    NoData = 1,
    /// <summary>Not a format the codec knows (TIFF, HEIC, an error page ...).</summary>
    UnknownFormat = 2,
    /// <summary>Its declared size is past what is decoded.</summary>
    TooLarge = 3,
    /// <summary>A known format whose pixels could not be read.</summary>
    Damaged = 4,
}
