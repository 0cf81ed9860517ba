using HenLens.Engine;

namespace HenLens.Controls;

/// <summary>Opens a web page in the system browser; bound to links in the templates.</summary>
public sealed class OpenUrlScript : Component
{
    public void OpenUrl(string targetUrl)
    {
        if (string.IsNullOrWhiteSpace(targetUrl))
        {
            Log.Warning("OpenUrl: no address given");
            return;
        }
        Application.OpenURL(targetUrl);
    }
}
