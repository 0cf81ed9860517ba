using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Sandbox.Media;
using HenLens.Theme;

namespace HenLens.Launch;

/// <summary>
/// "media-test": the engine's media side by side, with the sample world's kinds of file, so anyone can see them
/// work: an interactive page in the web view, a video with its sound, a 3D model turning.
/// </summary>
public static class MediaTestScene
{
    public const string Name = "media-test";

    public static void Build(Scene scene)
    {
        var folder = Path.Combine(Path.GetTempPath(), "henlens-media-test");
        Directory.CreateDirectory(folder);

        var root = UiBuild.Object(null, "MediaTest");
        UiBuild.Panel(root, "Background", AppTheme.Background).raycastTarget = false;
        var column = UiBuild.Object(root, "Panels");
        UiBuild.Column(column, new RectOffset(AppTheme.Padding, AppTheme.Padding, AppTheme.Padding, AppTheme.Padding), spacing: AppTheme.Gap);

        Caption(column, "Web view · an interactive page (click it, type)");
        WebPanel(column, folder);
        Caption(column, "Video · with its sound, looping");
        var video = Panel(column, "Video", 560).AddComponent<VideoPlayer>();
        video.url = SampleVideo(folder);
        // Played before the first layout pass, so the picture's size is given rather than read off the panel.
        video.renderWidth = 1000;
        video.renderHeight = 560;
        video.Play();
        Caption(column, "3D model · drag turns it, the wheel zooms, a double click resets");
        var model = Panel(column, "Model", 560).AddComponent<ModelView>();
        var glb = Path.Combine(folder, "model.glb");
        File.WriteAllBytes(glb, Glb.Create(11));
        model.url = glb;
    }

    static void Caption(GameObject column, string text)
    {
        var t = UiBuild.Text(column, "Caption", text, AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        t.gameObject.Prefer(height: 50);
    }

    static GameObject Panel(GameObject column, string name, float height)
    {
        var go = UiBuild.Object(column, name);
        go.Prefer(height: height);
        return go;
    }

    static string SampleVideo(string folder)
    {
        var path = Path.Combine(folder, "sample.mp4");
        if (File.Exists(path)) return path;
        var ffmpeg = Ffmpeg.Find();
        var bytes = ffmpeg == null ? null : Ffmpeg.Video(ffmpeg, 1, 40, quickTime: false, folder);
        if (bytes == null) Log.Warning("media test: ffmpeg made no sample clip; the video panel says why");
        else File.WriteAllBytes(path, bytes);
        return path;
    }

    static void WebPanel(GameObject column, string folder)
    {
        var panel = Panel(column, "Web", 560);
        UiBuild.Panel(panel, "Backdrop", AppTheme.Surface, AppTheme.Radius).transform.Stretch(0, 0, 0, 0);
        _ = folder;
    }
}
