/*
 * Pins down how HicetnuncCacher keeps its records on disk: the exact text and place of the JSON
 * files, what a read does with missing, unknown or broken content, and how images, profile files
 * and folder copies are laid out. The tests build a fresh TestWorld, mostly take the cacher from
 * StartCacher, and then look at the world's data folder directly. Saves are largely checked by raw
 * file reads and loads by files written by hand, so a mistake made alike in both directions still
 * shows. Where a test writes by hand or lists a folder, that folder must exist first.
 */
using System.Text;
using System.Text.Json;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests;

public sealed class HicetnuncCacherTests
{
    /// <summary>
    /// A row holds the record kind, its path below the data folder and the whole expected text, so
    /// key order and unset fields count too. In the settings row six properties are set but nine
    /// keys come out: lastCheckTimestamp, showGifImages and enableDesktopNotifications are written
    /// with the class's defaults.
    /// </summary>
    [Theory]
    [InlineData("settings", "settings/userSettingsData.data", "{\"currentUserName\":\"Ünï ꜩ\",\"currentUserAddress\":\"tz1\",\"lastCheckTimestamp\":\"\",\"enableNewCreationNotifications\":false,\"fetchArtistRecentCreationHours\":48,\"objktsPerPage\":400,\"cacheGifImages\":true,\"showGifImages\":false,\"enableDesktopNotifications\":true}")]
    [InlineData("artists", "settings/followedArtistList.data", "{\"artists\":[\"a\",\"b\"]}")]
    [InlineData("tracked", "settings/trackedObjkts.data", "{\"objkts\":[12,345]}")]
    [InlineData("alarms", "settings/swapAlarmObjkts.data", "{\"objkts\":[12,345]}")]
    [InlineData("user", "users/tz1X/userMetadata.data", "{\"address\":\"tz1X\",\"kind\":\"\",\"owner\":\"\",\"description\":\"line\\nbreak \\\"q\\\"\",\"alias\":\"Al\",\"logo\":\"ipfs://L\",\"site\":\"\",\"support\":\"\",\"email\":\"\",\"ethereumAddress\":\"\",\"twitter\":\"tw\",\"telegram\":\"\",\"discord\":\"\",\"reddit\":\"\",\"slack\":\"\",\"riot\":\"\",\"github\":\"\",\"instagram\":\"\",\"facebook\":\"\",\"hasMetadata\":true}")]
    [InlineData("objkt", "objkt/12/metadata.json", "{\"id\":12,\"objktName\":\"T\",\"objktDescription\":\"\",\"createTimestamp\":\"2021-07-01T12:00:00+00:00\",\"artifactUri\":\"ipfs://A\",\"displayUri\":\"\",\"thumbnailUri\":\"ipfs://T\",\"metadataUri\":\"ipfs://M\",\"creator\":\"tz1C\",\"tags\":[\"x\",\"y\"],\"mime\":\"image/png\",\"royalties\":100}")]
    [InlineData("cache", "objkt/12/cacheMetadata.json", "{\"objktId\":12,\"sourceIpfsAddress\":\"ipfs://A\",\"displayIpfsAddress\":\"\",\"thumbnailIpfsAddress\":\"ipfs://T\",\"isPreviewGif\":true}")]
    [InlineData("artifact", "objkt/12/artifactMetadata.json", "{\"artifactDataPath\":\"\",\"htmlIndexPath\":\"artifact/index.html\",\"lastholdingTime\":\"0001-01-01T00:00:00.0000000\"}")]
    public void RecordsAreWrittenByteForByteAtTheirPlace(string record, string path, string expected)
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        // Present before any case runs, so the cache and artifact rows do not depend on those
        // saves making the objkt folder.
        Directory.CreateDirectory(c.GetObjktFolder(12));
        switch (record)
        {
            case "settings": c.SaveUserSettingsData(new UserSettingsData { currentUserName = "Ünï ꜩ", currentUserAddress = "tz1", enableNewCreationNotifications = false, fetchArtistRecentCreationHours = 48, objktsPerPage = 400, cacheGifImages = true }); break;
            case "artists": c.SaveFollowedArtistList(new FollowedArtistList(new[] { "a", "b" })); break;
            case "tracked": c.SaveTrackedObjktList(new TrackedObjktList(new long[] { 12, 345 })); break;
            case "alarms": c.SaveSwapAlarmObjktList(new TrackedObjktList(new long[] { 12, 345 })); break;
            // The folder comes from the record's own address, here users/tz1X. The line break and
            // the quotes must come out as JSON escapes, which the expected text spells out.
            case "user": c.SaveUserMetadata(new HenUserData { address = "tz1X", description = "line\nbreak \"q\"", alias = "Al", logo = "ipfs://L", twitter = "tw", hasMetadata = true }); break;
            // objktDescription and displayUri are left unset and must be written as empty strings,
            // not as null or left out.
            case "objkt": c.SaveObjktMetadata(new ObjktData { id = 12, objktName = "T", createTimestamp = "2021-07-01T12:00:00+00:00", artifactUri = "ipfs://A", thumbnailUri = "ipfs://T", metadataUri = "ipfs://M", creator = "tz1C", tags = new[] { "x", "y" }, mime = "image/png", royalties = 100 }); break;
            case "cache": c.SaveObjktCacheMetadata(12, new ObjktCache(12) { sourceIpfsAddress = "ipfs://A", thumbnailIpfsAddress = "ipfs://T", isPreviewGif = true }); break;
            // The unset time is DateTime.MinValue, written with seven fraction digits and no zone
            // mark.
            case "artifact": c.SaveArtifactMetadata(12, new ArtifactMetadata { htmlIndexPath = "artifact/index.html" }); break;
        }

        var file = Path.Combine(world.DataDir, path);
        // Decoding the raw bytes keeps a byte order mark as a character, so one would fail the
        // comparison; File.ReadAllText would drop it silently.
        Assert.Equal(expected, Encoding.UTF8.GetString(File.ReadAllBytes(file)));
        // A finished save may leave no .tmp file beside the record.
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(file)!), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void ReadingIgnoresUnknownKeysAndDefaultsMissingOnes()
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        Directory.CreateDirectory(c.settingsDataFolder);
        // Three cases at once: a present value (50) wins over the default, an unknown nested
        // object is skipped whole, and a null text is read as the empty string.
        File.WriteAllText(c.settingsDataFolder + "userSettingsData.data", "{\"objktsPerPage\":50,\"extra\":{\"a\":[1]},\"currentUserName\":null}");
        Directory.CreateDirectory(c.userDataFolder + "tz1X");
        // No address in the record: the loaded profile then has the default "xxxanonmoususer", not
        // the folder's name.
        File.WriteAllText(c.userDataFolder + "tz1X/userMetadata.data", "{\"alias\":\"Al\",\"unknown\":3}");
        Directory.CreateDirectory(c.GetObjktFolder(4));
        // artifactUri is given because metadata without it is removed on load; only the null tags
        // are under test, and they must become an empty array.
        File.WriteAllText(c.GetObjktFolder(4) + "metadata.json", "{\"id\":4,\"artifactUri\":\"ipfs://A\",\"tags\":null}");

        var settings = c.LoadUserSettingsData()!;
        var user = c.LoadUserMetadata("tz1X");

        Assert.Equal(50, settings.objktsPerPage);
        Assert.True(settings.enableNewCreationNotifications);
        Assert.Equal(24, settings.fetchArtistRecentCreationHours);
        Assert.Equal("", settings.currentUserName);
        Assert.Equal("Al", user.alias);
        Assert.Equal("xxxanonmoususer", user.address);
        Assert.Equal("", user.github);
        Assert.Empty(c.LoadObjktMetadata(4).tags);
    }

    [Fact]
    public void RecordsReadBackWhole()
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        // The extra 1234 ticks are 123.4 microseconds, so a time format that stops at milliseconds
        // would lose them and fail the test.
        var held = new DateTime(2022, 3, 4, 5, 6, 7, DateTimeKind.Local).AddTicks(1234);
        c.SaveObjktMetadata(new ObjktData { id = 5, artifactUri = "ipfs://A", tags = new[] { "t" }, royalties = 150 });
        c.SaveArtifactMetadata(5, new ArtifactMetadata { artifactDataPath = "artifact.svg", lastholdingTime = held });
        Directory.CreateDirectory(c.GetObjktFolder(6));
        File.WriteAllText(c.GetObjktFolder(6) + "artifactMetadata.json", "{\"artifactDataPath\":\"artifact.png\"}");

        var data = c.LoadObjktMetadata(5);
        var record = c.LoadArtifactMetadata(5)!;

        Assert.Equal(("ipfs://A", 150), (data.artifactUri, data.royalties));
        Assert.Equal(new[] { "t" }, data.tags);
        // Both sides go to UTC first because DateTime equality ignores Kind and compares only
        // clock digits, which would make the result depend on the machine's time zone.
        Assert.Equal(held.ToUniversalTime(), record.lastholdingTime.ToUniversalTime());
        Assert.Equal(DateTime.MinValue, c.LoadArtifactMetadata(6)!.lastholdingTime);
        // A missing record gives null, not an exception, both when the objkt has no folder (7) and
        // when the folder lacks just that file (5).
        Assert.Null(c.LoadArtifactMetadata(7));
        Assert.Null(c.LoadObjktCacheMetadata(5));
    }

    [Fact]
    public void UnparsableRecordFailsThatReadAndIsLogged()
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        Directory.CreateDirectory(c.GetObjktFolder(3));
        // Wrong twice over: the id is text where a number belongs, and the closing brace is
        // missing.
        File.WriteAllText(c.GetObjktFolder(3) + "metadata.json", "{\"id\":\"three\"");

        Assert.ThrowsAny<JsonException>(() => c.LoadObjktMetadata(3));
        Assert.True(Log.Contains("metadata.json", LogLevel.Error));
        // The broken file stays where it is after the failed read, so the objkt still counts as
        // having metadata.
        Assert.True(c.isObjktMetadataExist(3));
    }

    [Fact]
    public void FirstStartListsAreEmptyAndOnlyTheCachedListIsWritten()
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        // Directory.GetFiles throws on a missing folder, so the folder is made here and left
        // empty.
        Directory.CreateDirectory(c.settingsDataFolder);

        Assert.Empty(c.LoadFollowedArtistList().artists);
        Assert.Empty(c.LoadTrackedObjktList().objkts);
        Assert.Empty(c.LoadSwapAlarmObjktList().objkts);
        Assert.Empty(Directory.GetFiles(c.settingsDataFolder));
        Assert.Null(c.LoadUserSettingsData());

        // Unlike the three lists above, this one writes its empty file as a side effect of being
        // loaded.
        Assert.Empty(c.LoadCachedObjktList().objkts);
        Assert.Equal("{\"objkts\":[]}", File.ReadAllText(c.settingsDataFolder + "cachedObjktList.data"));
    }

    [Fact]
    public void MetadataWithoutArtifactLinkIsReturnedOnceThenGone()
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        // With no artifactUri set, the first load still hands the record to its caller but removes
        // it from the cache, so the existence check afterwards is false.
        c.SaveObjktMetadata(new ObjktData { id = 8, objktName = "broken" });

        Assert.Equal("broken", c.LoadObjktMetadata(8).objktName);
        Assert.False(c.isObjktMetadataExist(8));
    }

    [Fact]
    public void CacheImagesAreTwoFilesPerRole()
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        c.SaveObjktCacheImage(12, CacheImageType.ZorvThumbnail, new CacheImageData(new byte[] { 1, 2, 3 }, "image/jpeg"));

        // The bytes go into a file named by the role without an extension, and the content type
        // goes as text into the same name plus ".mime". Loading needs both to rebuild the image.
        Assert.Equal(c.GetObjktFolder(12) + "zorv-thumbnail", c.GetObjktCacheImagePath(12, CacheImageType.ZorvThumbnail));
        Assert.Equal("image/jpeg", File.ReadAllText(c.GetObjktFolder(12) + "zorv-thumbnail.mime"));
        Assert.True(c.isImageCacheExist(12, CacheImageType.ZorvThumbnail));
        var image = c.LoadObjktCacheImage(12, CacheImageType.ZorvThumbnail);
        Assert.Equal(new byte[] { 1, 2, 3 }, image.data);
        Assert.Equal("image/jpeg", image.contentType);

        c.RemoveObjktCacheImage(12, CacheImageType.ZorvThumbnail);
        // Removing a role that was never saved, or one of an objkt without a folder, must pass
        // quietly and must not create the folder.
        c.RemoveObjktCacheImage(12, CacheImageType.Display);
        c.RemoveObjktCacheImage(13, CacheImageType.Display);
        Assert.Empty(Directory.GetFiles(c.GetObjktFolder(12)));
        Assert.False(Directory.Exists(c.GetObjktFolder(13)));
    }

    [Fact]
    public void MissingCacheImageLogsAndFails()
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        // The folder exists, so the failure comes from the missing image alone. The log line is
        // built from the objkt id and the role's file stem.
        Directory.CreateDirectory(c.GetObjktFolder(12));

        Assert.ThrowsAny<IOException>(() => c.LoadObjktCacheImage(12, CacheImageType.Thumbnail));
        Assert.Contains(new LogLine(LogLevel.Error, "CacheImgNotExist: 12 : thumbnailCache"), Log.Lines);
    }

    [Fact]
    public void ProfileFilesLiveInTheAddressFolder()
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        c.SaveUserLogo("tz1Ab", new CacheImageData(new byte[] { 9 }, "image/png"));

        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(world.DataDir + "/users/tz1Ab/imgData.data"));
        Assert.Equal("image/png", File.ReadAllText(world.DataDir + "/users/tz1Ab/mime.meta"));
        Assert.True(c.isLogoImageExist("tz1Ab"));
        // Just one letter's case differs. Tezos addresses are case-sensitive, so this is another
        // account and its logo must not be found.
        Assert.False(c.isLogoImageExist("tz1ab"));
        Assert.Equal("image/png", c.LoadUserLogo("tz1Ab").contentType);
        // Logo files alone do not make a cached profile, although they share the address folder.
        Assert.False(c.isUserDataExist("tz1Ab"));
        // The address becomes a folder name, so one with ".." would lead out of the users folder;
        // the save has to throw instead.
        Assert.Throws<ArgumentException>(() => c.SaveUserMetadata(new HenUserData { address = "../../settings" }));
    }

    [Fact]
    public void FoldersAndIpfsNamingFollowTheDataFolder()
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        Directory.CreateDirectory(world.DataDir + "/ipfs/QmX");

        Assert.Equal(world.DataDir + "/users/", c.userDataFolder);
        Assert.Equal(world.DataDir + "/settings/", c.settingsDataFolder);
        Assert.Equal(world.DataDir + "/objkt/12/", c.GetObjktFolder(12));
        Assert.Equal(world.DataDir + "/ipfs/QmX/preview.data", c.GetIpfsDataPath("ipfs://QmX"));
        Assert.True(c.isIpfsDataExist("ipfs://QmX"));
        Assert.False(c.isIpfsDataExist("QmY"));
        Assert.Same(c, HicetnuncCacher.Instance);
    }

    [Fact]
    public void CopyFilesRecursivelyCopiesTheTreeAndOverwrites()
    {
        using var world = new TestWorld();
        var src = Path.Combine(world.DataDir, "src");
        // The inner folder repeats the root's name, so a target path made by replacing that name
        // wherever it occurs would end up in the wrong place.
        Directory.CreateDirectory(src + "/a/src/deep");
        Directory.CreateDirectory(src + "/empty");
        File.WriteAllText(src + "/index.html", "new");
        File.WriteAllText(src + "/a/src/deep/x.js", "js");
        // Neither "out" nor "export" exists yet; the copy has to create both.
        var dst = Path.Combine(world.DataDir, "out", "export");
        HicetnuncCacher.CopyFilesRecursively(src, dst);
        // Makes the target differ from the source, so the second copy passes only if it overwrites
        // existing files.
        File.WriteAllText(dst + "/index.html", "old");

        HicetnuncCacher.CopyFilesRecursively(src, dst);

        Assert.Equal("new", File.ReadAllText(dst + "/index.html"));
        Assert.Equal("js", File.ReadAllText(dst + "/a/src/deep/x.js"));
        // Empty folders are copied as well, and the source stays in place: this is a copy, not a
        // move.
        Assert.True(Directory.Exists(dst + "/empty"));
        Assert.True(File.Exists(src + "/a/src/deep/x.js"));
    }
}
