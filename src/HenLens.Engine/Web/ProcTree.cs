namespace HenLens.Engine.Web;

/// <summary>Processes by /proc: who started whom, and whether they are gone.</summary>
internal static class ProcTree
{
    /// <summary>The descendants of <paramref name="root"/> (and the root itself when asked), alive now.</summary>
    public static List<int> Descendants(int root, bool includeRoot)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            int ppid = ParentOf(pid);
            if (ppid > 0) parents[pid] = ppid;
        }
        var result = new List<int>();
        if (includeRoot && IsAlive(root)) result.Add(root);
        var frontier = new List<int> { root };
        while (frontier.Count > 0)
        {
            var next = new List<int>();
            foreach (var (pid, ppid) in parents)
                if (frontier.Contains(ppid) && !result.Contains(pid)) { result.Add(pid); next.Add(pid); }
            frontier = next;
        }
        return result;
    }

    static int ParentOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // "pid (comm) state ppid ...": the name may hold spaces and parentheses, so read after the last ')'.
            int close = stat.LastIndexOf(')');
            var fields = stat[(close + 2)..].Split(' ');
            return int.Parse(fields[1]);
        }
        catch (Exception) { return 0; }
    }

    /// <summary>True while the process exists and is not a zombie.</summary>
    public static bool IsAlive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            int close = stat.LastIndexOf(')');
            return close > 0 && stat.Length > close + 2 && stat[close + 2] != 'Z' && stat[close + 2] != 'X';
        }
        catch (Exception) { return false; }
    }

    public static void Kill(int pid)
    {
        if (!IsAlive(pid)) return;
        try { System.Diagnostics.Process.GetProcessById(pid).Kill(); }
        catch (Exception) { }
    }

    public static void WaitGone(IEnumerable<int> pids, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        var list = pids.ToList();
        while (DateTime.UtcNow < until && list.Any(IsAlive)) Thread.Sleep(20);
    }
}
