namespace HenLens.Engine;

/// <summary>
/// A texture made from RGBA pixels. The pixels are uploaded to the GPU on the main thread the first
/// time the texture is drawn (or after <see cref="Apply"/>). Once uploaded the CPU copy is dropped,
/// unless <see cref="keepPixels"/> asks to keep it for reading back or for drawing in another window.
/// </summary>
public sealed class Texture2D
{
    byte[]? _pixels;
    byte[]? _mipChain;
    int _mipLevels;
    bool _lostLogged;

    public int width { get; private set; }
    public int height { get; private set; }
    public string name { get; set; } = "";

    /// <summary>Mipmaps for smooth minification of large images.</summary>
    public bool mipmaps { get; set; } = true;

    /// <summary>Keep the CPU copy of the pixels after upload (off: a preview costs its memory once, on the GPU).</summary>
    public bool keepPixels { get; set; }

    internal object? nativeHandle;
    internal bool dirty = true;

    // Live graphics showing it, and its place in the registry once uploaded.
    internal int users;
    internal object? registryEntry;

    /// <summary>Whether the GPU copy can be made again from pixels kept here.</summary>
    internal bool CanUploadAgain => _pixels is { Length: > 0 };

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size", nameof(rgba));
        this.width = width;
        this.height = height;
        _pixels = rgba ?? new byte[width * height * 4];
    }

    /// <summary>True while the CPU copy of the pixels is held (before upload, or always with <see cref="keepPixels"/>).</summary>
    public bool isReadable => _pixels != null;

    /// <summary>The RGBA pixels, row by row from the top. Throws once they were dropped after upload.</summary>
    public byte[] GetPixels() => _pixels
        ?? throw new InvalidOperationException($"Texture '{name}' no longer holds its pixels: they were dropped after upload (set keepPixels to read them back)");

    public void SetPixels(byte[] rgba, int newWidth, int newHeight)
    {
        if (rgba.Length != newWidth * newHeight * 4) throw new ArgumentException("Pixel buffer does not match the size", nameof(rgba));
        _pixels = rgba;
        _mipChain = null;
        width = newWidth;
        height = newHeight;
        _lostLogged = false;
        Apply();
    }

    /// <summary>
    /// Marks the pixels changed so the next draw uploads them (and, when a graphic shows them, that there is a
    /// next draw); nothing to upload once they were dropped.
    /// </summary>
    public void Apply()
    {
        if (_pixels == null)
        {
            Log.Warning($"Texture '{name}': Apply without pixels (they were dropped after upload); give new ones with SetPixels");
            return;
        }
        _mipChain = null;
        dirty = true;
        if (users > 0) Player.RequestRedraw();
    }

    /// <summary>
    /// Makes the mipmap levels now, on the worker that made the pixels, so the upload on the main thread only copies
    /// them (a page of pictures would otherwise make theirs a few to a frame). Call it before the texture is handed
    /// over; nothing is made without mipmaps or for pictures larger than <see cref="MipChain.MaxPixelsAtUpload"/>.
    /// </summary>
    public void PrepareMipChain()
    {
        var pixels = _pixels;
        if (!mipmaps || pixels == null || (long)width * height > MipChain.MaxPixelsAtUpload) return;
        _mipChain = MipChain.Build(pixels, width, height, out _mipLevels);
    }

    /// <summary>Whether levels made ahead wait for the upload.</summary>
    public bool HasPreparedMipChain => _mipChain != null;

    /// <summary>For backends: the levels made ahead of the current pixels, level 0 first, or null.</summary>
    public byte[]? PreparedMipChain(out int levels)
    {
        levels = _mipChain == null ? 1 : _mipLevels;
        return _mipChain;
    }

    public bool IsUploaded => nativeHandle != null;

    /// <summary>Frees the GPU copy now. It is made again if the texture is drawn later, when the pixels were kept.</summary>
    public void Release() => TextureRegistry.Release(this);

    /// <summary>
    /// For backends: the pixels to upload, or null when they were dropped after an earlier upload
    /// (the GPU copy was released or belonged to another window); that is logged once.
    /// </summary>
    public byte[]? PixelsForUpload()
    {
        if (_pixels == null && !_lostLogged)
        {
            _lostLogged = true;
            Log.Warning($"Texture '{name}' {width}x{height} cannot be uploaded again: its pixels were dropped after the first upload");
        }
        return _pixels;
    }

    /// <summary>Called by a backend after it uploaded the pixels; <paramref name="onGpu"/> false marks an upload that failed.</summary>
    public void MarkUploaded(object handle, bool onGpu = true)
    {
        if (nativeHandle != null && !ReferenceEquals(nativeHandle, handle)) TextureRegistry.ReleaseHandle(nativeHandle);
        nativeHandle = handle;
        dirty = false;
        _mipChain = null;
        TextureRegistry.Uploaded(this, handle);
        if (onGpu && !keepPixels) _pixels = null;
    }

    public object? NativeHandle => nativeHandle;
    public bool NeedsUpload => dirty || nativeHandle == null;
}
