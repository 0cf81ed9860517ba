namespace HenLens.Model;

/// <summary>The user's settings; one file for the device. Field order is the file's key order.</summary>
public sealed class UserSettingsData
{
    public string currentUserName = "";
    public string currentUserAddress = "";
    public string lastCheckTimestamp = "";
    public bool enableNewCreationNotifications = true;
    public int fetchArtistRecentCreationHours = 24;
    public int objktsPerPage = 100;
    public bool cacheGifImages = false;
    public bool showGifImages = false;
    /// <summary>Alerts also go to the desktop while the window is not focused.</summary>
    public bool enableDesktopNotifications = true;
}
