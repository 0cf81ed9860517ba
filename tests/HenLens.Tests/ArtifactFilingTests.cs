/*
 * Files tar archives through the cacher and checks what ends up in the token's folder, in its
 * record and in the log. Prepare stores metadata for one token, and File packs the named entries
 * into an archive and saves it as that token's artifact. The outcomes are a recorded artifact, an
 * archive kept without a record, or an exception for a refused archive. Each test has its own
 * TestWorld, while Log is static, which is why the class shares the Engine collection.
 */
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests;

[Collection("Engine")]
public sealed class ArtifactFilingTests
{
    const int Id = 7;

    /// <summary>
    /// The metadata comes first, so that later checks can show that filing and deleting an artifact
    /// leave it alone.
    /// </summary>
    static HicetnuncCacher Prepare(TestWorld world)
    {
        var c = world.StartCacher();
        c.SaveObjktMetadata(new ObjktData { id = Id, artifactUri = "ipfs://QmA" });
        return c;
    }

    /// <summary>
    /// This helper hides System.IO.File inside the class, so file calls here need the full name.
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
        // Puts an older folder in place for the HTML cases, to show that a new filing replaces it
        // and does not merge with it.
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
        // A recorded filing cleans up after itself: neither the archive nor the unpacking folder
        // is left.
        Assert.False(System.IO.File.Exists(f + "artifact.data"));
        Assert.False(Directory.Exists(f + "extracted"));
        // A record holds either the path of a single file or the path of an HTML index, and the
        // other one stays empty.
        if (htmlIndex == "")
        {
            Assert.Equal(expectedPath, record.artifactDataPath);
            // The fixture writes each entry's name as its content, so the text shows which entry
            // landed here.
            Assert.Equal("QmFile", System.IO.File.ReadAllText(f + expectedPath));
        }
        else
        {
            Assert.Equal("", record.artifactDataPath);
            // The archive's top folder takes the name "artifact": QmDir/index.html becomes
            // artifact/index.html, still with its old name as content.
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

        File(c, type, entries);

        Assert.False(c.isObjktArtifactExist(Id));
        // The whole line is compared, level included, so the odd spellings are part of the
        // expectation. The number counts top folders: 2 for QmDir1 and QmDir2, 0 for an archive
        // without entries.
        Assert.Contains(new LogLine(LogLevel.Debug, logLine), Log.Lines);
        Assert.True(System.IO.File.Exists(f + "artifact.data"));
        Assert.True(Directory.Exists(f + "extracted"));
        // With several files, each path is logged as well; QmB stands for them here.
        if (logLine.StartsWith("multiple")) Assert.Contains(new LogLine(LogLevel.Debug, f + "extracted/QmB"), Log.Lines);
    }

    [Fact]
    public void StaleUnpackingFolderDoesNotMixWithANewArchive()
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        // Two files cannot be filed, so this call leaves extracted/ behind with QmA and QmB in it.
        File(c, ObjktMediaType.Svg, "QmA", "QmB");

        // If QmB were still there, this archive would look like two files again and get no record.
        File(c, ObjktMediaType.Svg, "QmA");

        Assert.Equal("artifact.svg", c.LoadArtifactMetadata(Id)!.artifactDataPath);
    }

    [Fact]
    public void A_refiling_of_another_shape_replaces_what_stands_at_the_artifact_name()
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        // The artifact name is first a folder, then a file, then a folder again; each step has to
        // clear away the other kind before it can take the name.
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
    public void RefusedArchivesFailBeforeAnythingIsRecorded(string reason, params string[] entries)
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        // Small limits keep the oversized cases small.
        c.ArchiveLimits = new ArtifactArchiveLimits(MaxTotalBytes: 64, MaxEntries: 5);
        var f = c.GetObjktFolder(Id);
        // Three words stand for built archives. "many" has 6 entries, one over the limit, as the
        // folder counts too. "big" is a single file whose content is its 76-character name, over
        // 64 bytes. "garbage" is no tar at all.
        byte[] archive = entries[0] switch
        {
            "many" => TarFixture.Build("QmDir/", "QmDir/1", "QmDir/2", "QmDir/3", "QmDir/4", "QmDir/5"),
            "big" => TarFixture.Build("QmDir/" + new string('x', 70)),
            "garbage" => System.Text.Encoding.ASCII.GetBytes(new string('z', 1500)),
            _ => TarFixture.Build(entries),
        };

        // Calls the cacher directly, because File would pack the entries again and could not pass
        // the garbage bytes.
        Assert.ThrowsAny<InvalidDataException>(() => c.SaveObjktArtifact(Id, new CacheImageData(archive, "application/x-tar"), ObjktMediaType.Html));

        Assert.False(c.isObjktArtifactExist(Id));
        // Unlike an archive that merely fits no shape, a refused one leaves no unpacking folder,
        // not even for the entries before the bad one, such as QmDir/ok.
        Assert.False(Directory.Exists(f + "extracted"));
        Assert.False(Directory.Exists(f + "artifact"));
        // These are places an escaping entry could reach: from extracted/, QmDir/../../../evil
        // climbs to the folder above the token's own.
        Assert.False(System.IO.File.Exists(Path.Combine(world.DataDir, "objkt", "evil")));
        Assert.False(System.IO.File.Exists(Path.Combine(world.DataDir, "evil")));
        Assert.False(System.IO.File.Exists("/tmp/henlens-abs-evil"));
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("Artifact archive refused: 7 : ") && l.text.Contains(reason));
    }

    [Fact]
    public void LinksInAnArchiveAreSkipped()
    {
        using var world = new TestWorld();
        var c = Prepare(world);
        var f = c.GetObjktFolder(Id);

        // "name->target" makes a link entry. Neither the links nor the extra folder count as
        // files, so QmFile is still the only one and is filed as the PNG.
        File(c, ObjktMediaType.Png, "QmFile", "link->/etc/passwd", "QmDir/", "QmDir/up->../../..");

        Assert.Equal("artifact.png", c.LoadArtifactMetadata(Id)!.artifactDataPath);
        Assert.Equal("QmFile", System.IO.File.ReadAllText(f + "artifact.png"));
        // LinkTarget is null for ordinary files and folders, so any link below the token's folder
        // is caught.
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
        // The thumbnail is there to show that deleting the artifact spares the other cached
        // images.
        c.SaveObjktCacheImage(Id, CacheImageType.Thumbnail, new CacheImageData(new byte[] { 1 }, "image/png"));
        File(c, type, entry);
        // The path has to be read before the deletion, while the record it comes from still
        // exists.
        var artifactPath = c.GetObjktArtifactPath(Id);

        c.DeleteArtifact(Id);

        Assert.False(c.isObjktArtifactExist(Id));
        // A folder artifact's path ends in a slash, and Path.Exists says no to a plain file under
        // such a path; trimming it catches a leftover of either kind.
        Assert.False(Path.Exists(artifactPath.TrimEnd('/')));
        Assert.True(c.isObjktMetadataExist(Id));
        Assert.True(c.isImageCacheExist(Id, CacheImageType.Thumbnail));
    }
}
