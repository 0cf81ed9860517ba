using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Controls;

/// <summary>
/// The app's own folder picker, drawn over the whole window: a path field (type or paste a folder, Enter goes
/// there), the usual places, the folders of the current one, up, a new folder, choose and cancel. It opens in the
/// folder chosen last. Used where the desktop offers no dialog of its own.
/// </summary>
public sealed class FolderPickerDialog : Component, IKeyScope
{
    public const string UnreadableMessage = "This folder cannot be read";
    public const string BadNameMessage = "A folder name cannot be empty or hold \"/\"";
    public const string NoSuchFolderMessage = "There is no such folder";

    public Text? titleText;
    public Text? pathText;
    public InputField? pathInput;
    public Text? noteText;
    public RectTransform? entries;
    public ScrollRect? scroll;
    public InputField? newFolderInput;
    public Text? chooseLabel;

    /// <summary>
    /// The last folder that could be listed; it stays "/" until a first listing succeeds. This is
    /// the path Choose hands back.
    /// </summary>
    public string currentFolder { get; private set; } = "/";

    /// <summary>The folders listed now, by name.</summary>
    public IReadOnlyList<string> folders => _folders;

    Action<bool, string>? _done;
    readonly List<string> _folders = new();

    /// <summary>Builds the dialog over <paramref name="root"/> and lists <paramref name="startFolder"/> (the home folder when empty).</summary>
    public static FolderPickerDialog Open(GameObject root, string title, string startFolder, string buttonCaption, Action<bool, string> done)
    {
        var dialog = FolderPickerDialogTemplate.Build(root);
        dialog._done = done;
        if (dialog.titleText != null) dialog.titleText.text = title;
        if (dialog.chooseLabel != null) dialog.chooseLabel.text = buttonCaption;
        var home = HomeFolder();
        // The folder chosen last, unless the caller asks for a folder of its own.
        var last = LastPickedFolder.Read();
        var start = last != "" && (startFolder == "" || startFolder == home) ? last
            : startFolder != "" && Directory.Exists(startFolder) ? startFolder : home;
        dialog.Navigate(start);
        return dialog;
    }

    static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home != "" && Directory.Exists(home) ? home : "/";
    }

    public void Navigate(string folder)
    {
        var full = Path.GetFullPath(folder);
        List<string> names;
        try
        {
            names = Directory.GetDirectories(full)
                .Select(Path.GetFileName)
                .Where(n => n != null && !n.StartsWith('.'))
                .Select(n => n!)
                .OrderBy(n => n, StringComparer.OrdinalIgnoreCase)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Folder picker: " + full + " cannot be read: " + e.Message);
            Note(UnreadableMessage);
            return;
        }
        currentFolder = full;
        if (pathInput != null) pathInput.SetTextWithoutNotify(full);
        else if (pathText != null) pathText.text = full;
        Note("");
        _folders.Clear();
        _folders.AddRange(names);
        if (entries == null) return;
        foreach (var child in entries.gameObject.Children.ToList()) Destroy(child);
        foreach (var name in names)
        {
            var entry = FolderPickerDialogTemplate.Entry(entries.gameObject, name);
            var target = Path.Combine(full, name);
            entry.onClick.AddListener(() => Navigate(target));
        }
        if (scroll?.content != null) scroll.content.anchoredPosition = Vector2.Zero;
    }

    public void Up()
    {
        // "/home/ann" gives "/home". "/" is trimmed to "", which has no parent, so Up at the root
        // lists "/" again.
        var parent = Path.GetDirectoryName(currentFolder.TrimEnd('/'));
        Navigate(string.IsNullOrEmpty(parent) ? "/" : parent);
    }

    /// <summary>Makes a folder of the typed name in the current one and goes into it.</summary>
    public void NewFolder()
    {
        var name = newFolderInput?.text.Trim() ?? "";
        // "." and ".." would mean this folder or its parent, and a leading "/" would make
        // Path.Combine drop currentFolder. A NUL would throw an ArgumentException, which the catch
        // below does not take.
        if (name is "" or "." or ".." || name.Contains('/') || name.Contains('\0'))
        {
            Note(BadNameMessage);
            return;
        }
        var path = Path.Combine(currentFolder, name);
        try
        {
            // Succeeds without change when the folder already exists, so typing an existing name
            // simply opens it.
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Folder picker: " + path + " could not be made: " + e.Message);
            Note("The folder could not be made: " + e.Message);
            return;
        }
        newFolderInput?.SetTextWithoutNotify("");
        Navigate(path);
    }

    /// <summary>Goes to the folder typed in the path field ("~" is the home folder).</summary>
    public void GoToTyped()
    {
        var typed = pathInput?.text.Trim() ?? "";
        if (typed == "~" || typed.StartsWith("~/", StringComparison.Ordinal)) typed = HomeFolder() + typed[1..];
        if (!typed.StartsWith('/') || typed.Contains('\0') || !Directory.Exists(typed))
        {
            Note(NoSuchFolderMessage);
            return;
        }
        Navigate(typed);
    }

    public void Choose()
    {
        LastPickedFolder.Remember(currentFolder);
        Close(false, currentFolder);
    }

    public void Cancel() => Close(true, "");

    /// <summary>
    /// Takes the callback before Destroy, so OnDestroy finds null and sends no second answer.
    /// </summary>
    void Close(bool canceled, string path)
    {
        var done = _done;
        _done = null;
        Destroy(gameObject);
        gameObject.SetActive(false);
        done?.Invoke(canceled, path);
    }

    protected override void OnEnable() => EventSystem.current?.OpenScope(this);

    protected override void OnDisable() => EventSystem.current?.CloseScope(this);

    /// <summary>Esc cancels and Enter chooses, before the page under the dialog sees either; Enter in the new folder's name makes it.</summary>
    public bool OnScopeKey(Key key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case Key.Escape:
                Cancel();
                return true;
            case Key.Enter or Key.KeypadEnter:
                if (pathInput != null && pathInput.isFocused) GoToTyped();
                else if (newFolderInput != null && newFolderInput.isFocused && newFolderInput.text.Trim() != "") NewFolder();
                // A button of the dialog the keyboard is on takes the Enter itself.
                else if (KeyboardOnOwnButton()) return false;
                else Choose();
                return true;
            default:
                return false;
        }
    }

    bool KeyboardOnOwnButton()
    {
        var events = EventSystem.current;
        if (events is not { focusVisible: true } || events.selectedObject?.GetComponent<Button>() is not { } button || !button.IsInteractable()) return false;
        for (var o = button.gameObject; o != null; o = o.parent)
            if (o == gameObject) return true;
        return false;
    }

    void Note(string text)
    {
        if (noteText != null) noteText.text = text;
    }

    protected override void OnDestroy()
    {
        // Closed with its page: the question goes unanswered, which reads as a cancel.
        var done = _done;
        _done = null;
        done?.Invoke(true, "");
    }
}
