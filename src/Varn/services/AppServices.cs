using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Localization;
using Engine.Http;
using Engine.Json;

namespace Varn.Services;

/// <summary>The app's link to its surroundings: language, rating prompt, store page, app-user file, installed versions.</summary>
public interface IAppServices
{
    string LanguageCode { get; }
    CultureInfo Locale { get; }
    bool CanAskForRating { get; }
    IAppUser User { get; }
    void SetLanguage(string languageCode);
    void ShowRateDialog(Action<bool>? callback);
    void RatingDismissed();
    void OpenAppStore();
    void WriteToFile(object value, string file);
    T? ReadFromFile<T>(string file) where T : class;
    string SerializeObject(object value);
    T? DeserializeObject<T>(string json) where T : class;
    void SaveUser();
    bool TryReadFromFile<T>(string file, out T? value) where T : class;
    bool HadVersionInstalledAt(string version, DateTime at);
}

public interface IUserPreferences
{
    bool UseSfx { get; }
    bool UseMusic { get; }
}

public interface IAppUser
{
    IUserPreferences Preferences { get; }
}

public sealed class UserPreferences : IUserPreferences
{
    public bool UseSfx { get; set; } = true;
    public bool UseMusic { get; set; } = true;
}

public sealed class AppUser : IAppUser
{
    public UserPreferences PreferencesInternal { get; set; } = new();
    [JsonIgnore] public IUserPreferences Preferences => PreferencesInternal;
}

public sealed class InstalledVersion
{
    public string Version { get; set; } = "";
    public DateTime InstalledAt { get; set; }
    public CloudBuildManifest? VersionDetails { get; set; }
}

public sealed class VersionHistory
{
    public List<InstalledVersion> Versions { get; set; } = new();
}

/// <summary>
/// The framework's app services, a scene singleton. The app-user file is plain JSON in development mode (the editor
/// or a debug build) and otherwise encrypted under a key and vector drawn at random for the data folder, so no key
/// ships with the program. The kit's dialogs are the subclass's to show; here a dialog nobody can answer is refused.
/// </summary>
public class AppServices : Singleton<AppServices>, IAppServices
{
    public const string HasRatedAppKey = "HasRatedAppKey";
    public const string VersionHistoryKey = "VersionHistoryKey";
    public const string UserFileName = "user.prefs";
    const string UserKeyKey = "AppUserKey";
    const string UserVectorKey = "AppUserVector";

    CultureInfo? _locale;
    IAppUser? _user;
    protected IAppManager? _appManager;
    bool _hasRated;
    bool _started;

    /// <summary>The rating prompts; the stored copy takes its place at start.</summary>
    public QueuedNotificationCollection RateAppNotifications { get; set; } = new() { StoreKey = "RateAppNotifications" };
    public VersionHistory VersionHistory { get; private set; } = new();
    public LogHelper Logger { get; set; } = LogHelper.CreateDefaults("AppServices");
    /// <summary>Plain files while set; the editor or a debug build unless a test says otherwise.</summary>
    public bool? DevelopmentModeOverride { get; set; }

    public bool DevelopmentMode => DevelopmentModeOverride ?? (Host.Application.IsEditor || Host.Application.IsDebugBuild);
    public bool HasRated => _hasRated;
    protected bool IsOnline => NetworkStatus.Of(Host).IsReachable;

    protected override void Awake()
    {
        base.Awake();
        StartUp();
    }

    /// <summary>Reads the stored state once; a test may call it again after setting the store up (it runs only once).</summary>
    public void StartUp()
    {
        if (_started) return;
        _started = true;
        ReadVersionHistory();
        RateAppNotifications = QueuedNotificationCollection.LoadOrCreate(RateAppNotifications);
        _hasRated = Host.Settings.GetInt(HasRatedAppKey, 0) == 1;
        _appManager = GetInterface<IAppManager>();
        Logger.LogDebug("Rate my app status: " + RateAppNotifications);
        Init();
    }

    protected virtual void Init() { }

    void ReadVersionHistory()
    {
        var settings = Host.Settings;
        VersionHistory = new VersionHistory();
        if (settings.HasKey(VersionHistoryKey))
        {
            try
            {
                VersionHistory = JsonSerializer.Deserialize(settings.GetString(VersionHistoryKey), VarnJsonContext.Default.VersionHistory) ?? new VersionHistory();
            }
            catch (JsonException e)
            {
                Logger.LogWarning("The version history could not be read ({0}); starting a new one", e.Message);
            }
        }
        var version = Host.Application.Version;
        if (VersionHistory.Versions.Exists(v => string.Equals(v.Version, version, StringComparison.Ordinal)))
        {
            Logger.LogDebug("Version info was up-to-date");
            return;
        }
        VersionHistory.Versions.Add(new InstalledVersion { Version = version, InstalledAt = Host.Clock.GetUtcNow().UtcDateTime, VersionDetails = RuntimeBuildInfo.Manifest });
        Logger.LogInfo("Storing new version info for version " + version);
        // Written with the store's next save (the host saves it on the way out), not at start-up.
        settings.SetString(VersionHistoryKey, JsonSerializer.Serialize(VersionHistory, VarnJsonContext.Default.VersionHistory));
    }

    // ---- language ----

    LocalizationManager Localization => LocalizationManager.Of(Host);

    public string LanguageCode => Localization.CurrentLanguageCode;

    public CultureInfo Locale => _locale ??= CultureInfo.GetCultureInfo(string.IsNullOrEmpty(LanguageCode) ? "en" : LanguageCode);

    public void SetLanguage(string languageCode)
    {
        var language = Localization.Languages.FirstOrDefault(l => string.Equals(l.Code, languageCode, StringComparison.Ordinal));
        if (language == null)
        {
            Logger.LogWarning("Language not found: " + languageCode);
            return;
        }
        Localization.SetLanguage(language.Name);
        _locale = null;
    }

    // ---- rating ----

    /// <summary>What the rating prompts are keyed by: the app-session count here.</summary>
    protected virtual int NotificationsThresholdValue => _appManager?.SessionCount ?? 0;

    public bool CanAskForRating => IsOnline && !_hasRated && RateAppNotifications.GetNotification(NotificationsThresholdValue) != null;

    public void ShowRateDialog(Action<bool>? callback)
    {
        if (!CanAskForRating) return;
        var prompt = RateAppNotifications.GetNotification(_appManager?.SessionCount ?? 0);
        ShowGenericDialog(Translate("Popups/NativeRateTitle"), Translate("Popups/NativeRateText"), Translate("Popups/NativeRateCancel"),
            Translate("Popups/NativeRateOK"), accepted =>
            {
                if (prompt != null) RateAppNotifications.ConsumeQueuedNotification(prompt, accepted, false);
                callback?.Invoke(accepted);
                if (accepted) OpenAppStore();
            });
    }

    public virtual void RatingDismissed() => AnswerDue(RateAppNotifications, _appManager?.SessionCount ?? 0, false);

    /// <summary>Answers the prompt due at that value, when one is; true when one was.</summary>
    protected static bool AnswerDue(QueuedNotificationCollection queue, int value, bool answer)
    {
        var prompt = queue.GetNotification(value);
        if (prompt == null) return false;
        queue.ConsumeQueuedNotification(prompt, answer, false);
        return true;
    }

    /// <summary>A two-button question; the answer is true for the second button. The subclass shows it.</summary>
    protected virtual void ShowGenericDialog(string title, string text, string firstButton, string secondButton, Action<bool> answer)
    {
        Logger.LogWarning("No dialog can be shown here; '{0}' is answered no", title);
        answer(false);
    }

    protected string Translate(string term) => Localization.Translate(term) ?? term;

    // ---- store page ----

    /// <summary>The app's page in the store; empty when none is configured.</summary>
    protected virtual string StorePageUrl => "";

    public void OpenAppStore()
    {
        var url = StorePageUrl;
        if (string.IsNullOrEmpty(url))
        {
            Logger.LogInfo("No store page address is configured");
            StorePageNotOpened();
            return;
        }
        if (Host.Device.OpenUrl(url)) return;
        Logger.LogWarning("The store page address could not be opened");
        StorePageNotOpened();
    }

    /// <summary>The store page could not be shown; a game tells its player here.</summary>
    protected virtual void StorePageNotOpened() { }

    // ---- files ----

    string DataPath(string file) => Path.Combine(Host.Application.PersistentDataPath, file);

    public string SerializeObject(object value) => JsonSerializer.Serialize(value, value.GetType(), JsonOptionSets.AppServices);

    public T? DeserializeObject<T>(string json) where T : class => JsonSerializer.Deserialize<T>(json);

    public void WriteToFile(object value, string file)
    {
        var path = DataPath(file);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Host.Files.DirectoryExists(folder)) Host.Files.CreateDirectory(folder);
        var json = SerializeObject(value);
        Host.Files.WriteAllText(path, DevelopmentMode ? json : CreateEncrypter().EncryptToString(json));
    }

    public T? ReadFromFile<T>(string file) where T : class
    {
        var path = DataPath(file);
        if (!Host.Files.Exists(path)) return null;
        var text = Host.Files.ReadAllText(path);
        return DeserializeObject<T>(DevelopmentMode ? text : CreateEncrypter().DecryptString(text));
    }

    public bool TryReadFromFile<T>(string file, out T? value) where T : class
    {
        try
        {
            value = ReadFromFile<T>(file);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("Failed to read file: " + e.Message);
            value = null;
            return false;
        }
    }

    // The key and vector are drawn once for the data folder and kept in its settings store.
    AESEncrypter CreateEncrypter()
    {
        var settings = Host.Settings;
        if (!settings.HasKey(UserKeyKey) || !settings.HasKey(UserVectorKey))
        {
            settings.SetString(UserKeyKey, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
            settings.SetString(UserVectorKey, Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)));
            settings.Save();
        }
        return new AESEncrypter(Convert.FromBase64String(settings.GetString(UserKeyKey)), Convert.FromBase64String(settings.GetString(UserVectorKey)));
    }

    public IAppUser User
    {
        get
        {
            if (_user != null) return _user;
            if (TryReadFromFile<AppUser>(UserFileName, out var read) && read != null) return _user = read;
            if (Host.Files.Exists(DataPath(UserFileName)))
            {
                // A file that does not read is kept aside for a look, and a new user takes its place.
                var aside = DataPath(UserFileName + ".unreadable");
                Host.Files.Delete(aside);
                Host.Files.Move(DataPath(UserFileName), aside);
            }
            return _user = new AppUser();
        }
    }

    public void SaveUser() => WriteToFile(User, UserFileName);

    public bool HadVersionInstalledAt(string version, DateTime at) =>
        VersionHistory.Versions.Exists(v => string.Equals(v.Version, version, StringComparison.Ordinal) && v.InstalledAt <= at);
}
