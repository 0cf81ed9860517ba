using HenLens.Engine.Tests.Ui;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Media;

/// <summary>Resources.UnloadUnusedAssets frees the GPU copies no live graphic shows, by count, without the collector.</summary>
public sealed class UnusedTextureTests
{
    [Fact]
    public void Only_textures_no_graphic_shows_are_released_and_a_held_one_uploads_again_when_shown()
    {
        using var w = new UiWorld();
        Resources.UnloadUnusedAssets(); // what earlier tests left
        w.Backend.ReleasedTextures.Clear();
        // Held textures are freed only when they can come back: they keep their pixels.
        var shown = new Texture2D(2, 2) { name = "shown", keepPixels = true };
        var dropped = new Texture2D(2, 2) { name = "dropped", keepPixels = true };
        var destroyed = new Texture2D(2, 2) { name = "destroyed", keepPixels = true };
        var keep = UiBuild.Picture(w.Root, "Keep", shown);
        var change = UiBuild.Picture(w.Root, "Change", dropped);
        var gone = new GameObject("Gone", w.Root).AddComponent<RawImage>();
        gone.texture = destroyed;
        var hidden = UiBuild.Picture(UiBuild.Object(w.Root, "Hidden"), "Inactive", shown);
        hidden.transform.parent!.gameObject.SetActive(false);
        w.Player.Step();
        Assert.True(shown.IsUploaded && dropped.IsUploaded && destroyed.IsUploaded);
        var droppedHandle = dropped.NativeHandle!;
        var destroyedHandle = destroyed.NativeHandle!;

        change.sprite = null;
        Object.Destroy(gone.gameObject); // counts as gone at once, though destroyed at the end of the frame
        int released = Resources.UnloadUnusedAssets();

        Assert.Equal(2, released);
        Assert.Equal(new[] { droppedHandle, destroyedHandle }.OrderBy(h => h.GetHashCode()), w.Backend.ReleasedTextures.OrderBy(h => h.GetHashCode()));
        Assert.True(shown.IsUploaded);
        Assert.False(dropped.IsUploaded);
        Assert.Equal(0, Resources.UnloadUnusedAssets());

        change.sprite = dropped;
        w.Player.Step();
        Assert.True(dropped.IsUploaded);
    }
}
