/*
 * Follows a Texture2D through upload, release and new pixels by showing it in a RawImage and
 * stepping a headless player. Each test hands its texture to the one image and calls Step, which
 * is when the upload happens, then checks the texture's state, the backend's released handles or
 * the log. With keepPixels the array outlives the upload; without it the texture can only be
 * filled again through SetPixels.
 */
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Media;

/// <summary>The CPU copy of a texture's pixels: dropped once uploaded, unless the caller keeps it.</summary>
public sealed class TextureTests : IDisposable
{
    readonly HeadlessBackend _backend = new(540, 960);
    readonly Player _player;
    readonly RawImage _image;

    public TextureTests()
    {
        Log.WriteToStderr = false;
        _player = new Player(_backend);
        _image = UiBuild.Object(UiBuild.Object(null, "Root"), "Picture").AddComponent<RawImage>();
    }

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// 4 x 4 pixels of four bytes, 64 bytes of one value.
    /// </summary>
    static byte[] Pixels(byte value) => Enumerable.Repeat(value, 4 * 4 * 4).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pixels_are_readable_until_the_first_upload_and_after_it_only_when_kept(bool keep)
    {
        var pixels = Pixels(7);
        var texture = new Texture2D(4, 4, pixels) { name = "preview", keepPixels = keep };
        _image.texture = texture;
        Assert.True(texture.isReadable);
        // Same, not Equal: the texture hands back the caller's own array, so a later change to
        // that array would show in it.
        Assert.Same(pixels, texture.GetPixels());

        _player.Step();

        Assert.True(texture.IsUploaded);
        Assert.Equal(keep, texture.isReadable);
        if (keep) Assert.Same(pixels, texture.GetPixels());
        else Assert.Contains("keepPixels", Assert.Throws<InvalidOperationException>(() => texture.GetPixels()).Message);
    }

    [Fact]
    public void New_pixels_after_the_drop_upload_again_and_are_dropped_again()
    {
        var texture = new Texture2D(4, 4, Pixels(1));
        _image.texture = texture;
        _player.Step();
        // Remembered to prove that the second upload makes a new GPU texture and releases this
        // one.
        var firstHandle = texture.NativeHandle;

        texture.SetPixels(Pixels(2), 4, 4);
        Assert.True(texture.isReadable);
        Assert.True(texture.NeedsUpload);
        _player.Step();

        Assert.False(texture.isReadable);
        Assert.NotSame(firstHandle, texture.NativeHandle);
        Assert.Contains(firstHandle!, _backend.ReleasedTextures);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_released_texture_is_made_again_only_when_its_pixels_were_kept(bool keep)
    {
        var texture = new Texture2D(4, 4, Pixels(3)) { name = "released", keepPixels = keep };
        _image.texture = texture;
        _player.Step();
        Log.Clear();

        texture.Release();
        // Two steps, so that a texture retried on each frame would log its message twice and break
        // the count of one.
        _player.Step();
        _player.Step();

        Assert.True(texture.IsUploaded); // not retried every frame either way
        Assert.Equal(keep ? 0 : 1, Log.Lines.Count(l => l.text.Contains("'released' 4x4 cannot be uploaded again")));
    }

    [Fact]
    public void Apply_without_pixels_says_so_instead_of_asking_for_an_upload()
    {
        var texture = new Texture2D(4, 4, Pixels(4)) { name = "dropped" };
        _image.texture = texture;
        _player.Step();
        Log.Clear();

        // The pixels were dropped by the upload above, so there is nothing to send again: Apply
        // warns and leaves NeedsUpload false.
        texture.Apply();

        Assert.False(texture.NeedsUpload);
        Assert.True(Log.Contains("Texture 'dropped': Apply without pixels", LogLevel.Warning));
    }
}
