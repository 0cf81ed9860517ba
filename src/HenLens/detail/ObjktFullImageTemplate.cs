/*
 * Builds the media panel's object tree in code and stores references to its parts in an
 * ObjktFullImage, which shows and hides them afterwards. Build creates that component first,
 * because the buttons made later bind straight to its methods, then calls Playback, Pdf and
 * Controls to fill in their sections. The sound and video bar and the PDF pager are components of
 * their own, wired here to the canvas they cover. Layers that depend on the kind of work are left
 * inactive, so a new panel shows none of them until something activates its set.
 */
using System.Numerics;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Engine.Web;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Detail;

/// <summary>
/// The media panel (picture, video, web view and 3D view stacked in one rectangle, with the loading line, the
/// message line and the full screen button) and its row of controls (download, progress, export, delete).
/// </summary>
public static class ObjktFullImageTemplate
{
    public const string FullScreenCaption = "Full screen";
    public const string LeaveFullScreenCaption = "Close";

    /// <summary>
    /// Heights are in layout units and add up: a media height of 800 with controls of 100 gives a
    /// block of 900, in which the picture area and the button row are stacked. The returned panel
    /// is wired but has no work loaded.
    /// </summary>
    public static ObjktFullImage Build(GameObject column, float mediaHeight, float controlsHeight)
    {
        var media = UiBuild.Object(column, "Media").FixedHeight(mediaHeight + controlsHeight);
        UiBuild.Column(media);
        var panel = media.AddComponent<ObjktFullImage>();

        var canvas = UiBuild.Object(media, "MediaPanel").FixedHeight(mediaHeight);
        panel.previewCanvas = canvas.transform;
        UiBuild.Panel(canvas, "Backdrop", Color.FromHex(0x08090B)).raycastTarget = false;

        var picture = UiBuild.Object(canvas, "PreviewImage");
        var raw = picture.AddComponent<RawImage>();
        raw.raycastTarget = false;
        // Transparent while no texture is set, so the empty picture does not cover the backdrop.
        // Whatever puts up a texture must also reset the colour, as PdfPager does with white.
        raw.color = Color.clear;
        var fitter = picture.AddComponent<AspectRatioFitter>();
        // The ratio is supplied with each picture, as width over height: a PDF page rendered at
        // 600 by 800 sets 0.75 and is fitted inside the canvas without distortion.
        fitter.aspectMode = AspectMode.FitInParent;
        panel.previewImg = raw;
        panel.previewFitter = fitter;

        var video = UiBuild.Object(canvas, "Video");
        var player = video.AddComponent<VideoPlayer>();
        player.raycastTarget = false;
        panel._video = player;
        video.SetActive(false);

        Playback(canvas, panel);
        // The pager receives the same picture and fitter used for previews, so a PDF page replaces
        // the preview's texture and needs no layer of its own.
        Pdf(canvas, panel, raw, fitter);

        var web = UiBuild.Object(canvas, "WebviewSet");
        // The web view sits inside a wrapper, and the wrapper is what gets switched on and off;
        // the 3D view below follows the same pattern.
        panel.webviewSet = web;
        panel.webviewCanvas = UiBuild.Object(web, "WebView").AddComponent<WebView>();
        web.SetActive(false);

        var model = UiBuild.Object(canvas, "ModelSet");
        panel.modelSet = model;
        panel.modelView = UiBuild.Object(model, "ModelView").AddComponent<ModelView>();
        model.SetActive(false);

        var loading = UiBuild.Text(canvas, "LoadingImgSet", "Loading preview ...", AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        panel.loadingImgSet = loading.gameObject;
        loading.gameObject.SetActive(false);

        // The same placeholder as a card's picture without an image.
        var none = UiBuild.Text(canvas, "NoImageSet", "no image", AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        none.raycastTarget = false;
        panel.noImageSet = none.gameObject;
        none.gameObject.SetActive(false);

        var message = UiBuild.Panel(canvas, "PanelMessage", AppTheme.Scrim, AppTheme.SmallRadius);
        message.raycastTarget = false;
        message.transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1000, 72));
        var messageText = UiBuild.Text(message.gameObject, "Text", "", AppTheme.TinySize, AppTheme.Text, TextAnchor.MiddleCenter);
        // One line only: the box is 72 high, so a message wider than its 1000 units ends in an
        // ellipsis instead of wrapping out of it.
        messageText.wrap = false;
        messageText.overflow = TextOverflow.Ellipsis;
        panel.panelMessage = messageText;
        message.gameObject.SetActive(false);
        panel.panelMessageSet = message.gameObject;

        var browser = UiBuild.Button(canvas, "OpenInBrowserButton", ObjktFullImage.OpenInBrowserCaption, panel.OpenInBrowser, AppTheme.Scrim, AppTheme.TinySize, AppTheme.SmallRadius);
        // The message line covers 24 to 96 above the panel's foot, so starting at 112 leaves a gap
        // of 16 when both are shown.
        browser.transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(420, 64));
        // The button's text is looked up by the child name "Label". Renaming that child in
        // UiBuild.Button would make this and the similar lookups below fail with a null reference.
        browser.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
        panel.openInBrowserBtn = browser.gameObject;
        browser.gameObject.SetActive(false);

        var full = UiBuild.Button(canvas, "FullScreenButton", FullScreenCaption, panel.ToggleFullScreen, AppTheme.Scrim, AppTheme.TinySize, AppTheme.SmallRadius);
        full.transform.TopRight(20, 20, 200, 64);
        var fullLabel = full.gameObject.Find("Label")!.GetComponent<Text>()!;
        fullLabel.color = AppTheme.Text;
        // Kept so that the caption can change with the full screen state; the button itself is
        // built with the caption for entering it.
        panel.fullScreenLabel = fullLabel;

        Controls(media, panel, controlsHeight);
        return panel;
    }

    // A sound work's player, and the control bar shared by sound and video: a band along the bottom of the picture.
    static void Playback(GameObject canvas, ObjktFullImage panel)
    {
        var sound = UiBuild.Object(canvas, "SoundSet");
        panel.soundSet = sound;
        panel._sound = sound.AddComponent<SoundPlayer>();
        sound.SetActive(false);

        var set = UiBuild.Object(canvas, "PlaybackSet");
        var bar = set.AddComponent<PlaybackBar>();
        // The whole canvas counts as hover area, not just the band, so moving the pointer anywhere
        // over the picture brings the faded controls back.
        bar.hoverArea = canvas.transform;
        panel.playbackBar = bar;

        var band = UiBuild.Panel(set, "PlaybackControls", AppTheme.Scrim, AppTheme.SmallRadius);
        band.transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1040, 96));
        // PlaybackBar's fade asks for this group through a lambda each time, so it may be assigned
        // after the component was constructed.
        bar.band = band.gameObject.AddComponent<CanvasGroup>();
        var row = UiBuild.Row(band.gameObject, new RectOffset(16, 16, 12, 12), spacing: 16);
        row.childForceExpandHeight = true;

        var play = UiBuild.Button(band.gameObject, "PlayButton", PlaybackBar.PlayCaption, bar.TogglePlay, AppTheme.Accent, AppTheme.TinySize, AppTheme.SmallRadius);
        play.gameObject.Prefer(width: 150);
        bar.playLabel = play.gameObject.Find("Label")!.GetComponent<Text>();

        // Takes the width the fixed controls leave: 1040 less 32 padding, 64 for four gaps and 640
        // for the other four items, about 304.
        bar.progress = Track(band.gameObject, "Progress", flexible: 1);

        // A fixed width keeps the seek track from changing size as the digits of the time change.
        var time = UiBuild.Object(band.gameObject, "Time").Prefer(width: 170);
        bar.timeText = UiBuild.Text(time, "Text", "0:00 / -:--", AppTheme.TinySize, AppTheme.Text, TextAnchor.MiddleCenter);
        bar.timeText.wrap = false;

        var mute = UiBuild.Button(band.gameObject, "MuteButton", PlaybackBar.MuteCaption, bar.ToggleMute, AppTheme.SurfaceRaised, AppTheme.TinySize, AppTheme.SmallRadius);
        mute.gameObject.Prefer(width: 170);
        var muteLabel = mute.gameObject.Find("Label")!.GetComponent<Text>()!;
        muteLabel.color = AppTheme.Text;
        bar.muteLabel = muteLabel;

        bar.volumeTrack = Track(band.gameObject, "Volume", width: 150);
        // Full until a player is attached; PlaybackBar.Refresh then shows that player's volume, or
        // 0 when muted.
        bar.volumeTrack.Show(1);

        // A child of the set and not of the band, so the message does not fade with the controls.
        var note = UiBuild.Text(set, "PlaybackMessage", "", AppTheme.SmallSize, AppTheme.Text, TextAnchor.MiddleCenter);
        note.raycastTarget = false;
        bar.messageText = note;
        note.gameObject.SetActive(false);
        // PlaybackBar lives on this object, and its Attach activates it again.
        set.SetActive(false);
    }

    // A document's pager: Previous, the page number and Next along the bottom of the page.
    static void Pdf(GameObject canvas, ObjktFullImage panel, RawImage picture, AspectRatioFitter fitter)
    {
        var set = UiBuild.Object(canvas, "PdfSet");
        var pager = set.AddComponent<PdfPager>();
        pager.target = picture;
        pager.fitter = fitter;
        // The pager measures this rectangle to choose its render size: a canvas of 900 by 700 on
        // screen asks for a page with a longest side of 900.
        pager.area = canvas.transform;
        panel.pdfPager = pager;

        var band = UiBuild.Panel(set, "PdfControls", AppTheme.Scrim, AppTheme.SmallRadius);
        band.transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(640, 96));
        var row = UiBuild.Row(band.gameObject, new RectOffset(16, 16, 12, 12), spacing: 16);
        row.childForceExpandHeight = true;
        UiBuild.Button(band.gameObject, "PreviousPageButton", PdfPager.PreviousCaption, pager.Previous, AppTheme.SurfaceRaised, AppTheme.TinySize, AppTheme.SmallRadius)
            .gameObject.Prefer(width: 200).Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
        var number = UiBuild.Object(band.gameObject, "PageNumber");
        number.AddComponent<LayoutElement>().flexibleWidth = 1;
        pager.pageText = UiBuild.Text(number, "Text", "", AppTheme.TinySize, AppTheme.Text, TextAnchor.MiddleCenter);
        pager.pageText.wrap = false;
        UiBuild.Button(band.gameObject, "NextPageButton", PdfPager.NextCaption, pager.Next, AppTheme.SurfaceRaised, AppTheme.TinySize, AppTheme.SmallRadius)
            .gameObject.Prefer(width: 200).Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
        // Only the band is handed over as the bar. Hiding it for a single-page document leaves the
        // set active, so the pager's Update still runs and can render the page again for full
        // screen.
        pager.bar = band.gameObject;
        pager.barGroup = band.gameObject.AddComponent<CanvasGroup>();
        set.SetActive(false);
    }

    /// <summary>
    /// Makes a seek track for a row. Pass either a flexible share or a fixed width; the default of
    /// -1 leaves the preferred width unset.
    /// </summary>
    static SeekTrack Track(GameObject row, string name, float flexible = 0, float width = -1)
    {
        var track = UiBuild.Panel(row, name, AppTheme.Background, 8);
        var element = track.gameObject.AddComponent<LayoutElement>();
        element.flexibleWidth = flexible;
        if (width > 0) element.preferredWidth = width;
        var area = UiBuild.Object(track.gameObject, "BarArea");
        // Insets the visible bar: in a band whose inner height is 72, 28 off the top and bottom
        // leaves 16. The taller track around it remains the pointer's target, since the bar
        // ignores raycasts.
        area.transform.Stretch(0, 28, 0, 28);
        var bar = UiBuild.Panel(area, "Bar", AppTheme.Accent, 8);
        bar.raycastTarget = false;
        bar.transform.pivot = new Vector2(0, 0.5f);
        // With the pivot at the left edge, the horizontal scale is the filled share: 0 is empty,
        // 0.25 covers the left quarter.
        bar.transform.localScale = new Vector2(0, 1);
        var seek = track.gameObject.AddComponent<SeekTrack>();
        seek.fill = bar.transform;
        return seek;
    }

    static void Controls(GameObject media, ObjktFullImage panel, float height)
    {
        var row = UiBuild.Panel(media, "MediaControls", AppTheme.Surface).gameObject.FixedHeight(height);
        var group = UiBuild.Row(row, new RectOffset(AppTheme.Gap, AppTheme.Gap, 16, 16), spacing: AppTheme.Gap);
        group.childForceExpandHeight = true;

        panel.downloadBtn = ObjktDataSubViewTemplate.Button(row, "DownloadButton", "Download", panel.StartDownloadArtifact, AppTheme.Accent, 260).gameObject;

        var caption = UiBuild.Object(row, "DownloadCaption").Prefer(width: 300);
        var captionText = UiBuild.Text(caption, "Text", "", AppTheme.SmallSize, AppTheme.Text, TextAnchor.MiddleLeft);
        captionText.wrap = false;
        // The holder is stored for showing and hiding, the text inside it for changing the words.
        panel.downloadBtnText = caption;
        panel.downloadBtnDisplayText = captionText;
        caption.SetActive(false);

        var track = UiBuild.Panel(row, "DownloadProgress", AppTheme.Background, 8);
        track.raycastTarget = false;
        track.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        var inner = UiBuild.Object(track.gameObject, "BarArea");
        inner.transform.Stretch(0, 26, 0, 26);
        var bar = UiBuild.Panel(inner, "Bar", AppTheme.Accent, 8);
        bar.raycastTarget = false;
        bar.transform.pivot = new Vector2(0, 0.5f);
        bar.transform.localScale = new Vector2(0, 1);
        panel.downloadingProgressBarSet = track.gameObject;
        panel.downloadBarAnchor = bar.transform;
        track.gameObject.SetActive(false);

        // Pushes the buttons after it to the right. Its tiny weight hardly counts beside a sibling
        // of weight 1: of 1001 spare units, the progress track would take 1000.
        UiBuild.Object(row, "Spacer").AddComponent<LayoutElement>().flexibleWidth = 0.001f;
        panel.exportBtnSet = ObjktDataSubViewTemplate.Button(row, "ExportButton", "Export", panel.ExportArtifact, AppTheme.SurfaceRaised, 200).gameObject;
        panel.exportBtnSet.SetActive(false);
        panel.deleteBtnSet = ObjktDataSubViewTemplate.Button(row, "DeleteButton", "Delete", panel.AskDeleteArtifact, AppTheme.SurfaceRaised, 200).gameObject;
        panel.deleteBtnSet.SetActive(false);

        // The question and its two answers share one parent, so a single SetActive switches them
        // together.
        var confirm = UiBuild.Object(row, "DeleteConfirm");
        confirm.AddComponent<LayoutElement>().flexibleWidth = 1;
        UiBuild.Row(confirm, spacing: AppTheme.Gap).childForceExpandHeight = true;
        var questionBox = UiBuild.Object(confirm, "Question").Prefer(width: 460);
        questionBox.GetComponent<LayoutElement>()!.flexibleWidth = 1;
        var question = UiBuild.Text(questionBox, "Text", ObjktFullImage.DeleteQuestion, AppTheme.SmallSize, AppTheme.Text, TextAnchor.MiddleLeft);
        question.wrap = false;
        question.overflow = TextOverflow.Ellipsis;
        // This button calls ConfirmDeleteArtifact, while the row's own Delete button calls
        // AskDeleteArtifact; swapping the handlers would skip the question.
        ObjktDataSubViewTemplate.Button(confirm, "ConfirmDeleteButton", "Delete", panel.ConfirmDeleteArtifact, AppTheme.Accent, 180);
        ObjktDataSubViewTemplate.Button(confirm, "KeepButton", "Keep", panel.KeepArtifact, AppTheme.SurfaceRaised, 160);
        panel.deleteConfirmSet = confirm;
        confirm.SetActive(false);

        // Uses the data manager's message box when there is one, else searches the scene. The
        // lookup runs once here and may yield null, so a box created later is not picked up by
        // this line.
        panel.messageBox = HicetnuncDataManager.Instance?.messageBox ?? SceneManager.FindObjectOfType<MessageCanvas>();
    }
}
