using HenLens.Engine;

namespace HenLens.Controls;

/// <summary>The shell registers itself here when it wakes, so controls need not know the shell.</summary>
public static class SubViewNavigator
{
    public static ISubViewHost? Host { get => _hostSlot.Value; set => _hostSlot.Value = value; }
    static readonly PerPlayer<ISubViewHost?> _hostSlot = new();

    public static void OpenArtist(string artistAddress)
    {
        if (Host == null) Log.Warning("no sub-view host to open the artist " + artistAddress);
        else Host.OpenArtistSubView(artistAddress);
    }

    public static void OpenObjkt(long objktId)
    {
        if (Host == null) Log.Warning("no sub-view host to open the objkt " + objktId);
        else Host.OpenObjktSubView(objktId);
    }
}
