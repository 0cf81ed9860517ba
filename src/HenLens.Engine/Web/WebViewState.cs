namespace HenLens.Engine.Web;

public enum WebViewState
{
    /// <summary>No page asked for yet.</summary>
    Idle,
    /// <summary>Waiting for Chromium and a tab.</summary>
    Starting,
    /// <summary>The page is loading.</summary>
    Loading,
    /// <summary>The page has loaded and its frames are shown.</summary>
    Ready,
    /// <summary>Chromium is missing or would not start.</summary>
    NeedsChromium,
    /// <summary>Chromium or the page went away.</summary>
    Stopped,
    /// <summary>The page used more memory than a page may, and was stopped.</summary>
    OutOfMemory,
}
