namespace HenLens.Controls;

/// <summary>Whoever keeps the stack of sub-views; links in controls and cards open pages through it.</summary>
public interface ISubViewHost
{
    void OpenArtistSubView(string artistAddress);
    void OpenObjktSubView(long objktId);
}
