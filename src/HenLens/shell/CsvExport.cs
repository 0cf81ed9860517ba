using System.Globalization;
using CsvHelper;
using HenLens.Engine;
using HenLens.Net;

namespace HenLens.Shell;

/// <summary>
/// How every export writes its CSV: RFC 4180 (a header row, CRLF line ends, fields quoted when they hold a quote, comma
/// or line break), UTF-8 without a byte order mark, times in ISO 8601 UTC, prices in tez as plain decimal numbers. A
/// field that starts like a spreadsheet formula gets a ' in front, so opening the file never runs what an artist typed.
/// The file is written off the frame beside its final name and moved there, so a failed write leaves no half file.
/// </summary>
public static class CsvExport
{
    public static readonly CsvWriterOptions Options = CsvWriterOptions.Default with
    {
        NewLine = "\r\n", Quoting = CsvQuoting.WhenNeeded, Injection = CsvInjection.Escape, WriteByteOrderMark = false,
    };

    public static CsvWriter Writer(Stream stream) => CsvWriter.Create(stream, Options, leaveOpen: true);

    public static string Time(DateTime time) =>
        time == DateTime.MinValue ? "" : time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Mutez as tez with every significant digit (1 500 000 gives 1.5); no price (below 0) gives an empty field.</summary>
    public static string Tez(long mutez) =>
        mutez < 0 ? "" : (mutez / 1_000_000m).ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>The market as the rows name it, on one line: "hic et nunc Collect", "objkt.com Offer"...</summary>
    public static string Market(TradeType type) => HicetnuncHelper.tradeTypeToString(type).Replace('\n', ' ');

    public static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"trades-tz1…-20211101-120000.csv"; only letters and digits of the address reach the name.</summary>
    public static string FileName(string kind, string address, DateTime utc)
    {
        var safe = new string(address.Where(char.IsAsciiLetterOrDigit).Take(64).ToArray());
        return kind + "-" + (safe.Length > 0 ? safe + "-" : "") + utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".csv";
    }

    /// <summary>
    /// Asks <see cref="ExportFolder.Chooser"/> where to, then writes the file on a worker. Null when the user gave up at
    /// the chooser; a file that cannot be written throws (IOException, UnauthorizedAccessException, ArgumentException...).
    /// </summary>
    public static async Task<string?> WriteToChosenFolder(string kind, string address, Action<Stream> write, CancellationToken ct)
    {
        string? folder = await ExportFolder.Chooser.ChooseFolder(ct);
        if (folder == null) return null;
        string target = Path.Combine(folder, FileName(kind, address, DateTime.UtcNow));
        await Worker.Run("CSV export", () => WriteFile(target, write), ct);
        return target;
    }

    /// <summary>True for the faults a write to a chosen folder can meet; they are told to the user, not thrown on.</summary>
    public static bool IsWriteFault(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    static void WriteFile(string path, Action<Stream> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string part = path + ".part";
        try
        {
            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.Read))
                write(stream);
            File.Move(part, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
