/*
 * Writes the state of one work's local archive into a status line, a detail line and a rule line.
 * Refresh asks the cacher for the artifact and its metadata record, Measure counts the files on
 * disk, SizeText words the size, and Set writes the result. Each call reads everything anew, so
 * the panel holds no state beyond its text fields.
 */
using System.Globalization;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;

namespace HenLens.Detail;

/// <summary>The Archive tab: whether the work is kept on this device, how much of it, and the rule that keeps it.</summary>
public sealed class ArchiveTabPanel : Component
{
    public const string KeptText = "The work is kept on this device";
    public const string NotKeptText = "The work is not on this device yet: Download keeps it here";
    public const string RuleText = "Works you hold stay archived. Once you no longer hold one, its files are removed when you open it more than 24 hours after you last held it.";

    public Text? statusText;
    public Text? detailText;
    public Text? ruleText;

    public void Refresh(long objktId)
    {
        var cacher = HicetnuncCacher.Instance;
        if (ruleText != null) ruleText.text = RuleText;
        try
        {
            // Both the artifact and a metadata record are needed: files without a record are
            // reported as not kept.
            if (!cacher.isObjktArtifactExist(objktId) || cacher.LoadArtifactMetadata(objktId) is not { } record)
            {
                Set(NotKeptText, "");
                return;
            }
            var path = cacher.GetObjktArtifactPath(objktId);
            var (files, bytes) = Measure(path);
            // DateTime.MinValue in the record stands for no holding ever noted.
            var held = record.lastholdingTime == DateTime.MinValue
                ? "never seen held"
                : "last seen held " + record.lastholdingTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            Set(KeptText, files + (files == 1 ? " file, " : " files, ") + SizeText(bytes) + " · " + held + "\n" + path);
        }
        catch (Exception e) when (FileFault.IsDiskFault(e) || e is System.Text.Json.JsonException)
        {
            Set("The archive record cannot be read", e.Message);
        }
    }

    /// <summary>
    /// An artifact can be a single file or a whole folder; a path that is neither gives 0 files and
    /// 0 bytes.
    /// </summary>
    static (int files, long bytes) Measure(string path)
    {
        if (File.Exists(path)) return (1, new FileInfo(path).Length);
        if (!Directory.Exists(path)) return (0, 0);
        var all = Directory.GetFiles(path, "*", SearchOption.AllDirectories);
        return (all.Length, all.Sum(f => new FileInfo(f).Length));
    }

    /// <summary>
    /// Steps of 1024: 1023 gives "1023 B", 1536 gives "1.5 KB". MB is the largest unit, so 5 GB
    /// reads "5120 MB".
    /// </summary>
    public static string SizeText(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
    };

    void Set(string status, string detail)
    {
        if (statusText != null) statusText.text = status;
        if (detailText != null) detailText.text = detail;
    }
}
