/*
 * Declares a sign-in contract whose methods return nothing: a caller learns the outcome through
 * optional callbacks or the two events, and reads the state from the properties.
 */
namespace Varn;

/// <summary>Sign-in to a web service: grants, the signed-in user and sign-out.</summary>
public interface ILoginHandler
{
    string UserName { get; }
    /// <summary>
    /// May be null, unlike the two names, so callers must check it.
    /// </summary>
    string? UserId { get; }
    bool IsLoggedIn { get; }
    bool CredentialsRequired { get; }
    string UserDisplayName { get; }
    bool RefreshTokenLoginFailed { get; }
    bool AllowAnonymous { get; }

    event Action<string>? LoggedIn;
    event Action? LoggedOut;

    void TryLoginWithCredentials(string user, string password, Action<string>? succeeded, Action<string, int>? failed);
    /// <summary>
    /// Takes no token, so the implementation has to obtain one itself.
    /// </summary>
    void TryLoginWithRefreshToken(Action<string>? succeeded, Action<string, int>? failed);
    void TryLoginFromInvite(string inviteId, string password, Action<string>? succeeded, Action<string, int>? failed);
    /// <summary>
    /// Failure carries only a text, without the integer the sign-in callbacks add.
    /// </summary>
    void ResetPassword(string identifier, Action? succeeded, Action<string>? error);
    void Logout();
}
