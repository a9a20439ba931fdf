using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Varn;

/// <summary>Text in, decimal-digit cipher text out (three digits per byte), and back.</summary>
public interface IEncrypter
{
    string EncryptToString(string text);
    byte[] Encrypt(string text);
    string DecryptString(string digits);
    string Decrypt(byte[] cipher);
    byte[] StrToByteArray(string digits);
    string ByteArrayToString(byte[] bytes);
}

/// <summary>
/// The shared body of both encrypters: CBC with PKCS#7 padding over UTF-8. Stored files depend on this exact
/// format, so it must not change.
/// </summary>
public abstract class CipherEncrypter : IEncrypter, IDisposable
{
    readonly ICryptoTransform _encryptor;
    readonly ICryptoTransform _decryptor;
    readonly UTF8Encoding _encoder = new(false);

    protected CipherEncrypter(SymmetricAlgorithm cipher, byte[] key, byte[] vector)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(vector);
        using (cipher)
        {
            cipher.Mode = CipherMode.CBC;
            cipher.Padding = PaddingMode.PKCS7;
            _encryptor = cipher.CreateEncryptor(key, vector);
            _decryptor = cipher.CreateDecryptor(key, vector);
        }
    }

    public string EncryptToString(string text) => ByteArrayToString(Encrypt(text));

    public byte[] Encrypt(string text)
    {
        var plain = _encoder.GetBytes(text ?? throw new ArgumentNullException(nameof(text)));
        return _encryptor.TransformFinalBlock(plain, 0, plain.Length);
    }

    public string DecryptString(string digits) => Decrypt(StrToByteArray(digits));

    public string Decrypt(byte[] cipher)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        var plain = _decryptor.TransformFinalBlock(cipher, 0, cipher.Length);
        return _encoder.GetString(plain);
    }

    public byte[] StrToByteArray(string digits)
    {
        if (string.IsNullOrEmpty(digits)) throw new ArgumentException("Invalid string value in StrToByteArray", nameof(digits));
        if (digits.Length % 3 != 0) throw new FormatException("The cipher text is not made of three-digit groups");
        var bytes = new byte[digits.Length / 3];
        for (int i = 0; i < bytes.Length; i++)
        {
            if (!byte.TryParse(digits.AsSpan(3 * i, 3), NumberStyles.None, CultureInfo.InvariantCulture, out bytes[i]))
                throw new FormatException($"The cipher text group at {3 * i} is not a number from 000 to 255");
        }
        return bytes;
    }

    public string ByteArrayToString(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes) sb.Append(b.ToString("D3", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public void Dispose()
    {
        _encryptor.Dispose();
        _decryptor.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The encrypter of the save files, built on the AES class.</summary>
public sealed class AESEncrypter(byte[] key, byte[] vector) : CipherEncrypter(Aes.Create(), key, vector)
{
    public static byte[] GenerateEncryptionKey()
    {
        using var aes = Aes.Create();
        aes.GenerateKey();
        return aes.Key;
    }

    public static byte[] GenerateEncryptionVector()
    {
        using var aes = Aes.Create();
        aes.GenerateIV();
        return aes.IV;
    }
}

/// <summary>
/// The encrypter of the app-user file and token store, built on the Rijndael class. With a 128-bit block it is
/// the same cipher as AES, which is all the platform still offers under that name.
/// </summary>
public sealed class Encrypter(byte[] key, byte[] vector) : CipherEncrypter(CreateRijndael(), key, vector)
{
#pragma warning disable SYSLIB0022 // Kept for files written by this class; it is AES underneath.
    static SymmetricAlgorithm CreateRijndael() => Rijndael.Create();
#pragma warning restore SYSLIB0022

    public static byte[] GenerateEncryptionKey()
    {
        using var cipher = CreateRijndael();
        cipher.GenerateKey();
        return cipher.Key;
    }

    public static byte[] GenerateEncryptionVector()
    {
        using var cipher = CreateRijndael();
        cipher.GenerateIV();
        return cipher.IV;
    }
}
