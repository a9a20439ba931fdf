/*
 * Logs the player in to a social network, loads the profile, friends and pictures, and offers
 * scores, sharing and invitations on top. Init leads through CompleteInit to the log-in dialog,
 * the token request and LoginCompleted, which then requests the player's data and, if permitted,
 * the friends; IsReady and the ready callback come at the end of that chain. Network calls go
 * through Graph, which answers with a Reply that Check sorts into success, failure or
 * cancellation. The held token is the shared state: it decides IsLoggedIn, the permissions and the
 * authorization header. Images are filled by tasks that poll until a user's picture has arrived.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Http;
using Engine.Rendering;
using Engine.UI;

namespace Varn.Social;

/// <summary>
/// Plain data shared by the player and the friends; FacebookHandler fills it from replies and
/// changes the picture fields later, when the picture request completes.
/// </summary>
public class FacebookUserBase : ILocalFacebookUser
{
    public string Id { get; set; } = "";
    public string Email { get; set; } = "";
    public string Fullname { get; set; } = "";
    public string LastName { get; set; } = "";
    public string FirstName { get; set; } = "";
    public string FacebookID { get; set; } = "";
    public string PictureUrl { get; set; } = "";
    /// <summary>
    /// ShowWhenLoaded polls this flag for friends, so it must turn true only after ProfilePic has
    /// been set.
    /// </summary>
    public bool HasProfileImageLoaded { get; set; }
    public Sprite? ProfilePic { get; set; }
    public bool UsesFacebookProfile { get; set; }
}

public enum Gender { Male = 0, Female = 1, Unknown = 2 }

public sealed class FacebookUser : FacebookUserBase
{
    /// <summary>
    /// Set explicitly, because the enum's zero value is Male and an unfilled user would otherwise
    /// report that.
    /// </summary>
    public Gender Gender { get; set; } = Gender.Unknown;
}

public sealed class FacebookFriend : FacebookUserBase { }

/// <summary>
/// The social-network service. The network itself is a stand-in here: log-in asks the player in a dialog the game
/// supplies (the asked permissions as checkboxes; cancelling is a cancelled reply), and accepting takes a token for
/// the granted permissions from the graph address, to which every graph request goes. The token lives in memory
/// only and is never logged. Without an address every request is an error reply.
/// </summary>
public class FacebookHandler : Singleton<FacebookHandler>, IFacebookService, ILogable
{
    /// <summary>
    /// The member names themselves are sent in the token request and compared in Has, so renaming
    /// one changes what goes to the server.
    /// </summary>
    public enum Permission { public_profile = 0, email = 1, user_friends = 2, publish_actions = 3 }

    /// <summary>One reply of the network: cancelled, failed with an error text, or done with its raw body.</summary>
    public sealed record Reply(bool Cancelled, string? Error, string Text, byte[] Data)
    {
        /// <summary>
        /// Error stays null for a cancelled reply, so a test of Error alone would take it for
        /// success; Check looks at Cancelled first.
        /// </summary>
        public static Reply Cancel() => new(true, null, "", []);
        public static Reply Fail(string error) => new(false, error, "", []);
    }

    /// <summary>
    /// Permissions holds enum names as text, the form in which Has looks them up.
    /// </summary>
    sealed record AccessToken(string Text, IReadOnlyList<string> Permissions, DateTime Expires);

    /// <summary>
    /// Without these a log-in does not stand: LoginCompleted drops the token again.
    /// </summary>
    static readonly Permission[] CrucialRead = [Permission.public_profile];
    static readonly Permission[] CrucialPublish = [Permission.publish_actions];

    bool _initialized;
    /// <summary>
    /// Null means logged out. AskForToken sets it; Logout, a log-in lacking the crucial permissions
    /// and a failed request for the player's data clear it.
    /// </summary>
    AccessToken? _token;
    /// <summary>
    /// Both callbacks belong to the latest Init call, which replaces those of an earlier one.
    /// </summary>
    Action? _ready;
    Action? _failed;
    readonly LogHelper _logs = LogHelper.CreateDefaults("Facebook");

    /// <summary>
    /// Read once in Start, so it has to be set before then to have an effect.
    /// </summary>
    public bool AutoInit { get; set; }
    public bool UseAnonymousInit { get; set; }
    /// <summary>
    /// In pixels; used both as the size asked of the server and as the upper limit when the picture
    /// is cut.
    /// </summary>
    public Vector2 FriendProfilePicSize { get; set; } = new(100f, 100f);
    public Vector2 LocalUserProfilePicSize { get; set; } = new(256f, 256f);
    public Sprite? DefaultProfileSprite { get; set; } = Sprite.Circle(100, "DefaultProfile");
    public string PageId { get; set; } = "";
    public List<Permission> ExpectedPermissions { get; } = [Permission.public_profile, Permission.email];

    /// <summary>The graph stub's address; empty answers every request with an error.</summary>
    public string GraphAddress { get; set; } = "";
    public string AppId { get; set; } = "";
    public string InvitationText { get; set; } = "";
    public string WebAddress { get; set; } = "";

    /// <summary>What <see cref="ShareLink"/> shares: the address, its title, its description and its picture's address.</summary>
    public string ShareContentUrl { get; set; } = "";
    public string ShareTitle { get; set; } = "";
    public string ShareDescription { get; set; } = "";
    public string SharePictureUrl { get; set; } = "";

    /// <summary>Asks the player for the permissions; answers the granted ones, or null for Cancel.</summary>
    public Action<IReadOnlyList<Permission>, Action<IReadOnlyList<Permission>?>>? LoginDialog { get; set; }

    public List<FacebookFriend>? Friends { get; private set; }
    public FacebookUser? LocalUser { get; private set; }

    public LogHelper Logger => _logs;

    public event Action<ILocalFacebookUser>? UserUpdated;
    public event Action<IEnumerable<IFacebookUser>>? FriendsUpdated;
    public event Action? PermissionsGrantedFailed;
    public event Action? PublishPermissionsGrantedFailed;
    public event Action? PublishPermissionsGranted;
    public event Action? LoggedIn;

    public bool IsInitialized => _initialized;
    public bool IsLoggedIn => _token != null;
    public bool IsReady { get; private set; }
    /// <summary>
    /// FillPlayer puts the default sprite in place first, so a sprite alone proves nothing; the
    /// reference comparison tells a downloaded picture from that placeholder.
    /// </summary>
    public bool HasProfileImageLoaded => LocalUser is { ProfilePic: { } pic } && !ReferenceEquals(pic, DefaultProfileSprite);
    public Sprite? ProfileImage => LocalUser?.ProfilePic;
    public bool HasFriendsLoaded => Friends != null;
    public ILocalFacebookUser? User => LocalUser;
    public bool HasFriendsPermission => Has(Permission.user_friends);
    public bool HasEmailPermission => Has(Permission.email);
    public bool HasPublishPermission => Has(Permission.publish_actions);
    public string? Token => _token?.Text;

    bool Has(Permission permission) => _token != null && _token.Permissions.Contains(permission.ToString());

    /// <summary>
    /// True for an empty sequence even when logged out; otherwise each permission needs a held
    /// token that lists it.
    /// </summary>
    public bool HasPermissions(IEnumerable<Permission> permissions) => permissions.All(Has);

    protected override void Start()
    {
        base.Start();
        if (AutoInit) Init(null, null);
    }

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        // Reports only on return from a pause, and only once Init has run.
        if (!paused && _initialized) ReportActivation();
    }

    // ---- start and log-in ----

    public void Init(Action? ready, Action? failed)
    {
        // Defaults stand in for missing callbacks, so the outcome is logged when the caller passes
        // null, as Start does.
        _ready = ready ?? (() => _logs.LogInfo("Facebook succesfully initialized."));
        _failed = failed ?? (() => LogFailure("Facebook failed to initialize"));
        // The stand-in network is ready at once.
        _initialized = true;
        // The flag above says only that Init ran, not that anyone is logged in. The chain may
        // finish before Init returns: with no LoginDialog the failed callback is called from
        // within this line.
        CompleteInit();
    }

    public void GetPublishPermissions(Action? ready, Action? failed) => Init(ready, failed);

    void ReportActivation() => _logs.LogDebug("App activated");

    /// <summary>
    /// Entered from Init and again from RequestUserData after a failure; the token decides whether
    /// the dialog is shown or the log-in is skipped.
    /// </summary>
    void CompleteInit()
    {
        ReportActivation();
        // Anonymous use stops here, before any token is asked for.
        if (UseAnonymousInit) return;
        if (_token == null)
        {
            LogIn();
            return;
        }
        _logs.LogInfo(string.Format(CultureInfo.InvariantCulture, "FacebookHandler: Access Token data: Expires: {0}, Last refresh: {1}, Permissions: {2}",
            _token.Expires.ToString("u", CultureInfo.InvariantCulture), "", string.Join(", ", _token.Permissions)));
        _logs.LogInfo("FB user already logged in, proceeding immediately.");
        LoginCompleted();
    }

    /// <summary>The last log-in failed because the player cancelled its dialog, which needs no telling.</summary>
    public bool LastLogInCancelled { get; private set; }

    void LogIn() => AskForToken(ExpectedPermissions, reply =>
    {
        // Set before the failed callback runs, so that callback can already tell a cancelled
        // dialog from a real failure.
        LastLogInCancelled = reply.Cancelled;
        if (Check(reply) && IsLoggedIn) LoginCompleted();
        else
        {
            _failed?.Invoke();
            LogFailure("Get user data failed, trying to logout and re-init");
        }
    });

    /// <summary>The dialog asks; the granted permissions are traded for a token at the graph address.</summary>
    void AskForToken(IReadOnlyList<Permission> asked, Action<Reply> done)
    {
        // With no dialog nobody can grant anything, so it counts as a cancellation and the
        // callback still comes.
        if (LoginDialog == null)
        {
            done(Reply.Cancel());
            return;
        }
        LoginDialog(asked, granted =>
        {
            if (granted == null)
            {
                done(Reply.Cancel());
                return;
            }
            // Permissions held before stay held when more are asked for.
            var names = granted.Select(p => p.ToString()).Union(_token?.Permissions ?? []).ToList();
            // If a token is already held, Graph sends it along with this request. On failure that
            // old token stays in place.
            Graph("/oauth/access_token?client_id=" + Uri.EscapeDataString(AppId) + "&permissions=" + string.Join(",", names), null, reply =>
            {
                // Both tests are needed, since a cancelled reply has no error text.
                if (reply.Error == null && !reply.Cancelled)
                {
                    try
                    {
                        using var json = JsonDocument.Parse(reply.Text);
                        var text = json.RootElement.GetProperty("access_token").GetString() ?? "";
                        // A missing lifetime counts as 3600 seconds and 7200 is taken as given. A
                        // fraction such as 1.5 makes TryGetInt32 return false and ends in the
                        // exception; a text value makes it throw InvalidOperationException, caught
                        // below as well.
                        var seconds = !json.RootElement.TryGetProperty("expires_in", out var e) ? 3600
                            : e.TryGetInt32(out var given) ? given
                            : throw new JsonException("The token's lifetime is no whole number of seconds");
                        // The recorded permissions are those the player granted in the dialog plus
                        // those held before; the reply's body is not consulted for them.
                        _token = new AccessToken(text, names, Host.Clock.GetUtcNow().UtcDateTime.AddSeconds(seconds));
                    }
                    // Every way the reply can be unreadable fails the log-in: the callback must come.
                    catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentOutOfRangeException)
                    {
                        // Replaces the successful reply, so the caller's Check sees a failure
                        // although the request itself went through.
                        reply = Reply.Fail("The token reply could not be read");
                    }
                }
                done(reply);
            });
        });
    }

    void LoginCompleted()
    {
        // The player may have unticked a permission in the dialog, so having a token is not
        // enough. Passing this test also proves that the token is not null, on which the log line
        // below relies.
        if (!HasPermissions(CrucialRead))
        {
            _logs.LogError("User has withdrawn one or many of the crucial permissions, unable to continue.");
            // Cleared before the callbacks, so listeners already see IsLoggedIn as false.
            _token = null;
            _failed?.Invoke();
            PermissionsGrantedFailed?.Invoke();
            return;
        }
        _logs.LogInfo("Permissions granted: " + string.Join(", ", _token!.Permissions));
        RequestUserData();
    }

    /// <summary>
    /// Ends the session only: LocalUser and Friends keep their last values, and the next Init asks
    /// through the dialog again.
    /// </summary>
    public void Logout()
    {
        _token = null;
        IsReady = false;
    }

    // ---- the player and the friends ----

    void RequestUserData()
    {
        // The email field is requested only when granted; FillPlayer applies the same test before
        // it reads it.
        var path = "/me?fields=first_name,last_name,name,id,gender" + (HasEmailPermission ? ",email" : "");
        Graph(path, null, reply =>
        {
            if (!Check(reply) || !TryRead(reply, out var user))
            {
                LogFailure("Get user data failed, trying to logout and re-init");
                // Must come before CompleteInit, which would otherwise find the token and repeat
                // the failed request instead of asking the player again.
                _token = null;
                CompleteInit();
                return;
            }
            FillPlayer(user);
            // Sent after FillPlayer, which resets the picture to the default and would overwrite
            // one that had come earlier. Readiness does not wait for it.
            RequestPicture("me", LocalUserProfilePicSize, SetPlayerPicture, null);
            // With the friends permission, readiness is left to RequestFriends, which signals it
            // once the list is read, so that the ready callback finds Friends filled.
            if (HasFriendsPermission) RequestFriends();
            else
            {
                IsReady = true;
                _ready?.Invoke();
            }
        });
    }

    void FillPlayer(JsonElement user)
    {
        // Reuses the object on a later log-in, so references that listeners or waiting images hold
        // stay current.
        LocalUser ??= new FacebookUser();
        LocalUser.Fullname = Text(user, "name");
        LocalUser.FirstName = Text(user, "first_name");
        LocalUser.LastName = Text(user, "last_name");
        LocalUser.Id = Text(user, "id");
        if (HasEmailPermission) LocalUser.Email = Text(user, "email");
        else _logs.LogInfo("User has not granted email permission, skipping email.");
        LocalUser.ProfilePic = DefaultProfileSprite;
        LocalUser.HasProfileImageLoaded = false;
        LocalUser.FacebookID = LocalUser.Id;
        // A failed parse leaves the zero value Male in the variable, so the result of TryParse
        // must be tested. Case is ignored: "female" gives Female, and a missing field gives
        // Unknown.
        LocalUser.Gender = Enum.TryParse<Gender>(Text(user, "gender"), true, out var gender) && gender != Gender.Unknown ? gender : Gender.Unknown;
        // Runs before the events, so listeners see what a subclass has added.
        PopulateLocalUserData(LocalUser, user);
        _logs.LogInfo(string.Format(CultureInfo.InvariantCulture, "Facebook handler finished downloading user data. Hello {0}!", LocalUser.FirstName));
        UserUpdated?.Invoke(LocalUser);
        LoggedIn?.Invoke();
    }

    /// <summary>
    /// Hooks for subclasses to read further fields of the reply; they do nothing here.
    /// </summary>
    protected virtual void PopulateLocalUserData(FacebookUser user, JsonElement reply) { }
    protected virtual void PopulateFriendData(FacebookFriend friend, JsonElement entry) { }

    void RequestFriends() => Graph("/me/friends?fields=id,name,first_name,last_name", null, reply =>
    {
        if (!Check(reply) || !TryRead(reply, out var root) || !root.TryGetProperty("data", out var data)) return;
        var friends = new List<FacebookFriend>();
        foreach (var entry in data.EnumerateArray())
        {
            var friend = new FacebookFriend
            {
                Id = Text(entry, "id"), Fullname = Text(entry, "name"), FirstName = Text(entry, "first_name"), LastName = Text(entry, "last_name"),
                PictureUrl = entry.TryGetProperty("picture", out var p) && p.TryGetProperty("data", out var d) ? Text(d, "url") : "",
                UsesFacebookProfile = true,
            };
            // The picture request below uses FacebookID as the user's address, so it has to be
            // filled first.
            friend.FacebookID = friend.Id;
            PopulateFriendData(friend, entry);
            friends.Add(friend);
        }
        foreach (var friend in friends)
        {
            var each = friend;
            RequestPicture(each.FacebookID, FriendProfilePicSize, picture => SetUserProfilePicture(each, picture), null);
        }
        // Assigned before the event and the ready callback, so GetFriendById works inside both.
        // Pictures may still be missing then; they are set later on these same objects.
        Friends = friends;
        FriendsUpdated?.Invoke(friends);
        IsReady = true;
        _logs.LogInfo(string.Format(CultureInfo.InvariantCulture, "Facebook Handler finished loading {0} friends.", friends.Count));
        _ready?.Invoke();
        if (HasPublishPermission) PublishPermissionsGranted?.Invoke();
    });

    /// <summary>
    /// Null while the friends are not loaded and for an unknown id; the local player is not
    /// searched.
    /// </summary>
    public IFacebookUser? GetFriendById(string id) => Friends?.FirstOrDefault(f => string.Equals(f.Id, id, StringComparison.Ordinal));

    // ---- pictures ----

    void RequestPicture(string userId, Vector2 size, Action<Picture> success, Action<Reply>? failure)
    {
        // For the player with the default size this gives "me/picture?width=256&height=256". The
        // invariant culture and the rounding keep the numbers plain integers.
        var path = string.Format(CultureInfo.InvariantCulture, "{0}/picture?width={1}&height={2}", userId, (int)MathF.Round(size.X), (int)MathF.Round(size.Y));
        Graph("/" + path, null, reply =>
        {
            Picture? picture = null;
            if (Check(reply))
            {
                // Undecodable data is logged and leaves the picture null, so it ends in the
                // failure callback. The reply handed over then has no error text, because the
                // download itself succeeded.
                try { picture = Picture.DecodePng(reply.Data); }
                catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException) { _logs.LogError("The picture could not be read: " + e.Message); }
            }
            if (picture != null) success(picture);
            else failure?.Invoke(reply);
        }, binary: true);
    }

    /// <summary>The lower-left corner of the picture, no larger than <paramref name="size"/>.</summary>
    public static Sprite CutSprite(Picture picture, Vector2 size, string name)
    {
        // Cuts and does not scale: with a size of 100 by 100, a 300 by 200 picture becomes 100 by
        // 100, while one of 80 by 60 is used whole and without a crop.
        var width = Math.Min(picture.Width, (int)MathF.Round(size.X));
        var height = Math.Min(picture.Height, (int)MathF.Round(size.Y));
        var cut = width == picture.Width && height == picture.Height ? picture : picture.Crop(0, 0, width, height);
        return new Sprite(name, SpriteShape.Rectangle, new Vector2(width, height)) { Texture = cut };
    }

    void SetPlayerPicture(Picture picture)
    {
        LocalUser ??= new FacebookUser();
        LocalUser.ProfilePic = CutSprite(picture, LocalUserProfilePicSize, "ProfilePicture");
        LocalUser.HasProfileImageLoaded = true;
        // The second UserUpdated of a log-in; the first, from FillPlayer, still showed the default
        // sprite.
        UserUpdated?.Invoke(LocalUser);
    }

    public void SetUserProfilePicture(FacebookUserBase user, Picture picture)
    {
        // The sprite is set before the flag because waiting images read it as soon as the flag is
        // true. No event is raised for a friend's picture.
        user.ProfilePic = CutSprite(picture, FriendProfilePicSize, "FriendPicture");
        user.HasProfileImageLoaded = true;
    }

    public void WaitForProfileImage(string userId, Image image)
    {
        // A known friend's picture is already being loaded, so the image only waits for it. For
        // any other id the picture is requested now and shown uncut.
        if (GetFriendById(userId) is { } friend)
        {
            WaitForProfileImage(friend, image);
            return;
        }
        RequestPicture(userId, FriendProfilePicSize, picture =>
        {
            // The image may have been destroyed while the request was under way.
            if (EngineObject.IsAlive(image)) image.Sprite = new Sprite("UserPicture", SpriteShape.Rectangle, new Vector2(picture.Width, picture.Height)) { Texture = picture };
        }, null);
    }

    public void WaitForProfileImage(IFacebookUser? user, Image image)
    {
        if (user == null) return;
        image.Sprite = DefaultProfileSprite;
        StartTask(ShowWhenLoaded(() => user.HasProfileImageLoaded, () => user.ProfilePic, image));
    }

    public void WaitForProfileImage(Image image)
    {
        image.Sprite = DefaultProfileSprite;
        // LocalUser is read inside the delegates, so this may be called before log-in; the task
        // picks up the player once there is one.
        StartTask(ShowWhenLoaded(() => HasProfileImageLoaded, () => LocalUser?.ProfilePic, image));
    }

    /// <summary>
    /// Takes delegates and not values, because both the flag and the sprite change while the task
    /// waits; it checks again each time the task is resumed.
    /// </summary>
    static IEnumerator ShowWhenLoaded(Func<bool> loaded, Func<Sprite?> picture, Image image)
    {
        while (!loaded()) yield return null;
        if (EngineObject.IsAlive(image)) image.Sprite = picture();
    }

    // ---- publishing and scores ----

    public void AskForPublishPermissions(Action? granted, Action? refused)
    {
        if (HasPublishPermission)
        {
            _logs.LogInfo("Publish permission already granted, proceeding immediately.");
            granted?.Invoke();
            return;
        }
        // Permissions already held are merged in by AskForToken, so asking for this one does not
        // drop the read permissions.
        AskForToken(CrucialPublish, reply =>
        {
            if (Check(reply) && IsLoggedIn)
            {
                // A token may arrive without the permission, if the player left it unticked; that
                // counts as a refusal. A cancelled or failed request below calls only the refused
                // callback and raises no event.
                if (HasPermissions(CrucialPublish))
                {
                    PublishPermissionsGranted?.Invoke();
                    granted?.Invoke();
                }
                else
                {
                    _logs.LogError("User has withdrawn one or many of the crucial permissions, unable to continue.");
                    refused?.Invoke();
                    PublishPermissionsGrantedFailed?.Invoke();
                }
                return;
            }
            refused?.Invoke();
            _logs.LogError("Grainting publish permissions failed: " + (reply.Error ?? "cancelled"));
        });
    }

    public void PostUserScore(int score, Action<bool>? statusCallback, Dictionary<string, string>? additionalData)
    {
        // A given dictionary is used directly, so the caller's object gains the "score" entry,
        // replacing one of that name. Passing a form is also what makes Graph send a POST.
        var form = additionalData ?? new Dictionary<string, string>();
        form["score"] = score.ToString(CultureInfo.InvariantCulture);
        Graph("/me/scores", form, reply =>
        {
            var ok = Check(reply);
            _logs.LogInfo("Success in posting score: " + (ok ? "True" : "False"));
            statusCallback?.Invoke(ok);
        });
    }

    public void FetchAppScores(Action<bool, int, Dictionary<IFacebookUser, int>?>? statusCallback) =>
        Graph("/" + AppId + "/scores", null, reply =>
        {
            // Check is told not to log, because this branch writes its own error line with the
            // same text. The callback then gets false, -1 and null.
            if (!Check(reply, false) || !TryRead(reply, out var root) || !root.TryGetProperty("data", out var data))
            {
                _logs.LogError("Failed to fetch app scores: " + (reply.Error ?? "the reply could not be read"));
                statusCallback?.Invoke(false, -1, null);
                return;
            }
            // Stays 0 when the player is not in the list, so a successful answer of 0 can mean
            // either no entry or a score of zero.
            var mine = 0;
            var found = false;
            var scores = new Dictionary<IFacebookUser, int>();
            foreach (var item in data.EnumerateArray())
            {
                var value = item.TryGetProperty("score", out var s) && s.TryGetInt32(out var v) ? v : 0;
                var id = item.TryGetProperty("user", out var u) ? Text(u, "id") : "";
                if (!found && LocalUser != null && string.Equals(id, LocalUser.Id, StringComparison.Ordinal))
                {
                    (mine, found) = (value, true);
                    continue;
                }
                // Entries of people who are not loaded friends are dropped. With player 7 and
                // friend 8, the scores 7:50, 8:30 and 9:10 give 50 and a dictionary holding only
                // friend 8 with 30. Before the friends are loaded, the dictionary is empty.
                if (GetFriendById(id) is { } friend) scores[friend] = value;
            }
            statusCallback?.Invoke(true, mine, scores);
            _logs.LogInfo(string.Format(CultureInfo.InvariantCulture, "Successfuly fetched scores for {0} friends in the app.", scores.Count));
        });

    // ---- pages and invitations ----

    public void InviteFriends()
    {
        // The stand-in has no request dialog: the invitation is only recorded.
        var result = "{\"message\":" + JsonSerializer.Serialize(InvitationText) + "}";
        Host.Log.Info("Result of Facebook invite: " + result);
    }

    public void OpenAppPage()
    {
        if (string.IsNullOrEmpty(PageId))
        {
            _logs.LogWarning("No page set, ignoring call to open app page.");
            return;
        }
        _logs.LogInfo("Opening app page");
        // Trimming lets WebAddress be given with or without a final slash.
        Host.Device.OpenUrl(WebAddress.TrimEnd('/') + "/" + PageId + "/");
    }

    /// <summary>
    /// Offers the game's link on the share sheet, the desktop's share dialog. The sheet's copy is the share; a closed
    /// sheet counts as cancelled. A desktop share has no post id, so every completed one is a plain success.
    /// </summary>
    public void ShareLink()
    {
        if (string.IsNullOrEmpty(ShareContentUrl))
        {
            _logs.LogWarning("No share address set, ignoring call to share a link.");
            return;
        }
        // Empty parts are left out so that they cause no blank lines; the title is passed
        // separately.
        var text = string.Join("\n", new[] { ShareDescription, ShareContentUrl, SharePictureUrl }.Where(t => t.Length > 0));
        Tovra.Services.ShareSheet.ShareLink(Host, ShareTitle, text, ShareContentUrl, shared =>
        {
            // The sheet's answer is turned into a Reply, so a closed sheet gets the same log line
            // from Check as any cancelled call.
            if (Check(shared ? new Reply(false, null, "", []) : Reply.Cancel())) _logs.LogInfo("ShareLink success!");
        });
    }

    // ---- the graph stub ----

    bool _toldNotConfigured;

    /// <summary>A graph address is set up, so calls are made.</summary>
    public bool IsConfigured => !string.IsNullOrEmpty(GraphAddress);

    /// <summary>
    /// A failure is an error where a graph address is configured; without one the desktop stand-in is simply not
    /// set up, which is said once, as information.
    /// </summary>
    void LogFailure(string message)
    {
        if (!string.IsNullOrEmpty(GraphAddress)) _logs.LogError(message);
        else if (!_toldNotConfigured)
        {
            _toldNotConfigured = true;
            _logs.LogInfo("No graph address is configured: the social network's calls are not made");
        }
    }

    /// <summary>
    /// Decides whether a reply can be used and logs why not. The log argument silences only
    /// failures; a cancellation is logged in either case.
    /// </summary>
    bool Check(Reply reply, bool log = true)
    {
        if (reply.Cancelled)
        {
            _logs.LogInfo("The Facebook call was cancelled.");
            return false;
        }
        if (reply.Error != null)
        {
            if (log) LogFailure("The Facebook call failed: " + reply.Error);
            return false;
        }
        return true;
    }

    static bool TryRead(Reply reply, out JsonElement root)
    {
        try
        {
            // The clone does not depend on the parsed document, so the element can be used after
            // this method has returned.
            root = JsonDocument.Parse(reply.Text).RootElement.Clone();
            // Valid JSON that is no object, such as a list, is refused too, because callers go on
            // to look up properties by name.
            return root.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            root = default;
            return false;
        }
    }

    /// <summary>
    /// Gives "" for a property that is missing, null or not a string, so a numeric id reads as "".
    /// The element itself must be a JSON object, or TryGetProperty throws.
    /// </summary>
    static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    /// <summary>A GET, or a form POST when <paramref name="form"/> is given; the token goes as a header, never in the address.</summary>
    void Graph(string path, Dictionary<string, string>? form, Action<Reply> done, bool binary = false)
    {
        if (string.IsNullOrEmpty(GraphAddress))
        {
            // Here the callback runs before Graph returns, while a real request answers through
            // its Completed event; callers must cope with both orders.
            done(Reply.Fail("No graph address is configured"));
            return;
        }
        var url = GraphAddress.TrimEnd('/') + path;
        var request = form == null ? HttpRequest.Get(url) : HttpRequest.PostForm(url, form);
        request.ExpectsText = !binary;
        // The token is read when the request is built, so a later log-out does not change a
        // request already sent.
        if (_token != null) request.SetRequestHeader("Authorization", "Bearer " + _token.Text);
        request.Completed += finished =>
        {
            // Only status 200 is success; a 204, for instance, becomes the error "HTTP 204". Text
            // and data are taken out before the request is disposed, and the callback gets only
            // the Reply.
            var reply = finished.Error != null ? Reply.Fail(finished.Error)
                : finished.ResponseCode != 200 ? Reply.Fail("HTTP " + finished.ResponseCode.ToString(CultureInfo.InvariantCulture))
                : new Reply(false, null, binary ? "" : finished.Text, finished.Data);
            finished.Dispose();
            done(reply);
        };
        // Sent last, after the header and the Completed handler are in place.
        request.Send(Host);
    }

    public IEnumerable<ILogContainer> FetchLogContainers(bool autoConfiguredOnly)
    {
        // As an iterator this runs only when the result is enumerated, and it is then that the log
        // is cleared. With autoConfiguredOnly set, the container is given only if automatic
        // sending is switched on.
        if (!autoConfiguredOnly || _logs.AutoSendOnException) yield return _logs.GetContainerAndClear();
    }
}
