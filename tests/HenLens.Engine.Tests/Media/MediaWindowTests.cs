/*
 * Opens a raylib window, places model views and a video player at known spots, steps the engine
 * until they report that they are ready, then reads colours out of a screenshot. Place takes
 * layout units, two to a screenshot pixel: a view at (40, 40) of size 500 has its centre at (290,
 * 290), which is pixel (145, 145). Moving or resizing a view therefore means working out its
 * sample points again. Each test keeps its files in its own temporary folder and deletes it once
 * the window is closed.
 */
using HenLens.Testing;
using System.Numerics;
using HenLens.Engine.Backends.Raylib;
using HenLens.Sandbox.Media;

namespace HenLens.Engine.Tests.Media;

/// <summary>The video player and the model view in a real window: raylib's loader, the lit render texture and frame uploads.</summary>
[Collection(Serial.Display)]
public sealed class MediaWindowTests : IClassFixture<VideoClips>
{
    /// <summary>
    /// xunit makes the clips once for the class and hands the same object to each test's
    /// constructor.
    /// </summary>
    readonly VideoClips _clips;

    public MediaWindowTests(VideoClips clips)
    {
        _clips = clips;
        // A static switch: it holds for the whole test process, not just for this class.
        Log.WriteToStderr = false;
    }

    /// <summary>
    /// Anchors and pivot sit at the top left, where y grows upwards; the sign of Y is turned so
    /// that callers can measure down from the top. A topLeft of (40, 600) becomes the position (40,
    /// -600).
    /// </summary>
    static T Place<T>(string name, Vector2 topLeft, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        var t = go.transform;
        t.anchorMin = t.anchorMax = new Vector2(0, 1);
        t.pivot = new Vector2(0, 1);
        t.anchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        t.sizeDelta = size;
        return go.AddComponent<T>();
    }

    static (int r, int g, int b) Rgb(DecodedImage image, int x, int y)
    {
        int i = (y * image.width + x) * 4;
        return (image.rgba[i], image.rgba[i + 1], image.rgba[i + 2]);
    }

    [DisplayFact]
    public void A_model_and_a_video_draw_in_the_window_and_a_hostile_model_only_says_so()
    {
        var folder = Directory.CreateTempSubdirectory("henlens-media-window-").FullName;
        try
        {
            var good = Path.Combine(folder, "good.glb");
            File.WriteAllBytes(good, Glb.Create(4));
            var bad = Path.Combine(folder, "bad.glb");
            var bytes = Glb.Create(4);
            // Spoils the first letter of the "glTF" signature, so the file no longer passes for a
            // binary glTF model.
            bytes[0] = (byte)'x';
            File.WriteAllBytes(bad, bytes);
            var shot = Path.Combine(folder, "media.png");

            DecodedImage? image;
            // The block ends before the pixels are checked, so the window is closed by then and
            // when the folder is deleted.
            using (var player = new Player(new RaylibBackend(540, 960, "media window test")))
            {
                var model = Place<ModelView>("model", new(40, 40), new(500, 500));
                model.url = good;
                // Without turning, the model stands the same way in the screenshot however many
                // frames loading took.
                model.turnDegreesPerSecond = 0;
                var hostile = Place<ModelView>("hostile", new(560, 40), new(480, 500));
                hostile.url = bad;
                var video = Place<VideoPlayer>("video", new(40, 600), new(1000, 750));
                video.url = _clips.silent;
                video.Play();

                // Waits for all three views, the hostile one by its message; after 600 frames
                // RunUntil gives up and the test fails.
                Assert.True(player.RunUntil(() => model.isLoaded && hostile.message == ModelView.CannotShowMessage && video.framesShown > 2, maxFrames: 600));
                // The request is carried out during the next Step, so the file can be read only
                // after it.
                player.RequestScreenshot(shot);
                player.Step();
                image = ImageCodec.Decode(File.ReadAllBytes(shot));
            }

            Assert.NotNull(image);
            // The background as bytes, rounded: 0.08 * 255 + 0.5 is cut to 20 and 0.1 * 255 + 0.5
            // to 26, giving (20, 20, 26).
            var bg = ((int)(0.08f * 255 + 0.5f), (int)(0.08f * 255 + 0.5f), (int)(0.1f * 255 + 0.5f));
            // The model's centre is lit colour, not its background; its corner is background.
            Assert.NotEqual(bg, Rgb(image!, 145, 145));
            Assert.Equal(bg, Rgb(image!, 25, 25), new ColourNear(3));
            // The video's frame: colour bars, not black.
            var (r, g, b) = Rgb(image!, 270, 480);
            // Black sums to 0 and the background to 66, so neither can pass for a video frame.
            Assert.True(r + g + b > 150, $"video pixel {(r, g, b)}");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [DisplayFact]
    public void Raylib_shows_a_model_with_a_webp_texture_and_one_of_more_vertices_than_16_bit_indices_reach()
    {
        var folder = Directory.CreateTempSubdirectory("henlens-media-window-").FullName;
        try
        {
            var webp = Path.Combine(folder, "webp.glb");
            File.WriteAllBytes(webp, ModelViewTests.WithWebpTexture());
            var grid = Path.Combine(folder, "grid.glb");
            // A 16-bit index reaches 65,536 vertices; a 300 x 300 grid has more.
            File.WriteAllBytes(grid, ModelViewTests.Grid(300));
            var shot = Path.Combine(folder, "models.png");

            DecodedImage? image;
            using (var player = new Player(new RaylibBackend(540, 960, "model window test")))
            {
                var textured = Place<ModelView>("webp", new(40, 40), new(500, 500));
                textured.url = webp;
                textured.turnDegreesPerSecond = 0;
                var big = Place<ModelView>("grid", new(40, 600), new(500, 500));
                big.url = grid;
                big.turnDegreesPerSecond = 0;
                // On a timeout, the messages of both views say which one failed to load.
                Assert.True(player.RunUntil(() => textured.isLoaded && big.isLoaded, maxFrames: 600), textured.message + " / " + big.message);
                player.RequestScreenshot(shot);
                player.Step();
                image = ImageCodec.Decode(File.ReadAllBytes(shot));
            }

            Assert.NotNull(image);
            var bg = ((int)(0.08f * 255 + 0.5f), (int)(0.08f * 255 + 0.5f), (int)(0.1f * 255 + 0.5f));
            Assert.NotEqual(bg, Rgb(image!, 145, 145));
            // The grid fills its square: drawn from every piece, its middle is lit, not background.
            Assert.NotEqual(bg, Rgb(image!, 145, 425));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Takes two colours as equal when each channel differs by no more than the tolerance: with 3,
    /// (20, 20, 26) equals (23, 18, 26) but not (24, 20, 26).
    /// </summary>
    sealed class ColourNear(int tolerance) : IEqualityComparer<(int, int, int)>
    {
        public bool Equals((int, int, int) a, (int, int, int) b) =>
            Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance && Math.Abs(a.Item3 - b.Item3) <= tolerance;
        /// <summary>
        /// Colours that count as equal must share a hash, and with a tolerance only a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode((int, int, int) c) => 0;
    }
}
