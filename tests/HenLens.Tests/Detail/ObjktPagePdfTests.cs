/*
 * Checks the PDF panel from preview to page turning to refusal, in an app run against a sandbox
 * host. Pages on screen are compared by pixels with the same pages rendered directly from the
 * cached file, so the pager's number and its picture are both tested. xUnit makes a new instance
 * for each test: the sandbox starts before it, and stops before the app is disposed.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Detail;

/// <summary>A PDF work: its first page as the preview, its pages turned on the page, and the refusals; headless.</summary>
public sealed class ObjktPagePdfTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();

    public Task InitializeAsync() => _app.UseSandboxAsync();

    public Task DisposeAsync() => _app.StopSandboxAsync();

    public void Dispose() => _app.Dispose();

    Player P => _app.Player;

    ObjktFullImage Open(long id)
    {
        return ObjktPages.Open(P, id).objkt_image!;
    }

    // Mean difference per channel, 0..255, of two RGBA buffers of one size.
    static double Difference(byte[] a, byte[] b)
    {
        // Buffers of different length fail here, before the loop could run past the shorter one.
        // Equal length does not prove equal shape: 100 × 50 and 50 × 100 both pass.
        Assert.Equal(a.Length, b.Length);
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        // For one pixel, (10, 20, 30, 255) against (12, 20, 30, 255) sums to 2 and gives 2 / 4 =
        // 0.5. Alpha counts as a channel, so equal alpha pulls the mean down.
        return sum / (double)a.Length;
    }

    static DecodedImage Reference(string path, int page, int side)
    {
        // Pages count from 1, as the pager's do. A refusal fails the test with the renderer's own
        // reason and detail.
        var rendered = new PdfRenderer().RenderPage(path, page, side);
        Assert.True(rendered.image != null, rendered.refusal + " " + rendered.detail);
        return rendered.image!;
    }

    [Fact]
    public void A_pdf_previews_its_first_page_and_turns_its_pages_with_the_buttons_and_keys()
    {
        _app.LogIn(_app.Host.World.Collector);
        long id = _app.Host.World.Objkts["pdf"];
        var media = Open(id);
        Assert.True(P.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20), "no download button");
        // The preview is the first page: light paper behind a disc, as the renderer draws it.
        Assert.True(HicetnuncCacher.Instance.isImageCacheExist(id, CacheImageType.ZorvThumbnail), "no preview of the PDF");
        var preview = media.previewImg!.texture!;
        // A portrait page: A4's 210 / 297 = 0.707 lies inside, a square picture does not. Without
        // the cast the whole-number division would give 0.
        Assert.InRange(preview.width / (float)preview.height, 0.66f, 0.76f);

        _app.Click(media.downloadBtn!);
        Assert.True(P.RunUntil(() => media.downloading is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 30), "the download did not end");
        var pager = media.pdfPager!;
        // The end of the download is not yet a drawn page, so the texture and the captions are
        // read only after this wait.
        Assert.True(P.RunUntil(() => pager.page == 1, maxFrames: 6000, realTimeoutSeconds: 30), "no first page");
        Assert.Equal(ObjktMediaType.Pdf, media.shownKind);
        Assert.Equal(3, pager.pageCount);
        Assert.Equal("1 / 3", pager.pageText!.text);
        Assert.Same(pager.texture, media.previewImg.texture);

        var path = HicetnuncCacher.Instance.GetObjktArtifactPath(id);
        // The reference must be drawn at the size on screen, or the buffers differ in length. The
        // side is taken from page 1 and used for page 2 as well, which holds while both pages have
        // one size.
        int side = Math.Max(pager.texture!.width, pager.texture.height);
        var first = Reference(path, 1, side);
        Assert.InRange(Difference(pager.texture.GetPixels(), first.rgba), 0, 2);

        _app.Backend.PressKey(Key.Right);
        Assert.True(P.RunUntil(() => pager.page == 2, maxFrames: 6000, realTimeoutSeconds: 30), "the key did not turn the page");
        Assert.InRange(Difference(pager.texture!.GetPixels(), Reference(path, 2, side).rgba), 0, 2);
        // Guards the check above: if the two pages looked alike, a texture left over from page 1
        // would pass as page 2.
        Assert.True(Difference(pager.texture.GetPixels(), first.rgba) > 5, "page 2 looks like page 1");

        _app.Click(media.gameObject.Find("NextPageButton")!, 3);
        Assert.True(P.RunUntil(() => pager.page == 3, maxFrames: 6000, realTimeoutSeconds: 30));
        _app.Click(media.gameObject.Find("NextPageButton")!, 3);
        // Page 3 is the last, so the second click must change nothing. A wait for page 3 would be
        // true at once; these frames give a wrong turn time to show.
        P.Run(10);
        Assert.Equal(3, pager.page);
        _app.Click(media.gameObject.Find("PreviousPageButton")!, 3);
        Assert.True(P.RunUntil(() => pager.page == 2, maxFrames: 6000, realTimeoutSeconds: 30));
        Assert.Equal("2 / 3", pager.pageText.text);

        // The pager lies over the page's foot: it goes while the pointer rests and comes back when it moves or a key turns.
        Assert.True(pager.isPagerShown);
        // Seconds turned into frames at 60 a second, with half a second to spare: an idle time of
        // 2 seconds would give 150 frames.
        P.Run((int)((PlaybackBar.IdleSeconds + 0.5f) * 60));
        Assert.False(pager.isPagerShown);
        _app.Backend.MovePointer(media.previewCanvas!.screenRect.center + new System.Numerics.Vector2(7, 3));
        P.Run(2);
        Assert.True(pager.isPagerShown);
        // The pointer rests past the idle time again, so that it is the key, not the earlier
        // movement, that has to bring the pager back.
        P.Run((int)((PlaybackBar.IdleSeconds + 0.5f) * 60));
        _app.Backend.PressKey(Key.Left);
        P.Run(2);
        Assert.True(pager.isPagerShown);
    }

    [Fact]
    public void A_damaged_pdf_is_refused_in_plain_words_with_the_browser_offered()
    {
        _app.LogIn(_app.Host.World.Collector);
        long id = _app.Host.World.Objkts["pdf"];
        var media = Open(id);
        Assert.True(P.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20), "no download button");
        _app.Click(media.downloadBtn!);
        Assert.True(P.RunUntil(() => media.downloading is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 30), "the download did not end");
        var pager = media.pdfPager!;
        // The good page is drawn before its file is overwritten, so the refusal below can only
        // come from the second Open.
        Assert.True(P.RunUntil(() => pager.page == 1, maxFrames: 6000, realTimeoutSeconds: 30), "no first page");
        // The same panel handed a file that only starts like a PDF.
        var path = HicetnuncCacher.Instance.GetObjktArtifactPath(id);
        // The header is right and nothing behind it is a PDF, so looking at the first bytes alone
        // would not catch it.
        File.WriteAllBytes(path, "%PDF-1.4\nnot really\n"u8.ToArray());
        pager.Open(path);
        Assert.True(P.RunUntil(() => media.panelMessageSet!.activeSelf, maxFrames: 6000, realTimeoutSeconds: 30), "no refusal: ");
        Assert.Equal(PdfPager.UnreadableMessage, media.panelMessage!.text);
        Assert.True(media.openInBrowserBtn!.activeSelf);
    }

    [Fact]
    public void Without_the_renderer_a_pdf_says_what_it_needs()
    {
        // Neither program name exists, and nor does the path below. The answer must name the lack
        // of a renderer, not an unreadable file.
        var renderer = new PdfRenderer { pdfinfo = "henlens-no-such-pdfinfo", pdftoppm = "henlens-no-such-pdftoppm" };
        Assert.Equal(PdfRefusal.NoRenderer, renderer.CountPages("/nowhere.pdf").refusal);
        Assert.Equal(PdfRefusal.NoRenderer, renderer.RenderPage("/nowhere.pdf", 1).refusal);
    }
}
