using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using Engine.Http;
using Engine.Tasks;
using Tovra.Data;
using Tovra.Services;
using Tovra.UI;
using Varn.UI;

namespace Varn.Services;

/// <summary>The notification permission as the push service reports it.</summary>
public enum PushPermissionStatus
{
    NotDetermined = 0,
    Denied = 1,
    Authorized = 2,
}

/// <summary>
/// The push service, as the desktop stands it in: with a push address set (a setting, empty by default) it registers
/// half a second after start-up with a player id kept per data folder and a fresh token, and sends tags to that
/// address. The system permission is a modal the player answers (remembered per data folder); nothing asks at
/// start-up. Without an address the service never becomes ready.
/// </summary>
public class OneSignalService : Singleton<OneSignalService>, IPushService, ILogable
{
    public const string PrePermissionTimeKey = "PrePermissionTimeKey";
    public const string PrePermissionAnswerKey = "PrePermissionAnswerKey";
    /// <summary>The stand-in's own keys: the device's push id and the answer to the permission modal.</summary>
    public const string PlayerIdKey = "PushPlayerId";
    public const string PermissionKey = "PushPermission";
    public const string PermissionHead = "Notifications";
    public const string PermissionText = "\"Tovra\" would like to send you notifications.";
    public const string AllowText = "Allow";
    public const string DenyText = "Don't Allow";

    readonly LogHelper _logger = LogHelper.CreateDefaults("OneSignalService", new Color(0.87f, 0.78f, 0f));
    DateTime? _lastSoftRequest;
    bool _initialized;

    public string ProjectId { get; set; } = "";
    public bool AutoInit { get; set; } = true;
    public bool AutoRegisterUserOnAndroid { get; set; } = true;
    public bool AllowLocationSharing { get; set; }
    /// <summary>Where the stand-in registers and posts tags; empty registers nothing.</summary>
    public string PushServiceUrl { get; set; } = "";

    public string? PushToken { get; private set; }
    public string? PlayerId { get; private set; }
    public PushPermissionStatus Permission { get; private set; } = PushPermissionStatus.NotDetermined;

    public bool IsReady => Host.Application.IsEditor || !string.IsNullOrEmpty(PushToken);
    public bool HasAskedPrePermission => _lastSoftRequest.HasValue;
    public TimeSpan? TimeSinceLastPrePermissionRequest => _lastSoftRequest is { } at ? PlayerClock.UtcNow - at : null;
    public bool HasInternet => NetworkStatus.Of(Host).IsReachable;
    public bool HasAcceptedNotifications => HasInternet && IsReady && Permission == PushPermissionStatus.Authorized;
    public string AppId { get => ProjectId; set => ProjectId = value; }

    public event PushOpenedHandler? PushOpened;
    public event PushReceivedHandler? PushReceived;
    public event Action<string, string>? PushIsReady;

    protected override void Awake()
    {
        base.Awake();
        if (string.IsNullOrEmpty(PushServiceUrl)) PushServiceUrl = ServiceSettings.Load(Host).PushServiceUrl;
    }

    protected override void Start()
    {
        base.Start();
        StartTask(StartUp());
    }

    IEnumerator StartUp()
    {
        yield return new WaitForSeconds(0.5f);
        if (AutoInit) InitializePush();
        ReadPrePermissionTime();
    }

    public void InitializePush()
    {
        _logger.LogDebug("Initializing push service");
        if (string.IsNullOrEmpty(PushServiceUrl) || _initialized) return;
        _initialized = true;
        var settings = Host.Settings;
        // A remembered answer stands: the desktop asks only when the player accepts the game's own prompt.
        if (Enum.TryParse<PushPermissionStatus>(settings.GetString(PermissionKey), out var remembered)) Permission = remembered;
        var playerId = settings.GetString(PlayerIdKey);
        if (playerId.Length == 0)
        {
            playerId = Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);
            settings.SetString(PlayerIdKey, playerId);
            settings.Save();
        }
        IdsAvailable(playerId, Convert.ToHexString(RandomNumberGenerator.GetBytes(32)));
    }

    void IdsAvailable(string playerId, string pushToken)
    {
        // The token is a secret of the device: never written to the log.
        _logger.LogDebug("Push service ready for player {0}", playerId);
        PushToken = pushToken;
        PlayerId = playerId;
        PushIsReady?.Invoke(playerId, pushToken);
    }

    void ReadPrePermissionTime()
    {
        if (!Host.Settings.HasKey(PrePermissionTimeKey)) return;
        var text = Host.Settings.GetString(PrePermissionTimeKey);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) && ticks >= DateTime.MinValue.Ticks &&
            ticks <= DateTime.MaxValue.Ticks)
            _lastSoftRequest = new DateTime(ticks, DateTimeKind.Utc);
        else
            _logger.LogWarning("The stored pre-permission time \"{0}\" is no tick count and is ignored", text);
    }

    public void ConfirmPrePermission(bool accepted)
    {
        _logger.LogDebug("Confirming pre permission. Accepted: {0}", accepted);
        var settings = Host.Settings;
        settings.SetString(PrePermissionTimeKey, PlayerClock.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        settings.SetString(PrePermissionAnswerKey, accepted ? "True" : "False");
        settings.Save();
        ReadPrePermissionTime();
        if (accepted) RegisterForPushNotifications();
    }

    /// <summary>The system prompt: a modal the player answers with Allow or Don't allow; an answer once given stands.</summary>
    void RegisterForPushNotifications()
    {
        if (Permission != PushPermissionStatus.NotDetermined) return;
        var popup = Tovra.Core.Extensions.GetScreenManager()?.ShowPopup<GenericPopup>();
        if (popup == null)
        {
            _logger.LogWarning("The notification permission can not be asked: there is no screen to ask on");
            return;
        }
        // The platform's own question, not one of the game's texts.
        popup.Init(PermissionHead, PermissionText, AllowText, DenyText, () => PermissionChanged(PushPermissionStatus.Authorized),
            () => PermissionChanged(PushPermissionStatus.Denied), PopupBase.EscapeButtonAction.None);
    }

    /// <summary>The permission observer.</summary>
    void PermissionChanged(PushPermissionStatus to)
    {
        var from = Permission;
        Permission = to;
        Host.Settings.SetString(PermissionKey, to.ToString());
        Host.Settings.Save();
        if (from == PushPermissionStatus.NotDetermined)
        {
            if (to == PushPermissionStatus.Denied) _logger.LogInfo("Notifications not accepted. You can turn them on later under your device settings.");
            else if (to == PushPermissionStatus.Authorized) _logger.LogDebug("Accepting notifications.");
        }
        _logger.LogInfo("Permission state changed to {0}", to.ToString());
    }

    public void SetTag(string tagName, object? value)
    {
        if (!HasInternet)
        {
            _logger.LogWarning("No internet connection detected when trying to set tag " + tagName);
            return;
        }
        var text = value == null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);
        _logger.LogDebug("Submitting push tag {0}: {1}", tagName, text ?? "");
        if (string.IsNullOrEmpty(PushServiceUrl)) return;
        var body = JsonSerializer.Serialize(new Dictionary<string, string?> { ["playerId"] = PlayerId, ["tag"] = tagName, ["value"] = text });
        var request = HttpRequest.PostJson(PushServiceUrl.TrimEnd('/') + "/tags", body);
        request.Send(Host);
        StartTask(Report(request, tagName));
    }

    IEnumerator Report(HttpRequest request, string tagName)
    {
        using (request)
        {
            while (!request.IsDone) yield return null;
            if (request.DocumentFailure is { } failure) _logger.LogWarning("The push tag {0} was not taken: {1}", tagName, failure);
        }
    }

    /// <summary>A push the player tapped; its data is never missing, an empty dictionary at least.</summary>
    public void PushWasOpened(string title, string body, string? actionId, Dictionary<string, object>? data)
    {
        _logger.LogDebug("Push opened: {0}", title);
        PushOpened?.Invoke(title, body, actionId ?? "", data ?? new Dictionary<string, object>());
    }

    /// <summary>A push that arrived while the game runs.</summary>
    public void PushWasReceived(string title, string body, Dictionary<string, object>? data)
    {
        _logger.LogDebug("Push received: {0}", title);
        PushReceived?.Invoke(title, body, data ?? new Dictionary<string, object>());
    }

    public bool TryReadDataAs<T>(object input, out T? result)
    {
        try
        {
            result = JsonSerializer.Deserialize<T>(input is string s ? s : JsonSerializer.Serialize(input));
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            result = default;
            _logger.LogWarning("Failed to deserialize data {0} as {1}", input, typeof(T).Name);
            return false;
        }
    }

    public IEnumerable<ILogContainer> FetchLogContainers(bool autoConfiguredOnly)
    {
        if (!autoConfiguredOnly || _logger.AutoSendOnException) yield return _logger.GetContainerAndClear();
    }
}
