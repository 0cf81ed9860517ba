namespace HenLens.Engine.Backends.Raylib;

/// <summary>The GPU copy of a <see cref="Texture2D"/>; an invalid one marks an upload that failed, so it is not retried every frame.</summary>
internal sealed class RaylibTextureHandle
{
    public Raylib_cs.Texture2D Texture;
    public int Width;
    public int Height;
    public bool Mipmaps;
    public bool Valid;
    public bool Unloaded;
    /// <summary>The window (GL context) it was made in; textures of a closed window are made again.</summary>
    public int Window;
}
