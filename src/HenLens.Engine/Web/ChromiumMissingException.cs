namespace HenLens.Engine.Web;

/// <summary>The Chromium executable is not where the settings say.</summary>
public sealed class ChromiumMissingException(string path) : Exception($"Chromium is not installed at {path}")
{
    public string Path { get; } = path;
}

/// <summary>Chromium is there but did not start or did not answer.</summary>
public sealed class ChromiumStartException(string message, Exception? inner = null) : Exception(message, inner);
