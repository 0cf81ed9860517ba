namespace HenLens.Engine.Web;

/// <summary>
/// Where Chromium is on this machine: HENLENS_CHROMIUM when it is set, else Debian's place, else the names other
/// distributions give it on PATH (Ubuntu's chromium-browser, Fedora's and Arch's chromium, Google's build).
/// </summary>
public static class ChromiumLocator
{
    public const string Variable = "HENLENS_CHROMIUM";

    static readonly string[] Names = ["chromium", "chromium-browser", "google-chrome-stable", "google-chrome"];

    public static string Find() =>
        Find(Environment.GetEnvironmentVariable(Variable), Environment.GetEnvironmentVariable("PATH"), File.Exists);

    /// <summary>The first candidate that exists; Debian's place when none does, so the failure names it.</summary>
    public static string Find(string? asked, string? path, Func<string, bool> exists)
    {
        if (!string.IsNullOrWhiteSpace(asked)) return asked;
        if (exists(ChromiumHost.DefaultExecutablePath)) return ChromiumHost.DefaultExecutablePath;
        var folders = (path ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in Names)
            foreach (var folder in folders)
            {
                var candidate = Path.Combine(folder, name);
                if (exists(candidate)) return candidate;
            }
        return ChromiumHost.DefaultExecutablePath;
    }
}
