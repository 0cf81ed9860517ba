using HenLens.Engine;

namespace HenLens.Model;

/// <summary>What the GIF decoder delivers for a preview: the composed first frame and the file's frame count.</summary>
public sealed record GifFirstFrame(GifFrame frame, int frameCount);
