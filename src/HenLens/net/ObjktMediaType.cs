namespace HenLens.Net;

/// <summary>Media kind of an objkt's artifact, derived from its MIME type.</summary>
public enum ObjktMediaType
{
    Png = 0,
    Jpg = 1,
    Gif = 2,
    Svg = 3,
    Gltf = 4,
    VideoMp4 = 5,
    VideoQuicktime = 6,
    /// <summary>An interactive artifact: a folder with an HTML entry page.</summary>
    Html = 7,
    Unknown = 8,
    VideoWebm = 9,
    AudioMpeg = 10,
    AudioWav = 11,
    AudioOgg = 12,
    AudioFlac = 13,
    /// <summary>A document: its pages are shown one at a time.</summary>
    Pdf = 14,
}
