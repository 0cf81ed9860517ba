using System.Text.RegularExpressions;

namespace HenLens.Tests.App;

/// <summary>Work leaves the main thread through the engine's Worker only, so every job is named, observed and logged.</summary>
public sealed class WorkerOnlyTests
{
    // The one place that starts pool work and threads, and the two keepers that must wait out the process they forked.
    static readonly string[] Allowed =
    [
        "HenLens.Engine/Async/Worker.cs",
        "HenLens.Engine/Platform/TiedChildProcess.cs",
        "HenLens.Engine/Web/ChromiumProcess.cs",
    ];

    [Fact]
    public void No_code_of_the_app_or_the_engine_starts_a_thread_or_pool_work_of_its_own()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "HenLens.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var src = Path.Combine(dir!.FullName, "src");
        var start = new Regex(@"\bTask\.Run\s*\(|\bTask\.Factory\.StartNew\s*\(|\bnew\s+Thread\s*\(|\bThreadPool\.(Unsafe)?QueueUserWorkItem\s*\(");
        var found = new List<string>();
        foreach (var project in new[] { "HenLens", "HenLens.Engine" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(src, project), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(src, file).Replace(Path.DirectorySeparatorChar, '/');
                if (rel.Contains("/obj/") || rel.Contains("/bin/") || Allowed.Contains(rel)) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                    if (start.IsMatch(lines[i]) && !lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal)) found.Add($"{rel}:{i + 1}: {lines[i].Trim()}");
            }
        Assert.True(found.Count == 0, "start these through Worker:\n" + string.Join("\n", found));
    }
}
