using Engine.UI;

namespace Varn.Social;

/// <summary>The social-network service.</summary>
public interface IFacebookService
{
    /// <summary>A player is signed in with a token.</summary>
    bool IsLoggedIn { get; }

    /// <summary>Starts the service; one of the callbacks runs once.</summary>
    void Init(Action? ready, Action? failed);

    /// <summary>Asks the signed-in player for the publishing permissions.</summary>
    void AskForPublishPermissions(Action? granted, Action? refused);

    /// <summary>Shows that user's profile picture in the image once it is available.</summary>
    void WaitForProfileImage(string userId, Image image);

    /// <summary>The loaded friend with that id, or none.</summary>
    IFacebookUser? GetFriendById(string id);
}

/// <summary>A friend of the signed-in player.</summary>
public interface IFacebookUser
{
    string FirstName { get; }
}
