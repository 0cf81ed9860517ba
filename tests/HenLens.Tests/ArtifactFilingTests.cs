/*
 * Runs artifact archives through the cacher and checks what ends up on disk, in the record and in
 * the log. The filing tests save metadata for one objkt through Prepare, then hand a tar to
 * SaveObjktArtifact, which works by way of artifact.data and the folder extracted. They tell three
 * endings apart: filed and recorded, left unrecorded with both temporary items kept, or failed by
 * an exception with both removed. Two more tests plant leftovers of earlier runs by hand and check
 * the sweep that clears them.
 */
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests;

public sealed class ArtifactFilingTests
{
    /// <summary>
    /// The expected log lines spell this number out, as in File 7 convert ok, so the two change
    /// together.
    /// </summary>
    const int Id = 7;

    /// <summary>
    /// Tests write straight into the objkt's folder after this call, so saving the metadata must
    /// have created it.
    /// </summary>
    static HicetnuncCacher Prepare(TestWorld world)
    {
        var c = world.StartCacher();
        c.SaveObjktMetadata(new ObjktData { id = Id, artifactUri = "ipfs://QmA" });
        return c;
    }

    /// <summary>
    /// Takes the name File within this class, so disk checks spell out System.IO.File. An entry
    /// ending in a slash is a folder, an arrow makes a link, and a file's content is its own entry
    /// name.
    /// </summary>
    static void File(HicetnuncCacher c, ObjktMediaType type, params string[] entries) =>
        c.SaveObjktArtifact(Id, new CacheImageData(TarFixture.Build(entries), "application/x-tar"), type);

    // Recorded filings: the artifact path, its record, and the temporary items gone.
    [Theory]
    [InlineData(ObjktMediaType.Svg, "artifact.svg", "", "File 7 convert ok", "QmFile")]
    [InlineData(ObjktMediaType.VideoQuicktime, "artifact.mov", "", "File 7 convert ok", "QmFile")]
    [InlineData(ObjktMediaType.Html, "artifact", "", "Not Handled File Type: Html", "QmFile")]
    [InlineData(ObjktMediaType.Unknown, "artifact", "", "Not Handled File Type: Unknown", "QmFile", "QmDir/", "QmDir/x")]
    [InlineData(ObjktMediaType.Html, "artifact/", "artifact/index.html", "Folder 7 convert ok", "QmDir/", "QmDir/index.html", "QmDir/js/app.js")]
    [InlineData(ObjktMediaType.Html, "artifact/", "artifact/index.html", "Folder 7 convert ok", "QmDir/index.html")]
    public void RecordedFilings(ObjktMediaType type, string expectedPath, string htmlIndex, string logLine, params string[] entries)
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        var f = c.GetObjktFolder(Id);
        // A folder row starts with an older artifact folder in place; old.html must be gone
        // afterwards, which shows that the new folder replaces the old one and is not merged into
        // it.
        if (htmlIndex != "")
        {
            Directory.CreateDirectory(f + "artifact");
            System.IO.File.WriteAllText(f + "artifact/old.html", "old");
        }

        File(c, type, entries);

        Assert.True(c.isObjktArtifactExist(Id));
        Assert.True(Log.Contains(logLine));
        var record = c.LoadArtifactMetadata(Id)!;
        Assert.Equal(htmlIndex, record.htmlIndexPath);
        Assert.Equal(DateTime.MinValue, record.lastholdingTime);
        Assert.Equal(f + expectedPath, c.GetObjktArtifactPath(Id));
        Assert.False(System.IO.File.Exists(f + "artifact.data"));
        Assert.False(Directory.Exists(f + "extracted"));
        // A record fills one of two fields: artifactDataPath for a single file, htmlIndexPath for
        // a folder, with the other left as an empty string.
        if (htmlIndex == "")
        {
            Assert.Equal(expectedPath, record.artifactDataPath);
            Assert.Equal("QmFile", System.IO.File.ReadAllText(f + expectedPath));
        }
        else
        {
            Assert.Equal("", record.artifactDataPath);
            Assert.Equal("QmDir/index.html", System.IO.File.ReadAllText(f + "artifact/index.html"));
            Assert.False(System.IO.File.Exists(f + "artifact/old.html"));
        }
        Assert.True(c.isObjktMetadataExist(Id));
    }

    // Unrecorded filings: nothing recorded, the archive and the unpacking folder stay.
    [Theory]
    [InlineData(ObjktMediaType.Png, "no files but not html: 7 : Png", "QmDir/", "QmDir/a.png")]
    [InlineData(ObjktMediaType.Png, "multiple files, wired", "QmA", "QmB")]
    [InlineData(ObjktMediaType.Html, "wried happened: 2", "QmDir1/a", "QmDir2/b")]
    [InlineData(ObjktMediaType.Html, "wried happened: 0")]
    public void UnrecordedFilings(ObjktMediaType type, string logLine, params string[] entries)
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        var f = c.GetObjktFolder(Id);

        // No exception is expected here: an archive whose shape does not fit is only logged. Two
        // folders with a file each give the count 2 in the log, an empty archive gives 0.
        File(c, type, entries);

        Assert.False(c.isObjktArtifactExist(Id));
        Assert.Contains(new LogLine(LogLevel.Debug, logLine), Log.Lines);
        Assert.True(System.IO.File.Exists(f + "artifact.data"));
        Assert.True(Directory.Exists(f + "extracted"));
        if (logLine.StartsWith("multiple")) Assert.Contains(new LogLine(LogLevel.Debug, f + "extracted/QmB"), Log.Lines);
    }

    [Fact]
    public void StaleUnpackingFolderDoesNotMixWithANewArchive()
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        // Two loose files cannot be filed as one artifact, so this call leaves extracted behind
        // with QmA and QmB in it.
        File(c, ObjktMediaType.Svg, "QmA", "QmB");

        // Only QmA is in this archive. If extracted were not emptied first, QmB would still lie
        // beside it and the filing would again see two files.
        File(c, ObjktMediaType.Svg, "QmA");

        Assert.Equal("artifact.svg", c.LoadArtifactMetadata(Id)!.artifactDataPath);
    }

    [Fact]
    public void A_refiling_of_another_shape_replaces_what_stands_at_the_artifact_name()
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        // A file and a folder cannot share the name artifact, so each filing has to remove
        // whichever kind stands there: here folder, then file, then folder again.
        File(c, ObjktMediaType.Html, "QmDir/index.html");
        File(c, ObjktMediaType.Html, "QmFile"); // one file of an unhandled type goes to the bare name "artifact"
        Assert.Equal("artifact", c.LoadArtifactMetadata(Id)!.artifactDataPath);
        Assert.True(System.IO.File.Exists(c.GetObjktFolder(Id) + "artifact"));

        File(c, ObjktMediaType.Html, "QmDir/index.html");
        Assert.Equal("artifact/index.html", c.LoadArtifactMetadata(Id)!.htmlIndexPath);
        Assert.True(System.IO.File.Exists(c.GetObjktFolder(Id) + "artifact/index.html"));
    }

    [Theory]
    [InlineData("'..' refused", "../evil")]
    [InlineData("'..' refused", "QmDir/../../evil")]
    [InlineData("rooted entry refused", "/tmp/henlens-abs-evil")]
    [InlineData("'..' refused", "QmDir/ok", "QmDir/../../../evil")]
    [InlineData("more than 5 entries", "many")]
    [InlineData("more than 64 bytes", "big")]
    [InlineData("not a readable tar archive", "garbage")]
    [InlineData("archive cut off", "cut-at-boundary")]
    [InlineData("entry cut short", "cut-in-entry")]
    [InlineData("do not end with the end-of-archive blocks", "one-end-block")]
    public void RefusedArchivesFailBeforeAnythingIsRecorded(string reason, params string[] entries)
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        // Limits this small are broken by tiny archives. The row many has six entries against 5,
        // its folder counted; big has one file whose content is its own name, 6 + 70 = 76 bytes
        // against 64.
        c.ArchiveLimits = new ArtifactArchiveLimits(MaxTotalBytes: 64, MaxEntries: 5);
        var f = c.GetObjktFolder(Id);
        // The first entry may be a keyword for a specially made archive; other rows are built from
        // their entries as written. The cuts count back from the end, where a tar closes with two
        // zero blocks of 512 bytes. In cut-in-entry the file holds 6 + 40 = 46 bytes in one padded
        // block, so dropping 1024 and 512 and adding 10 leaves 10 of the 46. Dropping only 512
        // keeps a single zero block.
        byte[] archive = entries[0] switch
        {
            "many" => TarFixture.Build("QmDir/", "QmDir/1", "QmDir/2", "QmDir/3", "QmDir/4", "QmDir/5"),
            "big" => TarFixture.Build("QmDir/" + new string('x', 70)),
            "garbage" => System.Text.Encoding.ASCII.GetBytes(new string('z', 1500)),
            // Two whole entries of three arrive and the stream ends between them: every header read is sound.
            "cut-at-boundary" => Cut(TarFixture.Build("QmDir/", "QmDir/index.html", "QmDir/b.js"), TarFixture.Build("QmDir/", "QmDir/index.html").Length - 1024),
            "cut-in-entry" => Cut(TarFixture.Build("QmDir/", "QmDir/" + new string('y', 40)), TarFixture.Build("QmDir/", "QmDir/" + new string('y', 40)).Length - 1024 - 512 + 10),
            // One zero block, then something else: not the end of an archive.
            "one-end-block" => [.. Cut(TarFixture.Build("QmDir/", "QmDir/index.html"), TarFixture.Build("QmDir/", "QmDir/index.html").Length - 512), .. Enumerable.Repeat((byte)'z', 512)],
            _ => TarFixture.Build(entries),
        };

        Assert.ThrowsAny<InvalidDataException>(() => c.SaveObjktArtifact(Id, new CacheImageData(archive, "application/x-tar"), ObjktMediaType.Html));

        Assert.False(c.isObjktArtifactExist(Id));
        Assert.False(Directory.Exists(f + "extracted"));
        Assert.False(System.IO.File.Exists(f + "artifact.data"));
        Assert.False(Directory.Exists(f + "artifact"));
        Assert.False(System.IO.File.Exists(Path.Combine(world.DataDir, "objkt", "evil")));
        Assert.False(System.IO.File.Exists(Path.Combine(world.DataDir, "evil")));
        Assert.False(System.IO.File.Exists("/tmp/henlens-abs-evil"));
        // The row's own reason must appear in the log, so an archive refused on other grounds
        // fails the test.
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("Artifact archive refused: 7 : ") && l.text.Contains(reason));
    }

    static int Outcome(Task<int> done) => done.GetAwaiter().GetResult();

    static byte[] Cut(byte[] archive, int length) => archive.AsSpan(0, length).ToArray();

    [Fact]
    public void A_disk_that_refuses_the_unpacking_leaves_neither_the_archive_nor_its_part_unpacked()
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        var f = c.GetObjktFolder(Id);
        // A file where the unpacking folder goes: the disk refuses the folder once the archive is written.
        System.IO.File.WriteAllText(f + "extracted", "in the way");

        // InvalidDataException is not an IOException, so a refusal of the archive's content would
        // not satisfy this check.
        Assert.ThrowsAny<IOException>(() => File(c, ObjktMediaType.Html, "QmDir/index.html"));

        Assert.False(c.isObjktArtifactExist(Id));
        Assert.False(System.IO.File.Exists(f + "artifact.data"));
        // Path.Exists sees files as well as folders, so the file that stood in the way must be
        // gone too.
        Assert.False(Path.Exists(f + "extracted"));
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("Artifact of objkt 7 could not be unpacked: "));
    }

    [Fact]
    public void What_a_killed_filing_left_is_swept_at_start_and_kept_works_and_filings_under_way_stay()
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        File(c, ObjktMediaType.Svg, "QmFile");
        var objkt = Path.Combine(world.DataDir, "objkt");
        // A run killed mid-filing: the archive of objkt 8, the half-unpacked folder of objkt 9.
        var archive = Path.Combine(objkt, "8", "artifact.data");
        var unpacking = Path.Combine(objkt, "9", "extracted", "QmDir");
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        System.IO.File.WriteAllBytes(archive, new byte[2048]);
        Directory.CreateDirectory(unpacking);
        System.IO.File.WriteAllText(Path.Combine(unpacking, "index.html"), "half");
        var earlier = DateTime.UtcNow.AddHours(-1);
        // Times are set after the contents are written, since adding an entry renews a folder's
        // time. Only extracted itself is dated back, not what it holds, so the sweep has to go by
        // the outer folder's time.
        System.IO.File.SetLastWriteTimeUtc(archive, earlier);
        Directory.SetLastWriteTimeUtc(Path.Combine(objkt, "9", "extracted"), earlier);
        // A filing of this run, under way.
        var current = Path.Combine(objkt, "10", "artifact.data");
        Directory.CreateDirectory(Path.GetDirectoryName(current)!);
        System.IO.File.WriteAllBytes(current, new byte[16]);

        // Items last written before the given moment count as left over. The two from an hour ago
        // go, one count each; objkt 10's archive, written just now, stays.
        Assert.Equal(2, ArtifactLeftovers.Sweep(objkt, DateTime.UtcNow.AddMinutes(-1)));

        Assert.False(System.IO.File.Exists(archive));
        Assert.False(Directory.Exists(Path.Combine(objkt, "9", "extracted")));
        Assert.True(System.IO.File.Exists(current));
        Assert.True(c.isObjktArtifactExist(Id));
        Assert.Equal("QmFile", System.IO.File.ReadAllText(c.GetObjktArtifactPath(Id)));
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Warning && l.text == "Removed what an interrupted artifact download left: " + archive);
    }

    [Fact]
    public void The_store_sweeps_at_start_off_the_main_thread()
    {
        using var world = new TestWorld();
        var leftover = Path.Combine(world.DataDir, "objkt", "8", "artifact.data");
        Directory.CreateDirectory(Path.GetDirectoryName(leftover)!);
        System.IO.File.WriteAllBytes(leftover, new byte[100]);
        // Dated a day back so that it is older than this run. The cacher must start after this
        // line, since the sweep begins with it.
        System.IO.File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow.AddDays(-1));

        var c = world.StartCacher();

        // No frames run while this thread spins, so the sweep can only end if it does not need the
        // main thread.
        Assert.True(SpinWait.SpinUntil(() => c.leftoversSwept.IsCompleted, TimeSpan.FromSeconds(10)), "the sweep did not end");
        Assert.Equal(1, Outcome(c.leftoversSwept));
        Assert.False(System.IO.File.Exists(leftover));
    }

    [Fact]
    public void LinksInAnArchiveAreSkipped()
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        var f = c.GetObjktFolder(Id);

        // Only QmFile is a real file. The links are dropped and the folder beside it is ignored,
        // so the archive files as a single png.
        File(c, ObjktMediaType.Png, "QmFile", "link->/etc/passwd", "QmDir/", "QmDir/up->../../..");

        Assert.Equal("artifact.png", c.LoadArtifactMetadata(Id)!.artifactDataPath);
        Assert.Equal("QmFile", System.IO.File.ReadAllText(f + "artifact.png"));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(f, "*", SearchOption.AllDirectories), p => new FileInfo(p).LinkTarget != null);
    }

    [Theory]
    [InlineData(ObjktMediaType.Html, "QmDir/index.html")]
    [InlineData(ObjktMediaType.Gif, "QmFile")]
    public void DeleteArtifactRemovesItAndItsRecordOnly(ObjktMediaType type, string entry)
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        var f = c.GetObjktFolder(Id);
        c.SaveObjktCacheImage(Id, CacheImageType.Thumbnail, new CacheImageData(new byte[] { 1 }, "image/png"));
        File(c, type, entry);
        var artifactPath = c.GetObjktArtifactPath(Id);

        c.DeleteArtifact(Id);

        Assert.False(c.isObjktArtifactExist(Id));
        // A folder's path ends in a slash, and with it Path.Exists would miss a plain file of that
        // name.
        Assert.False(Path.Exists(artifactPath.TrimEnd('/')));
        Assert.True(c.isObjktMetadataExist(Id));
        Assert.True(c.isImageCacheExist(Id, CacheImageType.Thumbnail));
    }
}
