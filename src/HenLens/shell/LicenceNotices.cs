using HenLens.Engine;

namespace HenLens.Shell;

/// <summary>
/// The third-party notices the build carries (assets/ThirdPartyNotices.txt, written by scripts/make-notices.sh),
/// cut into one section per part: a "---- name version ----" line starts each.
/// </summary>
public static class LicenceNotices
{
    public const string FileName = "ThirdPartyNotices.txt";

    public sealed record Section(string Title, string Text);

    public static string FilePath => Path.Combine(Application.assetsPath, FileName);

    public static IReadOnlyList<Section> Split(string text)
    {
        var sections = new List<Section>();
        string title = "HenLens";
        var body = new System.Text.StringBuilder();
        foreach (var raw in text.Replace("\r", "").Split('\n'))
        {
            if (raw.StartsWith("---- ", StringComparison.Ordinal) && raw.EndsWith(" ----", StringComparison.Ordinal) && raw.Length > 10)
            {
                Add();
                title = raw[5..^5];
                continue;
            }
            body.Append(raw).Append('\n');
        }
        Add();
        return sections;

        void Add()
        {
            var t = body.ToString().Trim('\n');
            if (t.Length > 0) sections.Add(new Section(title, t));
            body.Clear();
        }
    }

    /// <summary>Reads and cuts the file off the main thread.</summary>
    public static Task<IReadOnlyList<Section>> Load(CancellationToken token) =>
        Worker.Run("licence notices", () => Split(File.ReadAllText(FilePath)), token);
}
