/*
 * Holds the folders of src/HenLens to a table of which may use which. Edges searches the text of
 * the source files for namespace mentions and yields one edge for each that leads to another
 * folder; the tests check those edges against Allowed, and Allowed against the folders on disk and
 * the table in docs/ARCHITECTURE.md. The search reads plain text, so a mention in a comment or a
 * string counts too. A change to Allowed needs the same change in the document.
 */
using System.Text.RegularExpressions;

namespace HenLens.Tests.App;

/// <summary>The app's folders depend on each other one way only; a new edge must be a decision, not an accident.</summary>
public sealed class FolderDependencyTests
{
    static readonly string[] Views = ["shell", "lists", "detail", "trades", "following"];
    static readonly string[] Lower = ["controls", "theme", "model", "net", "config"];

    /// <summary>
    /// Each row lists its targets in full, since permission is not passed on: "following" may use
    /// "detail" and "detail" may use "trades", yet "following" may not use "trades". A star allows
    /// every target.
    /// </summary>
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["launch"] = ["*"],
        ["shell"] = Lower,
        ["lists"] = [.. Lower, "shell"],
        ["detail"] = [.. Lower, "shell", "lists", "trades", "server"],
        ["trades"] = [.. Lower, "shell", "lists"],
        ["following"] = [.. Lower, "shell", "lists", "detail", "desktop"],
        ["desktop"] = [],
        ["controls"] = ["theme", "model", "net", "config"],
        ["theme"] = ["config"],
        ["model"] = ["net", "config"],
        ["net"] = ["config"],
        ["config"] = [],
        ["server"] = ["config"],
    };

    /// <summary>
    /// Climbs from the folder of the test binaries to the one that holds HenLens.slnx. Past the
    /// file system root dir becomes null and the assert fails, so the tests must run from inside
    /// the repository.
    /// </summary>
    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "HenLens.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }

    static string AppSource() => Path.Combine(RepositoryRoot(), "src", "HenLens");

    /// <summary>The folder table of the design notes: each row's folder and the folders its second cell names in backticks.</summary>
    static Dictionary<string, string[]> DocumentedTable()
    {
        var text = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "ARCHITECTURE.md"));
        int start = text.IndexOf("<!-- folder-dependencies -->", StringComparison.Ordinal);
        int end = text.IndexOf("<!-- end folder-dependencies -->", StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "docs/ARCHITECTURE.md has no folder table between its markers");
        // Takes only rows of two cells whose first is a single lower-case name in backticks, which
        // leaves out the heading and the dashes below it.
        var row = new Regex(@"^\|\s*`(?<from>[a-z]+)`\s*\|(?<uses>[^|]*)\|\s*$");
        var name = new Regex(@"`(?<to>[a-z]+|\*)`");
        var table = new Dictionary<string, string[]>();
        foreach (var line in text[start..end].Split('\n'))
        {
            var m = row.Match(line.TrimEnd('\r'));
            // "| `theme` | `config` |" gives theme with one target. A second cell without names in
            // backticks gives an empty array, as "desktop" and "config" have in Allowed.
            if (m.Success) table[m.Groups["from"].Value] = name.Matches(m.Groups["uses"].Value).Select(u => u.Groups["to"].Value).ToArray();
        }
        return table;
    }

    [Fact]
    public void The_design_notes_show_the_same_folder_table()
    {
        // Targets are sorted within a row and rows among themselves, so the order in the document
        // or in Allowed does not matter.
        static string Row(KeyValuePair<string, string[]> r) => r.Key + ": " + string.Join(", ", r.Value.Order(StringComparer.Ordinal));
        var documented = DocumentedTable().Select(Row).Order(StringComparer.Ordinal).ToList();
        var held = Allowed.Select(Row).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(held, documented);
    }

    static IEnumerable<(string From, string To, string File)> Edges()
    {
        var root = AppSource();
        var reference = new Regex(@"\bHenLens\.(Sandbox|[A-Z][a-z]+)\b");
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file);
            if (rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal)) continue;
            var parts = rel.Split(Path.DirectorySeparatorChar);
            // A file directly in the root belongs to no folder and gives no edge.
            if (parts.Length < 2) continue;
            string from = parts[0];
            foreach (Match m in reference.Matches(File.ReadAllText(file)))
            {
                string to = m.Groups[1].Value == "Sandbox" ? "sandbox" : m.Groups[1].Value.ToLowerInvariant();
                if (to == from || to == "engine" || to == "tests" || to == "bench") continue;
                yield return (from, to, rel);
            }
        }
    }

    [Fact]
    public void Folders_depend_only_downwards()
    {
        // A folder without a row is wrong as well, whatever it uses. An edge from theme to net is
        // reported, because the row of theme holds only config.
        var wrong = Edges()
            .Where(e => !Allowed.TryGetValue(e.From, out var ok) || !(ok.Contains("*") || ok.Contains(e.To)))
            .Select(e => $"{e.File}: {e.From} → {e.To}")
            .Distinct()
            .ToList();
        Assert.True(wrong.Count == 0, "dependencies against the folder order:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Only_the_launcher_knows_the_sandbox()
    {
        // Still fails if someone adds "sandbox" to another row of Allowed, which would satisfy the
        // test above.
        var users = Edges().Where(e => e.To == "sandbox" && e.From != "launch").Select(e => e.File).Distinct().ToList();
        Assert.True(users.Count == 0, "outside launch/: " + string.Join(", ", users));
    }

    [Fact]
    public void Every_folder_is_a_known_subsystem()
    {
        var root = AppSource();
        // Folders without any C# file below them need no row.
        var folders = Directory.EnumerateDirectories(root).Select(Path.GetFileName)
            .Where(n => n is not ("bin" or "obj" or "assets"))
            .Where(n => Directory.EnumerateFiles(Path.Combine(root, n!), "*.cs", SearchOption.AllDirectories).Any());
        Assert.All(folders, f => Assert.True(Allowed.ContainsKey(f!), f + " is not in the folder order"));
        Assert.All(Views, v => Assert.True(Allowed.ContainsKey(v)));
    }
}
