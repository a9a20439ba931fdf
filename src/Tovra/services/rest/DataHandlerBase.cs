using System.Security.Cryptography;
using System.Text.Json.Serialization;
using Engine;
using Engine.Hosting;

namespace Varn.Data;

/// <summary>
/// Base of every REST client component: the service host it talks to, its logger, and the refresh-token file with
/// its key. Holds the records exchanged with the sign-in endpoint.
/// </summary>
public abstract class DataHandlerBase : VarnBase
{
    public const string RefreshTokenFileName = "ua";
    public const string RefreshTokenExtension = ".cache";

    /// <summary>The key of the refresh-token file: random per data folder, never part of the program.</summary>
    public const string RefreshTokenKeyFileName = "ua.key";

    public const int KeyLength = 32;

    string _hostName = "";
    List<ServiceHostSetup> _serviceHosts = new();
    LogHelper _logger = LogHelper.CreateDefaults("DataHandler");
    byte[]? _encryptionKeys;

    static readonly HostSlot<Dictionary<Type, DataHandlerBase>> KeptClients = new();

    /// <summary>The first client found in the current host's scenes, kept while it lives.</summary>
    public static DataHandlerBase? Instance => InstanceOf<DataHandlerBase>();

    /// <summary>The host's stored client of type <typeparamref name="T"/>, searched for while none lives.</summary>
    protected static T? InstanceOf<T>() where T : DataHandlerBase
    {
        var host = EngineHost.Current;
        if (host == null) return null;
        var slots = KeptClients.GetOrAdd(host, static _ => new Dictionary<Type, DataHandlerBase>());
        if (slots.TryGetValue(typeof(T), out var kept) && EngineObject.IsAlive(kept)) return (T)kept;
        var found = GetObject<T>();
        if (found != null) slots[typeof(T)] = found;
        else slots.Remove(typeof(T));
        return found;
    }

    public abstract bool IsFullyLoaded { get; }
    public abstract DataStoreStatus Status { get; protected set; }

    public List<ServiceHostSetup> ServiceHosts
    {
        get => _serviceHosts;
        set => _serviceHosts = value ?? new();
    }

    public string HostName
    {
        get => _hostName;
        set => _hostName = value ?? "";
    }

    public LogHelper Logger
    {
        get => _logger;
        protected set => _logger = value ?? LogHelper.CreateDefaults("DataHandler");
    }

    /// <summary>"{data folder}/ua.cache".</summary>
    protected string RefreshTokenFile =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}{2}", Host.Application.PersistentDataPath,
            RefreshTokenFileName, RefreshTokenExtension);

    protected string RefreshTokenKeyFile => Path.Combine(Host.Application.PersistentDataPath, RefreshTokenKeyFileName);

    /// <summary>
    /// The AES key of the refresh-token file. Made at random on first use and kept in an owner-only file of the
    /// data folder, so the token file of one folder never opens with another folder's key.
    /// </summary>
    protected byte[] EncryptionKeys
    {
        get => _encryptionKeys ??= LoadOrCreateKey();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != KeyLength) throw new ArgumentException("The key must be 32 bytes", nameof(value));
            _encryptionKeys = value;
        }
    }

    byte[] LoadOrCreateKey()
    {
        var files = Host.Files;
        var path = RefreshTokenKeyFile;
        try
        {
            if (files.Exists(path))
            {
                var stored = files.ReadAllBytes(path);
                if (stored.Length == KeyLength) return stored;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("The refresh-token key could not be read ({0}); a new one is made", e.GetType().Name);
        }
        var key = RandomNumberGenerator.GetBytes(KeyLength);
        files.WriteAllBytesOwnerOnly(path, key);
        return key;
    }

    protected override void Awake()
    {
        base.Awake();
        _logger.Host ??= Host;
    }

    // ---- records ----

    /// <summary>A named service address.</summary>
    [Serializable]
    public sealed class ServiceHostSetup
    {
        public string _name = "";
        public string _url = "";

        public ServiceHostSetup() { }

        public ServiceHostSetup(string name, string url)
        {
            _name = name;
            _url = url;
        }

        public string Name => _name;
        public string Url => _url;
        public bool IsLocalHost => (_url ?? "").ToLowerInvariant().Contains("localhost", StringComparison.Ordinal);
    }

    /// <summary>User name and password for Basic authorization; a deployment setting, never committed.</summary>
    [Serializable]
    public sealed class BasicAuthUser
    {
        public string _username = "";
        public string _password = "";

        public string Username => _username;
        public string Password => _password;
        public bool IsComplete => !string.IsNullOrEmpty(_username) && !string.IsNullOrEmpty(_password);
    }

    /// <summary>One extra form field of the sign-in grants.</summary>
    [Serializable]
    public sealed class HttpParameter
    {
        public string Key = "";
        public string Value = "";
    }

    /// <summary>The token endpoint's reply.</summary>
    public class AccessTokenData
    {
        [JsonPropertyName("access_token")] public string? AccessToken { get; set; }
        [JsonPropertyName("token_type")] public string? TokenType { get; set; }
        [JsonPropertyName("expires_in")] public int? ExpiresIn { get; set; }
        [JsonPropertyName("userName")] public string? UserName { get; set; }
        [JsonPropertyName("display_name")] public string? DisplayNameValue { get; set; }
        [JsonPropertyName("refresh_token")] public string? RefreshToken { get; set; }
        [JsonPropertyName(".issued")] public DateTime? IssuedAt { get; set; }
        [JsonPropertyName(".expires")] public DateTime? ExpiresAt { get; set; }

        [JsonIgnore] public virtual string? DisplayName => DisplayNameValue;

        /// <summary>True when the expiry time that comes with the token is the refresh token's.</summary>
        [JsonIgnore] public virtual bool ExpireTimeIsRefreshToken => true;
    }

    /// <summary>The refresh token as stored in the token file.</summary>
    public class RefreshToken
    {
        public string? Token { get; set; }
        public DateTime? IssuedAt { get; set; }
        public DateTime? ExpiresAt { get; set; }
        public string? UserName { get; set; }
    }

    /// <summary>The token endpoint's error reply.</summary>
    public sealed class ApiBaseError
    {
        [JsonPropertyName("error")] public string? Error { get; set; }
        [JsonPropertyName("error_description")] public string? ErrorDescription { get; set; }
    }

    public sealed class LoginResult
    {
        public string? AccessToken { get; set; }
        public string? UserName { get; set; }
        public string? ExpiresIn { get; set; }
    }

    public enum ServiceHost
    {
        LocalHost = 0,
        LocalHostSSL = 1,
        DunmereServer = 2,
        DunmereServerDev = 3,
        ReleaseServerDev = 4,
        ReleaseServer = 5,
    }
}

public enum DataStoreStatus
{
    Loading = 0,
    Saving = 1,
    Ready = 2,
}

public interface IOAuthKeys
{
    string ClientId { get; }
    string ClientSecret { get; }
    string DeviceId { get; }
    string GrantType { get; }
    string Password { get; }
    string RefreshToken { get; }
    string Username { get; }
    string FacebookToken { get; }
}

public interface IHeaderKeys
{
    string Authorization { get; }
}

/// <summary>The names of the OAuth form fields and of the authorization header.</summary>
[Serializable]
public sealed class DefaultModelKeys
{
    public OAuthKeys OAuth = new();
    public HeaderKeys Headers = new();

    [Serializable]
    public sealed class OAuthKeys : IOAuthKeys
    {
        public string _clientId = "client_id";
        public string _clientSecret = "client_secret";
        public string _deviceId = "device_id";
        public string _refreshToken = "refresh_token";
        public string _grantType = "grant_type";
        public string _password = "password";
        public string _username = "username";
        public string _facebookToken = "facebook_token";

        public string ClientId => _clientId;
        public string ClientSecret => _clientSecret;
        public string DeviceId => _deviceId;
        public string GrantType => _grantType;
        public string Password => _password;
        public string RefreshToken => _refreshToken;
        public string Username => _username;
        public string FacebookToken => _facebookToken;
    }

    [Serializable]
    public sealed class HeaderKeys : IHeaderKeys
    {
        public string _authorization = "Authorization";

        public string Authorization => _authorization;
    }
}
