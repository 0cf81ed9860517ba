/*
 * Runs the sandbox executable as a child process and turns its console output into the values a
 * benchmark needs. Start launches it twice over the same world, seed and data directory: a short
 * run that lists the accounts, then the one that stays up. The caller owns the returned object and
 * must dispose it, since Dispose is what kills the child.
 */
using System.Diagnostics;
using HenLens.Sandbox;

namespace HenLens.Bench;

/// <summary>The sandbox's executable as a child process over a world: its addresses as it prints them, and one account's address.</summary>
public sealed class SandboxProcess : IDisposable
{
    readonly Process _process;

    public SandboxUrls Urls { get; }
    public string Address { get; }

    SandboxProcess(Process process, SandboxUrls urls, string address)
    {
        _process = process;
        Urls = urls;
        Address = address;
    }

    static ProcessStartInfo Executable(string world, string dataDir, params string[] more)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HenLens.Sandbox.dll"));
        foreach (var a in new[] { "--world", world, "--seed", "1", "--data-dir", dataDir }.Concat(more)) info.ArgumentList.Add(a);
        return info;
    }

    public static SandboxProcess Start(string world, string dataDir, string account)
    {
        using var list = Process.Start(Executable(world, dataDir, "--list-accounts"))!;
        string accounts = list.StandardOutput.ReadToEnd();
        list.WaitForExit();
        // The first word of a line is the account, the second its address; an unlisted account
        // makes First throw before the lasting child is started.
        string address = accounts.Split('\n').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .First(w => w.Length > 1 && w[0] == account)[1];

        var process = Process.Start(Executable(world, dataDir))!;
        // Errors are read and dropped, because a full pipe would block the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var seen = new Dictionary<string, string>();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null && line != "Ctrl+C stops.")
        {
            // The trimmed text before the first "http" becomes the key and the rest the address; a
            // line without it gives -1 and is skipped.
            int cut = line.IndexOf("http", StringComparison.Ordinal);
            if (cut > 0) seen[line[..cut].Trim()] = line[cut..].Trim();
        }
        if (line == null) throw new InvalidOperationException("the sandbox ended before it was ready");
        // Keeps its stdout drained.
        _ = Task.Run(() => process.StandardOutput.ReadToEnd());
        var urls = new SandboxUrls(seen["indexer"], seen["indexer mirror 1"], seen["indexer mirror 2"], seen["status"], seen["profile indexer"],
            seen["account indexer"], seen["avatars"], seen["ipfs gateway"], seen["ipfs node api"], "", seen["second gateway"], seen["teztok"]);
        return new SandboxProcess(process, urls, address);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
