using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace HenLens.Engine;

/// <summary>
/// Renders pages of a PDF with poppler's tools as child processes: pdfinfo for the page count, pdftoppm for a
/// page as a PNG at a bounded size. A PDF is strangers' input, so each run has a time limit, an address-space
/// and CPU limit (prlimit) and dies with the app (parent-death signal); what it prints is capped. Blocking: call
/// it off the main thread.
/// </summary>
public sealed partial class PdfRenderer
{
    public const string DefaultPdftoppm = "pdftoppm";
    public const string DefaultPdfinfo = "pdfinfo";

    /// <summary>Longest side of a rendered page in pixels.</summary>
    public const int MaxPageSide = 2048;

    /// <summary>Real seconds one run may take before it is killed.</summary>
    public const double TimeLimitSeconds = 20;

    /// <summary>Address space one run may map.</summary>
    public const long MemoryLimitBytes = 1L << 30;

    const int MaxOutputBytes = 64 << 20;

    /// <summary>The programs; tests point them elsewhere.</summary>
    public string pdftoppm = DefaultPdftoppm;
    public string pdfinfo = DefaultPdfinfo;

    public double timeLimitSeconds = TimeLimitSeconds;

    public readonly record struct Count(int pages, PdfRefusal refusal, string detail);

    public readonly record struct Page(DecodedImage? image, PdfRefusal refusal, string detail);

    [GeneratedRegex(@"^Pages:\s+(\d+)\s*$", RegexOptions.Multiline)]
    private static partial Regex PagesLine();

    /// <summary>How many pages the document has.</summary>
    public Count CountPages(string path)
    {
        var run = Run(pdfinfo, [path]);
        if (run.refusal != PdfRefusal.None) return new Count(0, run.refusal, run.detail);
        var m = PagesLine().Match(System.Text.Encoding.UTF8.GetString(run.output));
        if (!m.Success || !int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int pages) || pages <= 0)
            return new Count(0, PdfRefusal.Unreadable, "pdfinfo names no pages: " + run.detail);
        return new Count(pages, PdfRefusal.None, "");
    }

    /// <summary>Page <paramref name="page"/> (from 1) with its longer side <paramref name="maxSide"/> pixels at most.</summary>
    public Page RenderPage(string path, int page, int maxSide = MaxPageSide)
    {
        if (page < 1) return new Page(null, PdfRefusal.NoSuchPage, $"page {page}");
        var n = page.ToString(CultureInfo.InvariantCulture);
        var side = Math.Clamp(maxSide, 16, MaxPageSide).ToString(CultureInfo.InvariantCulture);
        var run = Run(pdftoppm, ["-png", "-f", n, "-l", n, "-scale-to", side, "-singlefile", path]);
        if (run.refusal != PdfRefusal.None) return new Page(null, run.refusal, run.detail);
        if (run.output.Length == 0) return new Page(null, PdfRefusal.NoSuchPage, $"page {page} rendered nothing: {run.detail}");
        var image = ImageCodec.Decode(run.output, 0, out var refusal);
        if (image == null) return new Page(null, PdfRefusal.Unreadable, $"the rendered page did not decode ({refusal})");
        return new Page(image, PdfRefusal.None, "");
    }

    readonly record struct Result(byte[] output, PdfRefusal refusal, string detail);

    Result Run(string program, string[] args)
    {
        if (TiedChildProcess.ResolveProgram(program) is not { } resolved)
            return new Result([], PdfRefusal.NoRenderer, $"'{program}' is not installed");
        var limiter = TiedChildProcess.ResolveProgram("prlimit");
        var psi = new ProcessStartInfo(limiter ?? resolved)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (limiter != null)
        {
            psi.ArgumentList.Add("--as=" + MemoryLimitBytes.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("--cpu=" + ((int)Math.Ceiling(timeLimitSeconds)).ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(resolved);
        }
        else Log.Warning("prlimit is missing, so a PDF renderer runs without a memory limit");
        foreach (var a in args) psi.ArgumentList.Add(a);

        Process p;
        try
        {
            p = TiedChildProcess.Start(psi);
        }
        catch (Win32Exception e)
        {
            return new Result([], PdfRefusal.NoRenderer, $"'{program}' could not be started: {e.Message}");
        }
        using (p)
        {
            try { p.StandardInput.Close(); } catch (IOException) { }
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.BaseStream;
            // On the pool: a caller's synchronization context must not be needed to finish the read.
            var output = Worker.Run("PDF output read", () => ReadCapped(stdout), CancellationToken.None);
            bool inTime = output.Wait(TimeSpan.FromSeconds(timeLimitSeconds)) && p.WaitForExit(TimeSpan.FromSeconds(2));
            if (!inTime || output.Result == null)
            {
                Kill(p);
                return new Result([], PdfRefusal.TooHeavy, inTime ? $"it wrote more than {MaxOutputBytes >> 20} MB" : $"it took over {timeLimitSeconds:0} s");
            }
            var err = stderr.Wait(500) ? Tail(stderr.Result) : "";
            // Killed by a limit: SIGKILL (address space met in a way it could not survive) or SIGXCPU.
            if (p.ExitCode is 137 or 152 || p.ExitCode < 0) return new Result([], PdfRefusal.TooHeavy, $"it was stopped by its limits (exit {p.ExitCode}) {err}");
            if (p.ExitCode != 0) return new Result([], PdfRefusal.Unreadable, $"exit {p.ExitCode}: {err}");
            return new Result(output.Result, PdfRefusal.None, err);
        }
    }

    static async Task<byte[]?> ReadCapped(Stream stream)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > MaxOutputBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(2000);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
    }

    static string Tail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" | ", lines.TakeLast(3));
    }
}
