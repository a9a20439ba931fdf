using System.Text;
using System.Text.Json;
using Engine;
using Varn.Extensions;

namespace Varn.Services
{
    public interface IEncryptionService
    {
        string Encrypt(string text);
        string Decrypt(string digits);
        T? DecryptFile<T>(string digits);
        T? DecryptFile<T>(FileInfo file);
        void EncryptAsync(string text, Action<string>? callback);
        IEncrypter GetEncrypter();
    }

    /// <summary>The key and IV of the save files, as authored in the content settings.</summary>
    public sealed class EncryptionSettings
    {
        public const string ResourcePath = "Settings/Encryption";

        /// <summary>Base64; 16, 24 or 32 bytes.</summary>
        public string Key { get; set; } = "";

        /// <summary>Base64; 16 bytes.</summary>
        public string Vector { get; set; } = "";
    }
}

namespace Varn.Managers
{
    using Varn.Services;

    /// <summary>
    /// Hands out encrypters for the save files. The key and IV come from the content settings, never from code;
    /// every call builds a fresh encrypter, so calls may run on several threads at once.
    /// </summary>
    public class EncryptionService : Singleton<EncryptionService>, IEncryptionService
    {
        byte[]? _encryptionKey;
        byte[]? _encryptionVector;
        readonly LogHelper _logger = LogHelper.CreateDefaults("Encryption");

        /// <summary>Where the settings are read from, relative to the content folder.</summary>
        public string SettingsPath { get; set; } = EncryptionSettings.ResourcePath;

        protected override void Awake()
        {
            base.Awake();
            TryLoadSettings();
        }

        bool TryLoadSettings()
        {
            if (_encryptionKey != null && _encryptionVector != null) return true;
            var asset = Host.Resources.Load<TextAsset>(SettingsPath);
            if (asset == null)
            {
                _logger.LogError("No encryption settings at '{0}'", SettingsPath);
                return false;
            }
            try
            {
                var settings = JsonSerializer.Deserialize(asset.Text, VarnJsonContext.Default.EncryptionSettings) ?? new EncryptionSettings();
                var key = Convert.FromBase64String(settings.Key);
                var vector = Convert.FromBase64String(settings.Vector);
                if (key.Length is not (16 or 24 or 32) || vector.Length != 16)
                {
                    _logger.LogError("The encryption settings at '{0}' have a key or IV of the wrong length", SettingsPath);
                    return false;
                }
                _encryptionKey = key;
                _encryptionVector = vector;
                return true;
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                // The values themselves are never logged.
                _logger.LogError("The encryption settings at '{0}' could not be read: {1}", SettingsPath, e.GetType().Name);
                return false;
            }
        }

        /// <summary>A new encrypter from the authored key and IV.</summary>
        public AESEncrypter Encrypter
        {
            get
            {
                if (!TryLoadSettings()) throw new InvalidOperationException("The encryption key and IV are not configured");
                return new AESEncrypter(_encryptionKey!, _encryptionVector!);
            }
        }

        public IEncrypter GetEncrypter() => Encrypter;

        public string Encrypt(string text) => Encrypter.EncryptToString(text);

        public string Decrypt(string digits) => Encrypter.DecryptString(digits);

        public T? DecryptFile<T>(string digits) => JsonSerializer.Deserialize<T>(Decrypt(digits));

        public T? DecryptFile<T>(FileInfo file) => DecryptFile<T>(IOExtensions.ReadAllText(file.FullName, Encoding.ASCII));

        /// <summary>Encrypts on a pool thread; the callback runs there too.</summary>
        public void EncryptAsync(string text, Action<string>? callback)
        {
            var encrypter = Encrypter;
            ThreadPool.QueueUserWorkItem(_ =>
            {
                var digits = encrypter.EncryptToString(text);
                callback?.Invoke(digits);
            });
        }
    }
}
