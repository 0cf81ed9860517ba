/*
 * Fills the cache with a page of tracked cards and small JPEG previews, opens the tracked list in
 * a running app and checks which cards hold a texture. OpenPage and Settle bring the page to rest,
 * and Held takes a snapshot that the scrolling test compares at the top, in the middle and at the
 * top again. The other test steps the frames itself, because it must count how many pictures
 * arrive between two looks. Both need the app started before the shell is used, and the cache
 * filled before the view is opened.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Lists;

/// <summary>A page of a hundred cards with cached previews holds the pictures of the cards in and near sight only.</summary>
public sealed class ThumbnailWindowTests : IDisposable
{
    readonly AppRun _app = new();
    const int Count = 100;

    TrackedObjktsView OpenPage()
    {
        _app.Start();
        AppRun.Shell.settings.objktsPerPage = Count;
        var jpeg = ImageCodec.EncodeJpeg(Enumerable.Repeat((byte)180, 8 * 8 * 4).ToArray(), 8, 8, 75);
        for (int id = 1; id <= Count; id++)
        {
            HicetnuncCacher.Instance.SaveObjktMetadata(new ObjktData { id = id, objktName = "Card " + id, thumbnailUri = "ipfs://QmT" + id, mime = "image/jpeg", creator = TestAddresses.Tz1("window") });
            HicetnuncCacher.Instance.SaveObjktCacheImage(id, CacheImageType.ZorvThumbnail, new CacheImageData(jpeg, "image/jpeg"));
            AppRun.Shell.AddObjktIntoTrackedList(id);
        }
        AppRun.Shell.SwitchToView(MenuCatalog.TrackedViewName);
        _app.Player.Run(2);
        var view = _app.Get<TrackedObjktsView>();
        // A finished page load does not mean that the pictures are in, so this wait is followed by
        // Settle, which waits for the cards' own cache reads.
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 3000, realTimeoutSeconds: 30));
        Settle(view);
        return view;
    }

    /// <summary>
    /// The first three frames give a new page or a scroll time to start its reads. Without them no
    /// card might be reading yet, and the wait would end at once.
    /// </summary>
    void Settle(HENBaseView view)
    {
        _app.Player.Run(3);
        Assert.True(_app.Player.RunUntil(() => view.canvasList.All(c => !c.objktImage!.isReadingCache), maxFrames: 3000, realTimeoutSeconds: 20));
        _app.Player.Run(2);
    }

    /// <summary>
    /// The index is the card's place in canvasList, so two snapshots can be compared position by
    /// position.
    /// </summary>
    static bool[] Held(HENBaseView view) => view.canvasList.Select(c => c.objktImage!.previewTexture != null).ToArray();

    [Fact]
    public void Cached_pictures_come_into_a_frame_a_few_at_a_time()
    {
        _app.Start();
        AppRun.Shell.settings.objktsPerPage = Count;
        var jpeg = ImageCodec.EncodeJpeg(Enumerable.Repeat((byte)90, 8 * 8 * 4).ToArray(), 8, 8, 75);
        for (int id = 1; id <= Count; id++)
        {
            HicetnuncCacher.Instance.SaveObjktMetadata(new ObjktData { id = id, objktName = "Card " + id, thumbnailUri = "ipfs://QmT" + id, mime = "image/jpeg", creator = TestAddresses.Tz1("window") });
            HicetnuncCacher.Instance.SaveObjktCacheImage(id, CacheImageType.ZorvThumbnail, new CacheImageData(jpeg, "image/jpeg"));
            AppRun.Shell.AddObjktIntoTrackedList(id);
        }
        AppRun.Shell.SwitchToView(MenuCatalog.TrackedViewName);
        _app.Player.Run(2);
        var view = _app.Get<TrackedObjktsView>();
        var shown = new HashSet<ObjktCanvas>();
        int most = 0;
        // Counts as well as answers, so it has to run once per frame. A card counts only when it
        // first shows a picture, because shown only grows: 3 cards after one frame and 5 after the
        // next are 3 and then 2 arrivals, and most stays 3.
        bool Settled()
        {
            var now = view.canvasList.Where(c => c.objktImage!.previewTexture != null).ToList();
            most = Math.Max(most, now.Count(c => !shown.Contains(c)));
            shown.UnionWith(now);
            // The count check matters because All is true for an empty list.
            return view.loadsFinished > 0 && view.canvasList.Count == Count && view.canvasList.All(c => !c.objktImage!.isReadingCache);
        }
        // One frame at a time, with time for the reads off the main thread to end inside it.
        for (int i = 0; i < 3000 && !Settled(); i++)
        {
            _app.Player.Step();
            Thread.Sleep(1);
        }
        _app.Player.Run(3);
        // Called for its counting and not its answer, to take in pictures that came during the
        // last frames.
        Settled();

        // With no more pictures than one frame's share, the limit below would hold even if they
        // all came at once.
        Assert.True(shown.Count > PictureUploadTurns.PerFrame, "too few pictures to tell");
        Assert.InRange(most, 1, PictureUploadTurns.PerFrame);
    }

    [Fact]
    public void Far_cards_give_their_pictures_back_and_read_them_again_when_they_come_near()
    {
        var view = OpenPage();
        var scroll = view.GetComponentInChildren<ScrollRect>()!;
        Assert.Equal(Count, view.canvasList.Count);
        // Every card counts as loaded although only some hold a texture, as the next checks show.
        Assert.All(view.canvasList, c => Assert.True(c.isThumbnailLoaded));

        var top = Held(view);
        Assert.True(top[0] && top[5], "the cards in sight show their pictures");
        Assert.False(top[Count - 1]);
        Assert.InRange(top.Count(h => h), 6, 25);

        // A ScrollRect's vertical position is 1 at the top and 0 at the bottom, so one half brings
        // card 50 into sight and leaves card 0 far off.
        scroll.verticalNormalizedPosition = 0.5f;
        Settle(view);
        var middle = Held(view);
        Assert.True(middle[Count / 2]);
        Assert.False(middle[0]);
        Assert.True(view.canvasList[0].objktImage!.isParked);
        Assert.InRange(middle.Count(h => h), 6, 25);

        scroll.verticalNormalizedPosition = 1;
        Settle(view);
        Assert.True(Held(view)[0], "the first card's picture came back from the cache");
        Assert.False(Held(view)[Count / 2]);
    }

    public void Dispose() => _app.Dispose();
}
