namespace HenLens.Engine;

/// <summary>
/// A texture made from RGBA pixels. The pixels are uploaded to the GPU on the main thread the first
/// time the texture is drawn (or after <see cref="Apply"/>); the CPU copy is kept for readback.
/// </summary>
public sealed class Texture2D
{
    byte[] _pixels;

    public int width { get; private set; }
    public int height { get; private set; }
    public string name { get; set; } = "";

    /// <summary>Mipmaps for smooth minification of large images.</summary>
    public bool mipmaps { get; set; } = true;

    internal object? nativeHandle;
    internal bool dirty = true;

    // Live graphics showing it, and its place in the registry once uploaded.
    internal int users;
    internal object? registryEntry;

    /// <summary>Whether the GPU copy can be made again from pixels kept here.</summary>
    internal bool CanUploadAgain => _pixels.Length > 0;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size", nameof(rgba));
        this.width = width;
        this.height = height;
        _pixels = rgba ?? new byte[width * height * 4];
    }

    /// <summary>The RGBA pixels, row by row from the top.</summary>
    public byte[] GetPixels() => _pixels;

    public void SetPixels(byte[] rgba, int newWidth, int newHeight)
    {
        if (rgba.Length != newWidth * newHeight * 4) throw new ArgumentException("Pixel buffer does not match the size", nameof(rgba));
        _pixels = rgba;
        width = newWidth;
        height = newHeight;
        Apply();
    }

    /// <summary>Marks the pixels changed so the next draw uploads them (and, when a graphic shows them, that there is a next draw).</summary>
    public void Apply()
    {
        dirty = true;
        if (users > 0) Player.RequestRedraw();
    }

    public bool IsUploaded => nativeHandle != null;

    /// <summary>Frees the GPU copy now (it is made again if the texture is drawn later).</summary>
    public void Release() => TextureRegistry.Release(this);

    /// <summary>Called by a backend after it uploaded the pixels.</summary>
    public void MarkUploaded(object handle)
    {
        if (nativeHandle != null && !ReferenceEquals(nativeHandle, handle)) TextureRegistry.ReleaseHandle(nativeHandle);
        nativeHandle = handle;
        dirty = false;
        TextureRegistry.Uploaded(this, handle);
    }

    public object? NativeHandle => nativeHandle;
    public bool NeedsUpload => dirty || nativeHandle == null;
}
