namespace HenLens.Controls;

/// <summary>Something that shows a downloaded picture and can fetch it again (an objkt card, the profile card).</summary>
public interface IImageReloadable
{
    void ReloadImage();
}
