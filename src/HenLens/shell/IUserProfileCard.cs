using HenLens.Model;

namespace HenLens.Shell;

/// <summary>What the shell needs of the profile card.</summary>
public interface IUserProfileCard
{
    /// <summary>Fills the card with a profile.</summary>
    Task SetUserData(HenUserData data);

    /// <summary>Clears the card.</summary>
    void Logout();
}
