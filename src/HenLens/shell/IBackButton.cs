namespace HenLens.Shell;

/// <summary>A sub-view that closes itself when the user goes back (its back button, or Esc on a desktop).</summary>
public interface IBackButton
{
    void OnBackButton();
}
