using Engine.UI;

namespace Varn.Social;

/// <summary>The social-network service.</summary>
public interface IFacebookService
{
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
