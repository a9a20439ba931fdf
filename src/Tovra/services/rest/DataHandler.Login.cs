/*
 * Signs users in against a token endpoint and keeps the session usable. The TryLogin methods copy
 * the common fields that Init prepared, add their own grant fields and pass the form to
 * Authenticate. A good reply goes through SaveToken, then LoginDone, then the caller's callbacks.
 * SaveToken sets the bearer header in the shared DefaultHeaders, restarts the expiry watch and
 * stores any refresh token. The watch and the request pipeline both renew through
 * UpdateAccessToken, where _renewalWaiters holds the callers of the running renewal. Init has to
 * run before a sign-in, because it replaces both the headers and the common fields.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Json;
using Engine.Tasks;
using Varn.Extensions;

namespace Varn.Data;

// Sign-in: initialisation, the grants sent to the token endpoint, the access token and its renewal, and the refresh
// token kept in memory and in the encrypted token file.
public abstract partial class DataHandler<TDataSet, TAccessToken, TRefreshToken>
{
    public const string UnknownLoginError = "An unknown login error occurred.";
    public const string NoRefreshTokenError = "No refresh token is stored.";
    /// <summary>
    /// Serves twice: as the time left at which a token counts as expiring, and as the pause between
    /// two passes of WatchTokenExpiry.
    /// </summary>
    const double RefreshMarginSeconds = 5.0;
    const int VectorLength = 16;

    bool _hasInitialized;
    bool _allowAnonymous;
    bool _refreshTokenLoginFailed;
    TRefreshToken? _refreshToken;
    OrderedDictionary<string, string> _defaultAuthData = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means no renewal is running. A list, even one holding only a null callback, marks one
    /// in progress.
    /// </summary>
    List<Action<bool>?>? _renewalWaiters;

    public TAccessToken? CurrentAccessToken { get; private set; }

    public OrderedDictionary<string, string> DefaultAuthData
    {
        get => _defaultAuthData;
        // Null becomes an empty map, so NewGrantForm has a map to copy. A replacement affects
        // later grants and lasts until the next Init.
        set => _defaultAuthData = value ?? new(StringComparer.Ordinal);
    }

    public TRefreshToken? CurrentRefreshToken
    {
        get => _refreshToken;
        set => _refreshToken = value;
    }

    public bool HasInitialized => _hasInitialized;
    public bool AllowAnonymous => _allowAnonymous;
    public bool RefreshTokenLoginFailed => _refreshTokenLoginFailed;
    /// <summary>
    /// Tests presence only: an expired access token still counts as logged in.
    /// </summary>
    public bool IsLoggedIn => CurrentAccessToken != null;
    /// <summary>
    /// The refresh token comes first, so the name is known as soon as a stored token is loaded,
    /// before there is an access token.
    /// </summary>
    public string UserName => _refreshToken?.UserName ?? CurrentAccessToken?.UserName ?? "";
    public string UserDisplayName => CurrentAccessToken?.DisplayName ?? "";

    public virtual string? UserId =>
        throw new NotImplementedException("User ID is not present in this project, please override the UserId method in the data handler");

    protected virtual string TokenEndpoint => "Token";
    protected virtual IOAuthKeys OAuthKeys => ModelKeys.OAuth;
    protected virtual IHeaderKeys HeaderKeys => ModelKeys.Headers;
    protected virtual IEnumerable<HttpParameter> TokenRequestParameters => TokenRequestParameterList;

    protected virtual void AnonymousInitDone() { }
    /// <summary>
    /// Init passes the live common map, so fields an override adds here are copied into the grants
    /// that follow.
    /// </summary>
    protected virtual void BeginAuthenticate(OrderedDictionary<string, string> authData) { }
    /// <summary>
    /// Runs before the refresh token is kept and written, so what an override changes on it reaches
    /// both memory and the file.
    /// </summary>
    protected virtual void ProcessRefreshToken(TRefreshToken refresh, TAccessToken access) { }

    // ---- initialisation ----

    public void Init() => Init(false);

    /// <summary>Makes the default headers and the grants' common fields; sends nothing and signs nobody in.</summary>
    public void Init(bool allowAnonymous)
    {
        _allowAnonymous = allowAnonymous;
        _hasInitialized = true;
        // A new map drops headers set earlier, a bearer header included. Names ignore case, so an
        // "authorization" entry and an "Authorization" entry are the same one.
        DefaultHeaders = new OrderedDictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!string.IsNullOrEmpty(ApiVersion) && SetVersionInHeader) DefaultHeaders["api-version"] = ApiVersion;
        AddBasicAuthHeaders();
        var keys = OAuthKeys;
        _defaultAuthData = new OrderedDictionary<string, string>(StringComparer.Ordinal) { [keys.ClientId] = ClientId };
        if (!string.IsNullOrEmpty(ClientSecret)) _defaultAuthData[keys.ClientSecret] = ClientSecret;
        _defaultAuthData[keys.DeviceId] = Host.Device.UniqueId;
        BeginAuthenticate(_defaultAuthData);
        if (AllowAnonymous) AnonymousInitDone();
    }

    protected void AddBasicAuthHeaders()
    {
        // Uses the same header name as the bearer token, so SaveToken overwrites this value at
        // sign-in.
        if (BasicUser.IsComplete) DefaultHeaders[HeaderKeys.Authorization] = GetAuthHeaderValue(BasicUser.Username, BasicUser.Password);
    }

    /// <summary>
    /// For "user" and "pass" the encoded text is "user:pass", giving "Basic dXNlcjpwYXNz".
    /// Characters outside Latin-1 turn into "?", and a colon in the user name would be read as the
    /// separator.
    /// </summary>
    public static string GetAuthHeaderValue(string user, string password) =>
        "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(user + ":" + password));

    // ---- grants ----

    OrderedDictionary<string, string> NewGrantForm() => new(_defaultAuthData, StringComparer.Ordinal);

    void AddTokenRequestParameters(OrderedDictionary<string, string> form)
    {
        // Add throws on a key that is already present, so a configured parameter must not share a
        // name with a common field or a field of the grant.
        foreach (var p in TokenRequestParameters) form.Add(p.Key, p.Value);
    }

    public virtual void TryLoginWithCredentials(string user, string password, Action<string>? succeeded, Action<string, int>? failed)
    {
        var keys = OAuthKeys;
        var form = NewGrantForm();
        form.Add(keys.Username, user);
        form.Add(keys.GrantType, "password");
        form.Add(keys.Password, password);
        AddTokenRequestParameters(form);
        Authenticate(form, succeeded, failed);
    }

    public virtual void TryLoginWithFacebook(string user, string socialToken, IEnumerable<KeyValuePair<string, string>>? extraFields,
        IReadOnlyDictionary<string, string>? extraHeaders, Action<string>? succeeded, Action<string, int>? failed,
        Action<TAccessToken>? tokenProcessor = null)
    {
        var keys = OAuthKeys;
        var form = NewGrantForm();
        form.Add(keys.Username, user);
        form.Add(keys.GrantType, "password");
        // The configured word only fills the password field of the grant; the user's own proof
        // travels in the social token field.
        form.Add(keys.Password, SocialGrantPassword);
        form.Add(keys.FacebookToken, socialToken);
        if (extraFields != null)
            foreach (var (key, value) in extraFields) form.Add(key, value);
        AddTokenRequestParameters(form);
        // The extra headers apply to this request alone, since GetAllHeaders merges them into a
        // copy. The token processor runs last, after the succeeded callback.
        Authenticate(form, succeeded, failed, extraHeaders, tokenProcessor);
    }

    public virtual void TryLoginWithRefreshToken(Action<string>? succeeded, Action<string, int>? failed)
    {
        // Reads the file rather than the token in memory. The stored expiry is not checked here,
        // so an old token is still sent and the server decides.
        var stored = LoadRefreshToken();
        if (string.IsNullOrEmpty(stored?.Token))
        {
            TryHandleFailedRefreshTokenLogin(succeeded, failed, NoRefreshTokenError, 0);
            return;
        }
        var keys = OAuthKeys;
        var form = NewGrantForm();
        form.Add(keys.GrantType, "refresh_token");
        form.Add(keys.RefreshToken, stored.Token);
        AddTokenRequestParameters(form);
        // Failures pass through the hook, so the failed flag is already set when the caller hears
        // of them.
        Authenticate(form, succeeded, (message, code) => TryHandleFailedRefreshTokenLogin(succeeded, failed, message, code));
    }

    /// <summary>
    /// Also receives the succeeded callback, which this version leaves alone, so an override can
    /// try another way in and still report success.
    /// </summary>
    protected virtual void TryHandleFailedRefreshTokenLogin(Action<string>? succeeded, Action<string, int>? failed, string message, int code)
    {
        _refreshTokenLoginFailed = true;
        failed.SafeInvoke(message, code);
    }

    public virtual void TryLoginFromInvite(string inviteId, string password, Action<string>? succeeded, Action<string, int>? failed)
    {
        var keys = OAuthKeys;
        var form = NewGrantForm();
        // This grant carries no user name and does not add the configured token request
        // parameters.
        form.Add("invite_id", inviteId);
        form.Add(keys.GrantType, "password");
        form.Add(keys.Password, password);
        Authenticate(form, succeeded, failed);
    }

    public void ResetPassword(string identifier, Action? succeeded, Action<string>? error) => throw new NotImplementedException();

    /// <summary>Posts one grant to the host's token address; callbacks do not run when offline.</summary>
    public void Authenticate(OrderedDictionary<string, string> form, Action<string>? succeeded, Action<string, int>? failed,
        IReadOnlyDictionary<string, string>? extraHeaders = null, Action<TAccessToken>? tokenProcessor = null)
    {
        if (Host.Application.IsEditor && FakeLoginError)
        {
            // The simulated failure reaches only this hook; neither callback runs.
            HandleLoginError("Fake error logging in.");
            return;
        }
        if (!HasInternet)
        {
            HandleOfflineMode();
            return;
        }
        // The first true in the closing arguments selects the full path, so "Token" becomes host +
        // "/token" without API root or version. The last true marks a token call, which keeps
        // SendAndWait from renewing an expiring token before it sends this request.
        PostData<TAccessToken>(TokenEndpoint, form, token =>
        {
            // A body of JSON null parses without error yet yields no token, so it is reported as a
            // failure although the code is 200.
            if (token == null)
            {
                HandleLoginError("The token reply was empty");
                failed.SafeInvoke(UnknownLoginError, 200);
                return;
            }
            // Must come before LoginDone, which throws when there is neither a token nor anonymous
            // access, and whose loading needs the new bearer header.
            SaveToken(token);
            LoginDone(HttpResult<LoginResult>.Successful(200, new LoginResult
            {
                AccessToken = token.AccessToken,
                UserName = token.UserName,
                ExpiresIn = token.ExpiresIn?.ToString(System.Globalization.CultureInfo.InvariantCulture),
            }));
            succeeded.SafeInvoke(token.DisplayName ?? "");
            tokenProcessor.SafeInvoke(token);
        }, (error, body, code) =>
        {
            // A readable error body gives the caller the server's own description and skips
            // HandleLoginError. Otherwise the caller gets the general message: on a time-out the
            // body is the text "Time out", which is not JSON, and the code stays 408.
            if (GetServerError(body, out var detail, ref code))
            {
                failed.SafeInvoke(detail ?? "", code);
                return;
            }
            HandleLoginError(error);
            failed.SafeInvoke(UnknownLoginError, code);
        }, true, extraHeaders, true);
    }

    protected virtual void HandleOfflineMode() => RaiseBreakingError("No internet connection detected.", false);

    protected virtual void HandleLoginError(string? error) => HandleServerError(error, 0);

    /// <summary>Reads an OAuth error body; true with its description when it reads.</summary>
    protected virtual bool GetServerError(string? body, out string? detail, ref int code)
    {
        detail = null;
        if (string.IsNullOrEmpty(body)) return false;
        try
        {
            var error = JsonText.Read<ApiBaseError>(body, JsonOptionSets.Rest);
            if (error == null) return false;
            // May be null when the JSON has no description; the method still returns true, and
            // Authenticate then passes on an empty text.
            detail = error.ErrorDescription;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Completes a sign-in: the data set is made anew and starts loading.</summary>
    protected virtual void LoginDone(HttpResult<LoginResult> result)
    {
        if (!_allowAnonymous && CurrentAccessToken == null)
            throw new InvalidOperationException("Unable to accept the login as we are not allowing anonymous call and the access token is not present.");
        // The hook adds its headers before Refresh starts loading, so those requests can carry
        // them.
        AddDefaultHeaders(DefaultHeaders);
        Data = GetDataSet();
        Refresh();
        // Anonymous access ends with the first completed sign-in; only another Init can allow it
        // again.
        _allowAnonymous = false;
        LoggedIn?.Invoke(result.Data?.UserName ?? "");
    }

    // ---- tokens ----

    /// <summary>True when the access token expires less than 5 s from now, or has expired.</summary>
    public bool NeedsTokenRefresh =>
        CurrentAccessToken?.ExpiresAt is { } expires && (AsUtc(expires) - UtcNow).TotalSeconds < RefreshMarginSeconds;

    DateTime UtcNow => Host.Clock.GetUtcNow().UtcDateTime;

    // Times are kept as instants; a time of no stated kind is taken as UTC, as the JSON reader gives it.
    static DateTime AsUtc(DateTime t) => t.Kind == DateTimeKind.Utc ? t : DateTime.SpecifyKind(t, DateTimeKind.Utc);

    public void SaveToken(TAccessToken token)
    {
        ArgumentNullException.ThrowIfNull(token);
        Logger.LogInfo("Access token updated");
        CurrentAccessToken = token;
        DefaultHeaders[HeaderKeys.Authorization] = "Bearer " + token.AccessToken;
        // When the flag is set, ExpiresAt describes the refresh token, so no access expiry is
        // worked out and no watch is started.
        if (!token.ExpireTimeIsRefreshToken)
        {
            // An expiry given by the server wins. Otherwise 3600 seconds received at 12:00:00
            // gives 13:00:00, and NeedsTokenRefresh turns true just after 12:59:55.
            if (token.ExpiresIn is { } seconds && token.ExpiresAt == null) token.ExpiresAt = UtcNow.AddSeconds(seconds);
            // Stopping first keeps a single watch running, since each renewal comes through here
            // again.
            StopTask(WatchTokenExpiry);
            StartTask(WatchTokenExpiry);
        }
        // A reply without a refresh token leaves the earlier one in memory and in the file, so
        // later renewals go on using it.
        if (string.IsNullOrEmpty(token.RefreshToken)) return;
        var refresh = new TRefreshToken
        {
            Token = token.RefreshToken,
            ExpiresAt = token.ExpireTimeIsRefreshToken ? token.ExpiresAt : null,
            IssuedAt = token.IssuedAt,
            UserName = token.UserName,
        };
        ProcessRefreshToken(refresh, token);
        _refreshToken = refresh;
        WriteRefreshToken(refresh);
    }

    IEnumerator WatchTokenExpiry()
    {
        var pause = new WaitForSeconds((float)RefreshMarginSeconds);
        while (true)
        {
            // Checks before the first pause, so a token that is already expiring is renewed at
            // once. During a running renewal this only adds a null entry to the waiters.
            if (NeedsTokenRefresh) UpdateAccessToken(null);
            yield return pause;
        }
    }

    /// <summary>
    /// Renews the access token with the refresh token in memory. One renewal runs at a time: callers that come
    /// while it runs wait for its answer, so a server that rotates refresh tokens never sees a spent one.
    /// </summary>
    public void UpdateAccessToken(Action<bool>? callback)
    {
        if (_renewalWaiters != null)
        {
            _renewalWaiters.Add(callback);
            return;
        }
        // Only the token in memory is used; the file is not read here.
        var token = _refreshToken?.Token;
        if (string.IsNullOrEmpty(token))
        {
            Logger.LogError("Failed to update access token.");
            callback.SafeInvoke(false);
            return;
        }
        // Set before posting, because with no host configured PostData reports the error before it
        // returns. FinishRenewal must then find this list, or the callback is lost and later
        // callers wait on a renewal that has ended.
        _renewalWaiters = [callback];
        var keys = OAuthKeys;
        var form = NewGrantForm();
        form.Add(keys.GrantType, "refresh_token");
        form.Add(keys.RefreshToken, token);
        // The last argument must stay true. Otherwise SendAndWait would see the expiring token,
        // queue itself as a waiter and wait for the very renewal it is meant to send.
        PostData<TAccessToken>(TokenEndpoint, form, renewed =>
        {
            if (renewed == null)
            {
                Logger.LogError("Failed to update access token.");
                FinishRenewal(false);
                return;
            }
            // Saved before the waiters run, so they find the new token and header in place.
            SaveToken(renewed);
            FinishRenewal(true);
        }, (_, _, _) =>
        {
            Logger.LogError("Failed to update access token.");
            FinishRenewal(false);
        }, true, null, true);
    }

    void FinishRenewal(bool ok)
    {
        var waiters = _renewalWaiters ?? [];
        // Cleared before the callbacks run, so a waiter that asks for another renewal starts a new
        // one instead of changing the list being walked.
        _renewalWaiters = null;
        foreach (var waiter in waiters) waiter.SafeInvoke(ok);
    }

    /// <summary>Whether the user must sign in: no usable refresh token in memory or in the token file.</summary>
    public bool CredentialsRequired
    {
        get
        {
            if (_refreshToken != null) return false;
            // Keeps the loaded token in memory, where UserName and UpdateAccessToken use it.
            _refreshToken = LoadRefreshToken();
            if (string.IsNullOrEmpty(_refreshToken?.Token)) return true;
            // A token without an expiry counts as usable; SaveToken leaves it empty unless the
            // server's time was meant for the refresh token.
            return _refreshToken.ExpiresAt is { } expires && AsUtc(expires) < UtcNow;
        }
    }

    // ---- the token file: the IV's digits, then the cipher's, under the data folder's own key ----

    void WriteRefreshToken(TRefreshToken token)
    {
        // A new random vector for each write makes the same token encrypt to different text each
        // time.
        var vector = RandomNumberGenerator.GetBytes(VectorLength);
        var json = JsonText.Write(token, JsonOptionSets.Rest);
        try
        {
            using var encrypter = new Encrypter(EncryptionKeys, vector);
            var digits = encrypter.ByteArrayToString(vector) + encrypter.EncryptToString(json);
            Host.Files.WriteAllBytesOwnerOnly(RefreshTokenFile, Encoding.ASCII.GetBytes(digits));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File errors end here, so the sign-in goes on with the token in memory; other
            // exceptions pass to the caller.
            Logger.LogError("Saving the refresh token failed: {0}", e.Message);
        }
    }

    /// <summary>The stored refresh token, or none; a file that does not open is deleted.</summary>
    public TRefreshToken? LoadRefreshToken()
    {
        var path = RefreshTokenFile;
        var files = Host.Files;
        if (!files.Exists(path)) return null;
        try
        {
            var digits = files.ReadAllText(path);
            // Three digits stand for one byte, so the 16-byte vector fills the first 48 characters
            // and the cipher text starts at index 48. A file of 48 characters or fewer holds no
            // cipher text.
            const int vectorDigits = VectorLength * 3;
            if (digits.Length <= vectorDigits) throw new FormatException("The token file is too short");
            // This instance only turns the digits back into bytes; decryption waits for the second
            // one, built with the vector read from the file.
            using var reader = new Encrypter(EncryptionKeys, new byte[VectorLength]);
            var vector = reader.StrToByteArray(digits[..vectorDigits]);
            using var encrypter = new Encrypter(EncryptionKeys, vector);
            return JsonText.Read<TRefreshToken>(encrypter.DecryptString(digits[vectorDigits..]), JsonOptionSets.Rest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException
                                      or CryptographicException or JsonException or DecoderFallbackException)
        {
            Host.Log.Error("Loading the refresh token failed: " + e.Message);
            // With the file gone, the next load returns null instead of failing again. If the
            // delete fails with an I/O error, the file stays and is tried again.
            try { files.Delete(path); }
            catch (IOException) { }
            return null;
        }
    }

    public void ClearRefreshToken()
    {
        var path = RefreshTokenFile;
        if (Host.Files.Exists(path)) Host.Files.Delete(path);
        _refreshToken = null;
    }

    public virtual void Logout()
    {
        // Works locally and sends nothing to the server. The expiry watch may keep running, but
        // without an access token NeedsTokenRefresh is false and it does nothing. Handlers of
        // LoggedOut run last and see the cleared state.
        ClearRefreshToken();
        CurrentAccessToken = null;
        DefaultHeaders.Remove(HeaderKeys.Authorization);
        LoggedOut?.Invoke();
    }

    /// <summary>Signs in again with the stored refresh token after an absence longer than the interval.</summary>
    public virtual void UserReturnedToApp(double minutes)
    {
        // OnApplicationFocus passes the minutes away. With the default of 1440, exactly 24 hours
        // does nothing and 1441 minutes signs in again.
        if (!UsesAuthentication || minutes <= ForceRefreshTokenInterval) return;
        Logger.LogInfo("Refresh of login was needed, logging in with current refresh token");
        // No callbacks are passed, so success shows through the LoggedIn event and failure through
        // the hooks and RefreshTokenLoginFailed.
        if (IsLoggedIn) TryLoginWithRefreshToken(null, null);
    }
}
