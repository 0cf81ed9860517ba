/*
 * Runs the cache store and the shell against failing storage and checks what remains in memory, on
 * disk and in the log. Faults come in two ways: files, folders or a link laid out in the data
 * folder beforehand, or the store's WriteFile delegate replaced by one that throws. Tests of the
 * store alone use StartCacher, those of the app StartShell, and WriteFile is replaced only after
 * that start. Apart from the test of error texts, each test has a TestWorld of its own.
 */
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests;

/// <summary>The cache store and the shell on a disk that misbehaves: folders in a file's place, leftovers, refused writes.</summary>
public sealed class StorageFaultTests
{
    const string Address = "tz1SMNY2unsRnKFANTuRHX5qs5Nc3DGc1DHJ";

    static CacheImageData Logo() => new([1, 2, 3], "image/png");

    [Fact]
    public void The_avatar_type_is_written_before_the_picture_so_a_crash_between_them_leaves_no_avatar()
    {
        using var world = new TestWorld();
        var store = world.StartCacher();
        var written = new List<string>();
        // int.MaxValue puts the failing write out of reach, so this delegate only lists the file
        // names in the order they are written.
        store.WriteFile = DiskFault.FailingFrom(int.MaxValue, written);
        store.SaveUserLogo(Address, Logo());
        Assert.Equal(new[] { "mime.meta", "imgData.data" }, written);

        // The first write, the type, succeeds and the second, the picture, fails. Another address
        // is used because the first one already has a complete avatar; the type file left alone
        // must not count as one.
        store.WriteFile = DiskFault.FailingFrom(2);
        Assert.ThrowsAny<IOException>(() => store.SaveUserLogo("tz1bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb", Logo()));
        Assert.False(store.isLogoImageExist("tz1bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb"));
    }

    [Fact]
    public void An_avatar_without_its_type_file_reads_with_an_empty_type()
    {
        using var world = new TestWorld();
        var store = world.StartCacher();
        var folder = Path.Combine(world.DataDir, "users", Address);
        Directory.CreateDirectory(folder);
        // Laid down by hand, since SaveUserLogo would write the type file as well.
        File.WriteAllBytes(Path.Combine(folder, "imgData.data"), [9, 8]);

        var logo = store.LoadUserLogo(Address);

        Assert.Equal("", logo.contentType);
        Assert.Equal(new byte[] { 9, 8 }, logo.data);
    }

    [Theory]
    [InlineData("settings/userSettingsData.data")]
    [InlineData("users/" + Address + "/userMetadata.data")]
    [InlineData("users/" + Address + "/imgData.data")]
    [InlineData("users/" + Address + "/mime.meta")]
    public void A_folder_where_a_file_should_be_is_moved_aside_and_the_app_goes_on(string file)
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.DataDir, file);
        // Creating the inner folder makes the file's own path a folder that is not empty. Finding
        // inside again under .corrupt proves that the folder was moved with its content, not
        // deleted.
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        var logoFolder = Path.Combine(world.DataDir, "users", Address);
        // A type file without a picture is no avatar, so this case needs a picture for the load
        // below to get as far as the type.
        if (file.EndsWith("mime.meta", StringComparison.Ordinal)) File.WriteAllBytes(Path.Combine(logoFolder, "imgData.data"), [7]);
        world.Downloader.Answer = a => new HenUserData { address = a, alias = "Alice" };
        var shell = world.StartShell();

        world.Await(shell.Login(Address));
        var user = new HenUserObject(shell.currentUserData);
        // Starting and logging in reach the settings and profile files, but the two avatar files
        // need a step of their own: saving runs into the folder at imgData.data, loading into the
        // one at mime.meta.
        if (file.Contains("imgData", StringComparison.Ordinal)) world.Cacher.SaveUserLogo(Address, Logo());
        if (file.Contains("mime.meta", StringComparison.Ordinal)) world.Await(user.LoadLogoImage());

        Assert.True(Directory.Exists(path + ".corrupt/inside"));
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text == path + " is a folder, not a file; moved aside as " + Path.GetFileName(path) + ".corrupt");
        Assert.True(shell.isUserLogged);
        Assert.Equal("Alice", world.Cacher.LoadUserMetadata(Address).alias);
        Assert.Contains("\"currentUserAddress\":\"" + Address + "\"", world.ReadText(world.Settings("userSettingsData.data")));
        // Once the folder is moved aside the type file is simply missing, which reads as an empty
        // type.
        if (file.EndsWith("mime.meta", StringComparison.Ordinal)) Assert.Equal("", user.logoImage!.contentType);
    }

    [Fact]
    public void Temporary_files_left_by_an_earlier_run_go_when_their_folder_is_next_written()
    {
        using var world = new TestWorld();
        var store = world.StartCacher();
        var settings = Path.Combine(world.DataDir, "settings");
        var users = Path.Combine(world.DataDir, "users", Address);
        Directory.CreateDirectory(settings);
        Directory.CreateDirectory(users);
        // Builds a name of a dot, the target's file name, 32 hexadecimal digits and .tmp, and sets
        // the write time back a day, as for a file from an earlier run.
        string Leftover(string folder, string name)
        {
            var p = Path.Combine(folder, "." + name + "." + Guid.NewGuid().ToString("N") + ".tmp");
            File.WriteAllText(p, "half");
            File.SetLastWriteTimeUtc(p, DateTime.UtcNow.AddDays(-1));
            return p;
        }
        var oldSettings = Leftover(settings, "userSettingsData.data");
        var oldList = Leftover(settings, "trackedObjkts.data");
        var oldLogo = Leftover(users, "imgData.data");
        // It ends in .tmp too but lacks the target name and the digits, so the cleanup must leave
        // it alone.
        var notOurs = Path.Combine(settings, ".notes.tmp");
        File.WriteAllText(notOurs, "keep");

        // Writing one list clears the leftovers of the whole settings folder, including the one
        // for userSettingsData.data, which is not written here. The user's folder waits for its
        // own write.
        store.SaveTrackedObjktList(new TrackedObjktList([1]));

        Assert.False(File.Exists(oldSettings));
        Assert.False(File.Exists(oldList));
        Assert.True(File.Exists(notOurs));
        Assert.True(File.Exists(oldLogo)); // not written yet
        store.SaveUserLogo(Address, Logo());
        Assert.False(File.Exists(oldLogo));
        // Also shows that the write left no temporary file of its own. The names are sorted
        // because GetFiles promises no order.
        Assert.Equal(new[] { ".notes.tmp", "trackedObjkts.data" }, Directory.GetFiles(settings).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_full_disk_is_told_in_the_words_of_the_system()
    {
        var e = Assert.ThrowsAny<IOException>(() => DiskFault.Full("x", [1]));
        Assert.Equal("no space left on the disk", FileFault.Describe(e));
        Assert.Equal("permission denied", FileFault.Describe(new UnauthorizedAccessException("Access to the path is denied.")));
        // The second argument becomes the exception's HResult, where .NET on Unix carries the
        // system's error number.
        Assert.Equal("the disk is read-only", FileFault.Describe(new IOException("Read-only file system : '/x'", 30)));
    }

    [Theory]
    [InlineData("track")]
    [InlineData("untrack")]
    [InlineData("alarm")]
    [InlineData("follow")]
    [InlineData("cached artifact")]
    public void A_refused_list_write_leaves_the_list_as_the_file_has_it(string change)
    {
        using var world = new TestWorld();
        var shell = world.StartShell();
        // Saved while writes still work, so that untrack has an entry to remove and a list lost by
        // a failed write would show.
        shell.AddObjktIntoTrackedList(5);
        shell.AddCachedObjktIntoList(9);
        // Holds each settings file's name and text, so the comparison at the end catches changed,
        // missing and extra files alike.
        var before = Directory.GetFiles(Path.Combine(world.DataDir, "settings")).ToDictionary(f => f, File.ReadAllText);
        world.Cacher.WriteFile = DiskFault.Full;

        switch (change)
        {
            case "track": shell.AddObjktIntoTrackedList(6); break;
            case "untrack": shell.RemoveObjktFromTrackedList(5); break;
            case "alarm": shell.AddObjktIntoSwapAlarmList(6); break;
            case "follow": shell.AddArtistIntoFollowList(Address); break;
            case "cached artifact": shell.AddCachedObjktIntoList(10); break;
        }

        // The same state is expected whichever change was tried: untrack must put 5 back, and 6,
        // 10 and the artist must not stay in memory when the file lacks them.
        Assert.Equal(new long[] { 5 }, shell.GetTrackedObjktList());
        Assert.Empty(shell.GetSwapAlarmObjktList());
        Assert.Empty(shell.GetFollowedArtistList());
        Assert.Equal(new long[] { 9 }, shell.GetCachedObjktIds());
        Assert.Equal(before, Directory.GetFiles(Path.Combine(world.DataDir, "settings")).ToDictionary(f => f, File.ReadAllText));
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("Could not save the ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_settings_write_puts_the_settings_back_to_what_the_file_holds()
    {
        using var world = new TestWorld();
        var shell = world.StartShell();
        var onDisk = world.ReadText(world.Settings("userSettingsData.data"));
        world.Cacher.WriteFile = DiskFault.Full;

        // Changes only the object in memory. The save reports the refusal by returning false
        // instead of throwing, and it also undoes this value, back to 100.
        shell.settings.objktsPerPage = 400;
        Assert.False(shell.SaveUserSettings());

        Assert.Equal(100, shell.settings.objktsPerPage);
        Assert.Equal(onDisk, world.ReadText(world.Settings("userSettingsData.data")));
    }

    [Fact]
    public void A_profile_that_cannot_be_cached_still_logs_in_for_the_session()
    {
        using var world = new TestWorld();
        var shell = world.StartShell();
        world.Downloader.Answer = a => new HenUserData { address = a, alias = "Alice" };
        // Only the profile's folder refuses writes; a settings file that cannot hold the address is another case.
        world.Cacher.WriteFile = (path, bytes) =>
        {
            // Other paths are written as usual, so the login can still store the address in the
            // settings.
            if (path.Contains("/users/", StringComparison.Ordinal)) DiskFault.Full(path, bytes);
            else AtomicFile.WriteAllBytes(path, bytes);
        };

        world.Await(shell.Login(Address));

        Assert.True(shell.isUserLogged);
        Assert.Equal("Alice", shell.currentUserData.alias);
        // With no profile on disk, the alias checked above can only come from the downloaded
        // answer kept in memory.
        Assert.False(world.Cacher.isUserDataExist(Address));
    }

    [Fact]
    public void A_list_file_the_disk_will_not_read_is_not_written_over()
    {
        using var world = new TestWorld();
        var settings = Path.Combine(world.DataDir, "settings");
        Directory.CreateDirectory(settings);
        // Reading this link fails with an I/O error, even for root.
        var link = Path.Combine(settings, "trackedObjkts.data");
        // The link looks like a file that is present and fails only when read, because address 0
        // of the process is not mapped. The store must therefore tell an unreadable list from a
        // missing one, which it could start anew.
        File.CreateSymbolicLink(link, "/proc/self/mem");
        var shell = world.StartShell();

        shell.AddObjktIntoTrackedList(5);

        Assert.Empty(shell.GetTrackedObjktList());
        // Replacing the file through a temporary one would put a plain file where the link is, so
        // a link still in place shows that no new list was saved over it.
        Assert.Equal("/proc/self/mem", new FileInfo(link).LinkTarget);
        Assert.Contains(Log.Lines, l => l.text == "The change to the tracked objkts was not made: its file could not be read");
        // The unreadable list costs only the change: the shell still starts and reaches the login
        // view.
        Assert.Equal("LoginView", shell.lastCreatedView!.name);
    }
}
