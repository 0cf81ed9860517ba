using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Shell;

/// <summary>
/// The third-party licences over the settings view: the list of the parts the app ships, and a tap on one shows
/// its licence. Long texts go in pieces, so the scroll view draws only the pieces in sight.
/// </summary>
public sealed class LicencesDialog : Component
{
    public const int LinesPerPiece = 40;
    public const string MissingMessage = "The licence notices are not part of this build.";

    public Text? titleText;
    public Text? statusText;
    public ScrollRect? scroll;
    public RectTransform? entries;
    public Button? backButton;

    IReadOnlyList<LicenceNotices.Section> _sections = Array.Empty<LicenceNotices.Section>();

    /// <summary>The sections read, once the file is in.</summary>
    public IReadOnlyList<LicenceNotices.Section> sections => _sections;
    /// <summary>The section shown, or −1 for the list.</summary>
    public int shownSection { get; private set; } = -1;
    public Task? loading { get; private set; }

    public static LicencesDialog Open(GameObject root)
    {
        var dialog = LicencesDialogTemplate.Build(root);
        dialog.loading = dialog.LoadAll();
        dialog.loading.Forget("licence notices");
        return dialog;
    }

    async Task LoadAll()
    {
        Say("Reading the licences…");
        try
        {
            _sections = await LicenceNotices.Load(DestroyToken);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Licence notices not read from " + LicenceNotices.FilePath + ": " + e.Message);
            Say(MissingMessage);
            return;
        }
        DestroyToken.ThrowIfCancellationRequested();
        ShowList();
    }

    public void ShowList()
    {
        shownSection = -1;
        Clear();
        if (titleText != null) titleText.text = "Licences";
        backButton?.gameObject.SetActive(false);
        Say(_sections.Count == 0 ? MissingMessage : "HenLens " + HenLens.Config.AppVersion.Text + " ships these parts, each under its own licence.");
        for (int i = 0; i < _sections.Count; i++)
        {
            int index = i;
            LicencesDialogTemplate.Entry(entries!.gameObject, _sections[i].Title, () => ShowSection(index));
        }
    }

    public void ShowSection(int index)
    {
        if (index < 0 || index >= _sections.Count) return;
        shownSection = index;
        Clear();
        var section = _sections[index];
        if (titleText != null) titleText.text = section.Title;
        backButton?.gameObject.SetActive(true);
        Say("");
        var lines = section.Text.Split('\n');
        for (int start = 0; start < lines.Length; start += LinesPerPiece)
            LicencesDialogTemplate.Piece(entries!.gameObject, string.Join('\n', lines, start, Math.Min(LinesPerPiece, lines.Length - start)));
    }

    public void Close() => Destroy(gameObject);

    void Clear()
    {
        if (entries == null) return;
        // Out of the layout at once: the destroy itself waits for the end of the frame.
        foreach (var child in entries.gameObject.Children.ToList())
        {
            child.SetActive(false);
            Destroy(child);
        }
        if (scroll != null) scroll.verticalNormalizedPosition = 1;
    }

    void Say(string text)
    {
        if (statusText == null) return;
        statusText.text = text;
        statusText.gameObject.SetActive(text != "");
    }
}
