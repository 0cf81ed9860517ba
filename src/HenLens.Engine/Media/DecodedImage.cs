namespace HenLens.Engine;

/// <summary>Decoded pixels: RGBA8888, not premultiplied, row by row from the top.</summary>
public sealed record DecodedImage(byte[] rgba, int width, int height);
