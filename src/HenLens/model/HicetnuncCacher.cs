using System.Text.Json;
using HenLens.Engine;
using HenLens.Net;

namespace HenLens.Model;

/// <summary>
/// The on-device cache: profiles, objkt metadata, preview images, artifacts, settings and the
/// persisted lists, under the persistent data folder. Synchronous file operations on the main thread.
/// </summary>
public sealed class HicetnuncCacher : Component
{
    public static HicetnuncCacher Instance { get; internal set; } = null!;

    public string userDataFolder = "";
    public string objktDataFolder = "";
    public string ipfsDataFolder = "";
    public string settingsDataFolder = "";

    internal ArtifactArchiveLimits ArchiveLimits { get; set; } = ArtifactArchiveLimits.Default;

    /// <summary>Every file the store writes goes through here (tests put a failing disk in its place).</summary>
    internal WholeFileWriter WriteFile { get; set; } = AtomicFile.WriteAllBytes;

    /// <summary>A write failed: what could not be saved and why. The write's caller still sees the failure.</summary>
    public event Action<string, Exception>? WriteFailed;

    const string SettingsFile = "userSettingsData.data";
    const string FollowedArtistsFile = "followedArtistList.data";
    const string TrackedObjktsFile = "trackedObjkts.data";
    const string SwapAlarmObjktsFile = "swapAlarmObjkts.data";
    const string CachedObjktsFile = "cachedObjktList.data";

    // Where a refused write is told when it happened on a worker (a list saving a large metadata answer).
    SynchronizationContext? _mainThread;

    protected override void Awake()
    {
        Instance = this;
        _mainThread = SynchronizationContext.Current;
        var p = Application.persistentDataPath;
        userDataFolder = p + "/users/";
        objktDataFolder = p + "/objkt/";
        ipfsDataFolder = p + "/ipfs/";
        settingsDataFolder = p + "/settings/";
        // A run killed while filing an artifact left its archive and unpacking folder behind.
        var objktRoot = objktDataFolder;
        leftoversSwept = Worker.Run("artifact leftovers sweep", () => ArtifactLeftovers.Sweep(objktRoot), CancellationToken.None);
    }

    /// <summary>The start-up sweep of what interrupted artifact filings left; ends with how many it removed.</summary>
    internal Task<int> leftoversSwept { get; private set; } = Task.FromResult(0);

    // ---- profile files ----

    public void SaveUserMetadata(HenUserData data)
    {
        var folder = UserFolder(data.address);
        Write(folder + "userMetadata.data", RecordJson.ToBytes(data), "the profile of " + data.address);
    }

    /// <summary>The cached profile, its texts cut to the profile limits (a file of an older run may hold more).</summary>
    public HenUserData LoadUserMetadata(string address)
    {
        var data = ReadRecord<HenUserData>(UserFolder(address) + "userMetadata.data");
        ProfileTextLimits.Apply(data);
        return data;
    }

    public bool isUserDataExist(string address) => File.Exists(UserFolder(address) + "userMetadata.data");

    public void SaveUserLogo(string address, CacheImageData image)
    {
        var folder = UserFolder(address);
        // The type first: the picture's presence is what marks the avatar as cached.
        string what = "the avatar of " + address;
        Write(folder + "mime.meta", System.Text.Encoding.UTF8.GetBytes(image.contentType), what);
        Write(folder + "imgData.data", image.data, what);
    }

    /// <summary>The cached avatar; a missing type reads as "".</summary>
    public CacheImageData LoadUserLogo(string address)
    {
        var folder = UserFolder(address);
        var bytes = File.ReadAllBytes(folder + "imgData.data");
        return new CacheImageData(bytes, ReadTextOrEmpty(folder + "mime.meta"));
    }

    public bool isLogoImageExist(string address) => File.Exists(UserFolder(address) + "imgData.data");

    // Addresses come from the network; one that is not a single plain folder name would write outside users/.
    string UserFolder(string address)
    {
        if (address.Length == 0 || address == "." || address == ".." || address.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            Log.Error("Address refused as a cache folder name: " + address);
            throw new ArgumentException("Not a usable address: " + address, nameof(address));
        }
        return userDataFolder + address + "/";
    }

    // ---- saved lists ----

    /// <summary>
    /// Writes the last good load of a list of an address ("collection", "creations", "tracked"...); called off the main
    /// thread, since the list of a big collection is thousands of figures.
    /// </summary>
    public void SaveObjktListSnapshot(string address, string listName, SavedObjktList list) =>
        Write(SavedListPath(address, listName), RecordJson.ToBytes(list), "the saved " + listName + " of " + address);

    /// <summary>
    /// The saved list, or none when there is none. A file that does not parse is moved aside as ".corrupt", one the disk
    /// will not read is left; both are logged and read as none.
    /// </summary>
    public SavedObjktList? LoadSavedObjktList(string address, string listName)
    {
        var path = SavedListPath(address, listName);
        if (Directory.Exists(path))
        {
            TryMoveAside(path, "is a folder, not a file");
            return null;
        }
        try
        {
            if (!File.Exists(path)) return null;
            return RecordJson.Parse<SavedObjktList>(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            Log.Error("Saved list does not parse, moved aside as " + Path.GetFileName(path) + ".corrupt: " + e.Message);
            TryMoveAside(path, "does not parse");
            return null;
        }
        catch (Exception e) when (FileFault.IsDiskFault(e))
        {
            Log.Error("Could not read the saved list " + path + ": " + e.Message);
            return null;
        }
    }

    public string SavedListPath(string address, string listName) => UserFolder(address) + listName + "List.data";

    // ---- objkt files ----

    public string GetObjktFolder(long id) => objktDataFolder + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    public void SaveObjktMetadata(ObjktData data)
    {
        var folder = GetObjktFolder(data.id);
        Write(folder + "metadata.json", RecordJson.ToBytes(data), "the metadata of objkt " + data.id);
    }

    /// <summary>Reads metadata.json; a record without an artifact link is deleted as it is read, so it is fetched again.</summary>
    public ObjktData LoadObjktMetadata(long id)
    {
        var path = GetObjktFolder(id) + "metadata.json";
        var data = ReadRecord<ObjktData>(path);
        if (data.artifactUri == "") File.Delete(path);
        return data;
    }

    public bool isObjktMetadataExist(long id) => File.Exists(GetObjktFolder(id) + "metadata.json");

    public void SaveObjktCacheMetadata(long id, ObjktCache cache)
    {
        var folder = GetObjktFolder(id);
        Write(folder + "cacheMetadata.json", RecordJson.ToBytes(cache), "the cache record of objkt " + id);
    }

    public ObjktCache? LoadObjktCacheMetadata(long id)
    {
        var path = GetObjktFolder(id) + "cacheMetadata.json";
        return File.Exists(path) ? ReadRecord<ObjktCache>(path) : null;
    }

    public bool isObjktCacheExist(long id) => File.Exists(GetObjktFolder(id) + "cacheMetadata.json");

    public bool isImageCacheExist(long id, CacheImageType type) => File.Exists(GetObjktCacheImagePath(id, type) + ".data");

    /// <summary>The image's path without extension.</summary>
    public string GetObjktCacheImagePath(long id, CacheImageType type) => GetObjktFolder(id) + HicetnuncHelper.cacheTypeToString(type);

    public CacheImageData LoadObjktCacheImage(long id, CacheImageType type)
    {
        var stem = GetObjktCacheImagePath(id, type);
        if (!File.Exists(stem + ".data")) Log.Error("CacheImgNotExist: " + id + " : " + HicetnuncHelper.cacheTypeToString(type));
        var contentType = File.ReadAllText(stem + ".mime");
        return new CacheImageData(File.ReadAllBytes(stem + ".data"), contentType);
    }

    public void SaveObjktCacheImage(long id, CacheImageType type, CacheImageData image)
    {
        var stem = GetObjktCacheImagePath(id, type);
        string what = "an image of objkt " + id;
        Write(stem + ".mime", System.Text.Encoding.UTF8.GetBytes(image.contentType), what);
        Write(stem + ".data", image.data, what);
    }

    public void RemoveObjktCacheImage(long id, CacheImageType type)
    {
        var stem = GetObjktCacheImagePath(id, type);
        // File.Delete throws when the objkt folder itself is missing; a missing file is no error.
        if (File.Exists(stem + ".data")) File.Delete(stem + ".data");
        if (File.Exists(stem + ".mime")) File.Delete(stem + ".mime");
    }

    // ---- artifact files ----

    /// <summary>
    /// Unpacks a downloaded artifact archive into the objkt folder and records it when it is one file or one folder.
    /// An archive that is refused, or that the disk cannot hold, leaves neither its copy nor a part of its files.
    /// </summary>
    public void SaveObjktArtifact(long id, CacheImageData archive, ObjktMediaType mediaType)
    {
        var folder = GetObjktFolder(id);
        try
        {
            FileArtifact(id, folder, archive, mediaType);
        }
        catch (Exception e) when (e is InvalidDataException || FileFault.IsDiskFault(e))
        {
            if (e is InvalidDataException) Log.Error("Artifact archive refused: " + id + " : " + e.Message);
            else Log.Error("Artifact of objkt " + id + " could not be unpacked: " + FileFault.Describe(e));
            ArtifactLeftovers.Remove(folder);
            throw;
        }
    }

    void FileArtifact(long id, string folder, CacheImageData archive, ObjktMediaType mediaType)
    {
        var archivePath = folder + ArtifactLeftovers.ArchiveName;
        var extracted = folder + ArtifactLeftovers.UnpackingFolderName + "/";
        Write(archivePath, archive.data, "the artifact of objkt " + id, createFolder: false);

        // Leftovers of an earlier filing would mix with this archive's entries.
        if (Directory.Exists(extracted)) Directory.Delete(extracted, recursive: true);
        ArtifactArchive.Unpack(archivePath, extracted, ArchiveLimits);

        var files = Directory.GetFiles(extracted, "*", SearchOption.TopDirectoryOnly);
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 1)
        {
            var name = "artifact" + ArtifactExtension(mediaType);
            Log.Debug("File " + id + " convert ok");
            RemoveEntry(folder + name);
            File.Move(files[0], folder + name);
            Directory.Delete(extracted, recursive: true);
            File.Delete(archivePath);
            SaveArtifactMetadata(id, new ArtifactMetadata { artifactDataPath = name, htmlIndexPath = "" });
            return;
        }
        if (files.Length > 1)
        {
            Log.Debug("multiple files, wired");
            foreach (var f in files) Log.Debug(f);
            return;
        }
        if (mediaType != ObjktMediaType.Html)
        {
            Log.Debug("no files but not html: " + id + " : " + mediaType);
            return;
        }
        var folders = Directory.GetDirectories(extracted, "*", SearchOption.TopDirectoryOnly);
        Array.Sort(folders, StringComparer.Ordinal);
        if (folders.Length != 1)
        {
            Log.Debug("wried happened: " + folders.Length);
            foreach (var d in folders) Log.Debug(d);
            return;
        }
        RemoveEntry(folder + "artifact");
        Directory.Move(folders[0], folder + "artifact");
        Log.Debug("Folder " + id + " convert ok");
        Directory.Delete(extracted, recursive: true);
        File.Delete(archivePath);
        SaveArtifactMetadata(id, new ArtifactMetadata { artifactDataPath = "", htmlIndexPath = "artifact/index.html" });
    }

    static string ArtifactExtension(ObjktMediaType mediaType)
    {
        switch (mediaType)
        {
            case ObjktMediaType.Png: return ".png";
            case ObjktMediaType.Jpg: return ".jpg";
            case ObjktMediaType.Gif: return ".gif";
            case ObjktMediaType.Svg: return ".svg";
            case ObjktMediaType.Gltf: return ".gltf";
            case ObjktMediaType.VideoMp4: return ".mp4";
            case ObjktMediaType.VideoQuicktime: return ".mov";
            case ObjktMediaType.VideoWebm: return ".webm";
            case ObjktMediaType.AudioMpeg: return ".mp3";
            case ObjktMediaType.AudioWav: return ".wav";
            case ObjktMediaType.AudioOgg: return ".ogg";
            case ObjktMediaType.AudioFlac: return ".flac";
            case ObjktMediaType.Pdf: return ".pdf";
            default:
                Log.Error("Not Handled File Type: " + mediaType);
                return "";
        }
    }

    public bool isObjktArtifactExist(long id) => File.Exists(GetObjktFolder(id) + "artifactMetadata.json");

    public ArtifactMetadata? LoadArtifactMetadata(long id)
    {
        var path = GetObjktFolder(id) + "artifactMetadata.json";
        return File.Exists(path) ? ReadRecord<ArtifactMetadata>(path) : null;
    }

    public void SaveArtifactMetadata(long id, ArtifactMetadata metadata) =>
        Write(GetObjktFolder(id) + "artifactMetadata.json", RecordJson.ToBytes(metadata), "the artifact record of objkt " + id, createFolder: false);

    /// <summary>The single file of the artifact, else its folder (ending with "/").</summary>
    public string GetObjktArtifactPath(long id)
    {
        var record = RequireArtifactMetadata(id);
        return record.artifactDataPath != "" ? GetObjktFolder(id) + record.artifactDataPath : GetObjktFolder(id) + "artifact/";
    }

    /// <summary>Removes the artifact and its record; metadata, cache record and previews stay.</summary>
    public void DeleteArtifact(long id)
    {
        var record = RequireArtifactMetadata(id);
        var folder = GetObjktFolder(id);
        if (record.artifactDataPath != "") File.Delete(folder + record.artifactDataPath);
        else Directory.Delete(folder + "artifact", recursive: true);
        File.Delete(folder + "artifactMetadata.json");
    }

    ArtifactMetadata RequireArtifactMetadata(long id) => ReadRecord<ArtifactMetadata>(GetObjktFolder(id) + "artifactMetadata.json");

    /// <summary>Copies every folder and file below <paramref name="sourcePath"/> to the same place below <paramref name="targetPath"/>, overwriting files.</summary>
    public static void CopyFilesRecursively(string sourcePath, string targetPath)
    {
        Directory.CreateDirectory(targetPath);
        foreach (var dir in Directory.GetDirectories(sourcePath, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(targetPath, Path.GetRelativePath(sourcePath, dir)));
        foreach (var file in Directory.GetFiles(sourcePath, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(targetPath, Path.GetRelativePath(sourcePath, file)), overwrite: true);
    }

    // ---- IPFS folder (naming only) ----

    public string GetIpfsDataPath(string ipfsAddress) => ipfsDataFolder + HicetnuncHelper.ToIpfsID(ipfsAddress) + "/preview.data";

    public bool isIpfsDataExist(string ipfsAddress) => Directory.Exists(ipfsDataFolder + HicetnuncHelper.ToIpfsID(ipfsAddress));

    // ---- settings folder ----

    public void SaveUserSettingsData(UserSettingsData settings)
    {
        Write(settingsDataFolder + SettingsFile, RecordJson.ToBytes(settings), "the settings");
    }

    /// <summary>None when the file is missing, or when it did not parse (it is then moved aside).</summary>
    public UserSettingsData? LoadUserSettingsData() => ReadSettingsRecord<UserSettingsData>(SettingsFile);

    public bool isUserSettingDataExist() => File.Exists(settingsDataFolder + SettingsFile);

    /// <summary>The data folder holds the settings of an earlier run: this start is a warm one.</summary>
    public static bool HasSettings(string dataFolder) => File.Exists(Path.Combine(dataFolder, "settings", SettingsFile));

    public void SaveFollowedArtistList(FollowedArtistList list)
    {
        var json = RecordJson.ToText(list);
        Log.Debug(list.artists.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Debug(json);
        Write(settingsDataFolder + FollowedArtistsFile, System.Text.Encoding.UTF8.GetBytes(json), "the followed artists");
    }

    public FollowedArtistList LoadFollowedArtistList() => ReadSettingsRecord<FollowedArtistList>(FollowedArtistsFile) ?? new FollowedArtistList();

    public void SaveTrackedObjktList(TrackedObjktList list) => SaveObjktList(TrackedObjktsFile, list, createFolder: true, "the tracked objkts");

    public TrackedObjktList LoadTrackedObjktList() => ReadSettingsRecord<TrackedObjktList>(TrackedObjktsFile) ?? new TrackedObjktList();

    public void SaveSwapAlarmObjktList(TrackedObjktList list) => SaveObjktList(SwapAlarmObjktsFile, list, createFolder: true, "the swap alarms");

    public TrackedObjktList LoadSwapAlarmObjktList() => ReadSettingsRecord<TrackedObjktList>(SwapAlarmObjktsFile) ?? new TrackedObjktList();

    /// <summary>The settings folder exists from start-up, so this does not create it.</summary>
    public void SaveCachedObjktList(TrackedObjktList list) => SaveObjktList(CachedObjktsFile, list, createFolder: false, "the list of cached artifacts");

    /// <summary>The first use writes an empty list to the device.</summary>
    public TrackedObjktList LoadCachedObjktList()
    {
        if (!File.Exists(settingsDataFolder + CachedObjktsFile)) SaveCachedObjktList(new TrackedObjktList());
        var list = ReadSettingsRecord<TrackedObjktList>(CachedObjktsFile);
        if (list != null) return list;
        list = new TrackedObjktList();
        SaveCachedObjktList(list);
        return list;
    }

    void SaveObjktList(string fileName, TrackedObjktList list, bool createFolder, string what) =>
        Write(settingsDataFolder + fileName, RecordJson.ToBytes(list), what, createFolder);

    // ---- writing ----

    void Write(string path, ReadOnlySpan<byte> bytes, string what, bool createFolder = true)
    {
        try
        {
            if (createFolder) Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            ClearWayFor(path);
            WriteFile(path, bytes);
        }
        catch (Exception e) when (FileFault.IsDiskFault(e))
        {
            Log.Error("Could not save " + what + " (" + path + "): " + e.Message);
            if (_mainThread != null && SynchronizationContext.Current != _mainThread) _mainThread.Post(_ => WriteFailed?.Invoke(what, e), null);
            else WriteFailed?.Invoke(what, e);
            throw;
        }
    }

    // A folder standing where a file goes would block every later write of that file.
    static void ClearWayFor(string path)
    {
        if (Directory.Exists(path)) MoveAside(path, "is a folder, not a file");
    }

    /// <summary>Moves what stands at the path to path + ".corrupt", replacing an older one; throws when the disk refuses.</summary>
    static void MoveAside(string path, string why)
    {
        var aside = path + ".corrupt";
        RemoveEntry(aside);
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        Log.Error(path + " " + why + "; moved aside as " + Path.GetFileName(aside));
    }

    // Reading must not stop the app: what cannot be moved aside is logged and left, and the caller uses its defaults.
    static bool TryMoveAside(string path, string why)
    {
        try
        {
            MoveAside(path, why);
            return true;
        }
        catch (Exception e) when (FileFault.IsDiskFault(e))
        {
            Log.Error(path + " " + why + " and could not be moved aside (" + e.Message + "); using defaults");
            return false;
        }
    }

    static string ReadTextOrEmpty(string path)
    {
        if (File.Exists(path)) return File.ReadAllText(path);
        if (Directory.Exists(path)) TryMoveAside(path, "is a folder, not a file");
        return "";
    }

    // An earlier filing of another shape may have left a file where a folder goes, or the reverse.
    static void RemoveEntry(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else if (File.Exists(path)) File.Delete(path);
    }

    // ---- reading ----

    // A record that does not parse fails this read only.
    static T ReadRecord<T>(string path) where T : class
    {
        var bytes = File.ReadAllBytes(path);
        try
        {
            return RecordJson.Parse<T>(bytes);
        }
        catch (JsonException e)
        {
            Log.Error("Cache record does not parse: " + path + " : " + e.Message);
            throw;
        }
    }

    // A settings or list file that does not parse must not stop the app: it is moved aside and the defaults are used.
    // One the disk will not read reaches the caller, which must not write over what it could not read.
    T? ReadSettingsRecord<T>(string fileName) where T : class
    {
        var path = settingsDataFolder + fileName;
        if (Directory.Exists(path))
        {
            TryMoveAside(path, "is a folder, not a file");
            return null;
        }
        if (!File.Exists(path)) return null;
        try
        {
            return RecordJson.Parse<T>(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            Log.Error("Settings file does not parse, moved aside as " + fileName + ".corrupt; using defaults: " + e.Message);
            TryMoveAside(path, "does not parse");
            return null;
        }

    }
}
