/*
 * Draws small scenes in a real 540 x 960 window and judges them by the pixels of a screenshot.
 * Each test builds its scene with Add, runs some frames so that it settles, requests a screenshot
 * and steps once more to have it written. The player is disposed before the file is decoded and
 * checked. Positions are given in layout units, twice the window's pixels, so a point in the
 * picture lies at half its layout coordinates.
 */
using System.Numerics;
using HenLens.Engine.Backends.Raylib;
using HenLens.Engine.Ui;
using HenLens.Testing;
using Xunit.Abstractions;

namespace HenLens.Engine.Tests.Backends;

/// <summary>Opens the real window (under Xvfb on servers: scripts/with-xvfb.sh); skipped, with the reason, when there is no display.</summary>
[Collection("Engine")]
public sealed class RaylibWindowSmokeTests(ITestOutputHelper output)
{
    /// <summary>
    /// The radius is in layout units and is scaled along with the canvas: 40 becomes 20 pixels at
    /// half size.
    /// </summary>
    sealed class Box : Graphic
    {
        public float radius;
        protected internal override void Draw(in DrawContext ctx, Rect screenRect) =>
            ctx.renderer.FillRoundedRect(screenRect, radius * ctx.scale, ctx.Fade(color));
    }

    sealed class Label : Graphic
    {
        public string text = "";
        public float size = 48;
        protected internal override void Draw(in DrawContext ctx, Rect screenRect) =>
            ctx.renderer.DrawText(text, new Vector2(screenRect.x, screenRect.y), size * ctx.scale, ctx.Fade(color));
    }

    /// <summary>
    /// Set the texture before the next frame is drawn, since Draw passes it on without a check. The
    /// source rectangle (0, 0, 1, 1) takes the whole picture.
    /// </summary>
    sealed class Picture : Graphic
    {
        public Texture2D? texture;
        protected internal override void Draw(in DrawContext ctx, Rect screenRect) =>
            ctx.renderer.DrawTexture(texture!, screenRect, new Rect(0, 0, 1, 1), ctx.Fade(color));
    }

    /// <summary>
    /// Places a graphic by its top left corner, measured downwards from the top of the canvas.
    /// Anchors and pivot sit at the top left and layout y points up, hence the minus: (80, 120)
    /// becomes the anchored position (80, -120). The graphic is returned so that the caller can set
    /// its own fields before the first frame.
    /// </summary>
    static T Add<T>(string name, Vector2 topLeft, Vector2 size, Color color) where T : Graphic, new()
    {
        var go = new GameObject(name);
        var t = go.transform;
        t.anchorMin = t.anchorMax = new Vector2(0, 1);
        t.pivot = new Vector2(0, 1);
        t.anchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        t.sizeDelta = size;
        var g = go.AddComponent<T>();
        g.color = color;
        return g;
    }

    [WindowFact]
    public void The_window_draws_a_scene_and_writes_a_non_blank_screenshot()
    {
        var folder = Directory.CreateTempSubdirectory("henlens-window-").FullName;
        var shot = Path.Combine(folder, "shots", "frame.png"); // the folder does not exist yet
        try
        {
            // Declared out here because the player is gone by the time the asserts run.
            int drawCalls;
            Vector2 tezWidth;
            string clipboardBefore, clipboardAfter;
            using (var player = new Player(new RaylibBackend(540, 960, "window smoke test")))
            {
                player.background = Color.FromHex(0x15181C);
                Add<Box>("red", new(80, 120), new(400, 300), Color.FromHex(0xE04040)).radius = 40;
                Add<Box>("green", new(600, 120), new(400, 300), Color.FromHex(0x40C060));
                Add<Box>("blue", new(80, 500), new(920, 200), Color.FromHex(0x4060E0)).radius = 100;
                Add<Label>("label", new(80, 800), new(920, 100), Color.white).text = "HenLens ꜩ 12.50 → Ünïcödé λЖ";
                var same = Add<Picture>("same size", new(80, 1000), new(400, 400), Color.white);
                var resized = Add<Picture>("resized", new(600, 1000), new(400, 400), Color.white);
                // Both pictures start at 8 x 8, so that one can keep its size and the other change
                // it.
                same.texture = new Texture2D(8, 8, Checker(8)) { name = "same" };
                resized.texture = new Texture2D(8, 8, Checker(8)) { name = "resized" };

                // The first pixels have to be drawn before they are replaced, or there would be no
                // older GPU copy to update.
                player.Run(10);
                // the GPU copies follow the pixels: updated in place, and made anew at a new size
                same.texture.SetPixels(Solid(8, 8, 0x20, 0xD0, 0xD0), 8, 8);
                player.Run(10);
                resized.texture.SetPixels(Solid(4, 4, 0xD0, 0x20, 0xD0), 4, 4);
                player.Run(9);
                player.RequestScreenshot(shot);
                // This step draws the frame that is captured, so the draw calls read next belong
                // to the same frame.
                player.Step();
                drawCalls = player.LastDrawCalls;
                tezWidth = player.Backend.Renderer.MeasureText("ꜩ", 24);
                clipboardBefore = player.Backend.Clipboard.GetText();
                // The emoji lies outside the 16-bit range and takes two chars in a .NET string, so
                // the round trip also checks that such pairs survive.
                player.Backend.Clipboard.SetText("ꜩ 1.5 😀");
                clipboardAfter = player.Backend.Clipboard.GetText();
            }

            Assert.True(File.Exists(shot), "screenshot written into a new folder");
            var image = ImageCodec.Decode(File.ReadAllBytes(shot));
            Assert.NotNull(image);
            // The screenshot has the window's pixel size, not the layout's 1080 x 1920.
            Assert.Equal((540, 960), (image.width, image.height));
            // Each pixel is packed as 0xRRGGBB, leaving alpha out, so the set counts visible
            // colours. A blank frame would give one.
            var colours = new HashSet<int>();
            for (int i = 0; i < image.rgba.Length; i += 4)
                colours.Add(image.rgba[i] << 16 | image.rgba[i + 1] << 8 | image.rgba[i + 2]);
            Assert.True(colours.Count > 3, $"{colours.Count} distinct colours");
            // centre of the red box: layout (280, 270) is (140, 135) in the half-size window
            Assert.Equal((0xE0, 0x40, 0x40), Rgb(image, 140, 135));
            // The centres of the two pictures: layout (280, 1200) and (800, 1200) halved. A stale
            // checker would show a green of 200 and a blue of 40 here, which matches neither
            // expected colour.
            Assert.Equal((0x20, 0xD0, 0xD0), Rgb(image, 140, 600));
            Assert.Equal((0xD0, 0x20, 0xD0), Rgb(image, 400, 600));
            // Three boxes, one label and two pictures, each a single call; clearing the background
            // adds none.
            Assert.Equal(6, drawCalls);
            Assert.InRange(tezWidth.X, 4, 40);
            Assert.NotNull(clipboardBefore);
            Assert.Equal("ꜩ 1.5 😀", clipboardAfter);
            output.WriteLine($"{colours.Count} colours, {drawCalls} draw calls, screenshot {shot}");
        }
        finally
        {
            // Setting the variable keeps the folder, so that the picture can be looked at
            // afterwards.
            if (Environment.GetEnvironmentVariable("HENLENS_KEEP_SCREENSHOTS") == null) Directory.Delete(folder, true);
        }
    }

    [WindowFact]
    public void A_line_with_emoji_is_one_quad_with_the_letters_in_the_text_colour_and_the_emoji_in_theirs()
    {
        var folder = Directory.CreateTempSubdirectory("henlens-window-").FullName;
        var shot = Path.Combine(folder, "mixed.png");
        try
        {
            // Mixes Latin letters, right-to-left Arabic and emoji, so one line needs several kinds
            // of glyphs.
            const string Title = "ab 🌸 زهرة 🌵";
            int drawCalls;
            using (var player = new Player(new RaylibBackend(540, 960, "mixed line test")))
            {
                player.background = Color.black;
                // The same line in two colours: each its own picture, neither tinting the emoji.
                Add<Label>("red", new(40, 100), new(1000, 120), Color.FromHex(0xFF2020)).text = Title;
                Add<Label>("blue", new(40, 400), new(1000, 120), Color.FromHex(0x2040FF)).text = Title;
                player.Run(5);
                player.RequestScreenshot(shot);
                player.Step();
                drawCalls = player.LastDrawCalls;
            }
            // One call for each line: letters and emoji of a line must share a picture.
            Assert.Equal(2, drawCalls);
            var image = ImageCodec.Decode(File.ReadAllBytes(shot))!;
            // Counts the pixels that pass the test over the full width, in rows y0 up to but not
            // including y1.
            int Count(int y0, int y1, Func<int, int, int, bool> test)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                for (int x = 0; x < image.width; x++)
                {
                    var (r, g, b) = Rgb(image, x, y);
                    if (test(r, g, b)) n++;
                }
                return n;
            }
            // The limits take the solid parts of the letters and leave out edges blended into the
            // black. Blue allows more green than Red does because its text colour, 0x2040FF,
            // already has a green of 64.
            static bool Red(int r, int g, int b) => r > 180 && g < 70 && b < 70;
            static bool Blue(int r, int g, int b) => b > 180 && r < 70 && g < 110;
            static bool Green(int r, int g, int b) => g > r + 40 && g > b + 40;
            // Rows of the window: the red line about 50..110 px, the blue one about 200..260 px.
            Assert.True(Count(40, 120, Red) > 30, "red letters");
            Assert.True(Count(190, 270, Blue) > 30, "blue letters");
            // Green here proves that the emoji was not tinted: multiplied by the red text colour,
            // no green could exceed 32, and the test asks for more than 40 above the other
            // channels.
            Assert.True(Count(40, 120, Green) > 20, "the cactus above the red line's letters");
            Assert.True(Count(190, 270, Green) > 20, "the cactus above the blue line's letters");
            // A few stray pixels are allowed, as emoji and soft edges may come near the other
            // colour.
            Assert.True(Count(40, 120, Blue) < 5 && Count(190, 270, Red) < 5, "each line in its own colour");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("HENLENS_KEEP_SCREENSHOTS") == null) Directory.Delete(folder, true);
        }
    }

    [WindowFact]
    public void A_small_picture_drawn_much_smaller_samples_the_levels_it_brought()
    {
        // 256 texels are drawn over 64 layout units, which is 32 pixels: an eightfold reduction,
        // the third level below full size.
        var folder = Directory.CreateTempSubdirectory("henlens-mips-").FullName;
        var shot = Path.Combine(folder, "mips.png");
        try
        {
            using (var player = new Player(new RaylibBackend(540, 960, "mipmap test")))
            {
                player.background = Color.black;
                // Red and blue texels in turn: any level missing or misplaced draws black or a stripe, not purple.
                var px = Solid(256, 256, 0, 0, 255);
                // Where x + y is even the blue texel turns red, so (0, 0) is red and (1, 0) blue,
                // half of each.
                for (int i = 0; i < 256 * 256; i++)
                    if (((i % 256 + i / 256) & 1) == 0) { px[i * 4] = 255; px[i * 4 + 2] = 0; }
                Add<Picture>("minified", new(80, 80), new(64, 64), Color.white).texture = new Texture2D(256, 256, px) { name = "checker" };
                player.Run(3);
                player.RequestScreenshot(shot);
                player.Step();
            }
            var image = ImageCodec.Decode(File.ReadAllBytes(shot))!;
            // The picture covers pixels 40 to 72 both ways. Sampling at 44, 50, 56 and 62 gives 16
            // points that stay clear of its edges.
            for (int y = 44; y < 68; y += 6)
            for (int x = 44; x < 68; x += 6)
            {
                var (r, g, b) = Rgb(image, x, y);
                // Equal parts of 255 and 0 average to about 128 in red and in blue, with no green;
                // 16 either way leaves room for filtering and rounding.
                Assert.True(Math.Abs(r - 128) <= 16 && g <= 8 && Math.Abs(b - 128) <= 16, $"({x},{y}) is ({r},{g},{b})");
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Rows run from the top, four bytes to a pixel, and alpha is dropped. In a 540-wide image
    /// (140, 135) starts at byte (135 * 540 + 140) * 4 = 292160.
    /// </summary>
    static (int, int, int) Rgb(DecodedImage image, int x, int y)
    {
        int i = (y * image.width + x) * 4;
        return (image.rgba[i], image.rgba[i + 1], image.rgba[i + 2]);
    }

    /// <summary>
    /// Alpha is 255 throughout, so the background cannot show through and change the colours
    /// compared.
    /// </summary>
    static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return px;
    }

    /// <summary>
    /// Squares of one texel: where x + y is even red is raised to 255, giving (255, 200, 40) beside
    /// (0, 200, 40).
    /// </summary>
    static byte[] Checker(int n)
    {
        var px = Solid(n, n, 0, 200, 40);
        for (int i = 0; i < n * n; i++)
            if (((i % n + i / n) & 1) == 0) px[i * 4] = 255;
        return px;
    }
}
