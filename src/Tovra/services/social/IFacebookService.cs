using Engine.UI;

namespace Varn.Social;

/// <summary>The social-network service: log-in with permissions, the player and friends with pictures, scores, the page.</summary>
public interface IFacebookService
{
    bool IsInitialized { get; }
    /// <summary>A player is signed in with a token.</summary>
    bool IsLoggedIn { get; }
    bool IsReady { get; }
    Sprite? DefaultProfileSprite { get; }
    bool HasProfileImageLoaded { get; }
    Sprite? ProfileImage { get; }
    bool HasFriendsLoaded { get; }
    ILocalFacebookUser? User { get; }
    bool HasFriendsPermission { get; }
    /// <summary>The current token's text; kept in memory only and never logged.</summary>
    string? Token { get; }
    bool HasPublishPermission { get; }

    event Action<ILocalFacebookUser>? UserUpdated;
    event Action<IEnumerable<IFacebookUser>>? FriendsUpdated;
    event Action? PermissionsGrantedFailed;
    event Action? PublishPermissionsGrantedFailed;
    event Action? PublishPermissionsGranted;
    event Action? LoggedIn;

    /// <summary>Starts the service and logs in; one of the callbacks runs once the flow ends.</summary>
    void Init(Action? ready, Action? failed);
    void Logout();
    void InviteFriends();
    void OpenAppPage();
    /// <summary>Asks the signed-in player for the publishing permission.</summary>
    void AskForPublishPermissions(Action? granted, Action? refused);
    void PostUserScore(int score, Action<bool>? statusCallback, Dictionary<string, string>? additionalData);
    void FetchAppScores(Action<bool, int, Dictionary<IFacebookUser, int>?>? statusCallback);

    /// <summary>Shows that user's profile picture in the image once it is available.</summary>
    void WaitForProfileImage(string userId, Image image);

    /// <summary>The loaded friend with that id, or none.</summary>
    IFacebookUser? GetFriendById(string id);
}

/// <summary>A user of the social network: the player or a friend.</summary>
public interface IFacebookUser
{
    string Id { get; }
    string PictureUrl { get; }
    bool HasProfileImageLoaded { get; }
    Sprite? ProfilePic { get; set; }
    string FirstName { get; set; }
    string LastName { get; set; }
}

/// <summary>The signed-in player.</summary>
public interface ILocalFacebookUser : IFacebookUser
{
    string Email { get; set; }
    string Fullname { get; set; }
}
