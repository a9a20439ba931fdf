/*
 * Tests EncryptionService against real files in a temporary content folder that belongs to each
 * test instance. Start writes the optional settings file, creates the host on that folder,
 * attaches the log capture and adds the service, in that order. The tests then encrypt and decrypt
 * through the service, directly, from a file or with a callback, or check how it fails when its
 * settings are unusable.
 */
using Engine;
using Engine.Hosting;
using Varn.Managers;
using Engine.Testing;

namespace Varn.Tests.Services;

public class CryptoServiceTests : IDisposable
{
    readonly string _content = Directory.CreateTempSubdirectory("tovra-crypto-").FullName;
    LogCapture _log = null!;
    HeadlessHost? _host;

    /// <summary>
    /// The host goes first because it works on the folder deleted next. It is null if a test ended
    /// before Start created it.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(_content, true);
    }

    /// <summary>
    /// Null leaves the settings file out altogether. The capture is attached before the component
    /// is added, so errors logged during its start are caught too.
    /// </summary>
    EncryptionService Start(string? settings)
    {
        if (settings != null)
        {
            Directory.CreateDirectory(Path.Combine(_content, "Settings"));
            File.WriteAllText(Path.Combine(_content, "Settings", "Encryption.json"), settings);
        }
        _host = new HeadlessHost(new HostOptions { ContentPath = _content });
        _log = LogCapture.Attach(_host);
        return new GameObject("Encryption").AddComponent<EncryptionService>();
    }

    // Key 000102..0f and IV f0e0..00 in base64; the digits are the openssl known answer used in CryptoTests.
    const string TestSettings = """{"Key":"AAECAwQFBgcICQoLDA0ODw==","Vector":"8ODQwLCgkIBwYFBAMCAQAA=="}""";

    public sealed record Save(string Name, int Coins);

    [Fact]
    public void Service_uses_the_authored_key_and_round_trips_files()
    {
        var service = Start(TestSettings);
        Assert.Equal("100049153086017192163015083223023016207195235118", service.Encrypt(""));
        // A new encrypter comes back from each call, so callers do not share one.
        Assert.NotSame(service.GetEncrypter(), service.GetEncrypter());

        var digits = service.Encrypt("""{"Name":"Ada","Coins":12}""");
        Assert.Equal(new Save("Ada", 12), service.DecryptFile<Save>(digits));
        var file = Path.Combine(_content, "save.dat");
        File.WriteAllText(file, digits);
        Assert.Equal(new Save("Ada", 12), service.DecryptFile<Save>(new FileInfo(file)));
        // A missing file surfaces as InvalidOperationException, the same type as unusable
        // settings.
        Assert.Throws<InvalidOperationException>(() => service.DecryptFile<Save>(new FileInfo(file + ".missing")));
    }

    [Fact]
    public void Async_encryption_calls_back_with_the_same_digits()
    {
        var service = Start(TestSettings);
        using var done = new ManualResetEventSlim();
        string? result = null;
        service.EncryptAsync("later", d => { result = d; done.Set(); });
        // The test thread blocks here and runs no frames, so the callback must not depend on the
        // frame loop. The time limit turns a lost callback into a failure instead of a hang.
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(service.Encrypt("later"), result);
    }

    /// <summary>
    /// Three ways to fail: no file, a key of four base64 characters, which hold just three bytes
    /// and are too few for AES, and text that is not base64.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"Key\":\"AAEC\",\"Vector\":\"8ODQwLCgkIBwYFBAMCAQAA==\"}")]
    [InlineData("{\"Key\":\"not base64!\",\"Vector\":\"\"}")]
    public void Missing_or_bad_settings_fail_without_revealing_values(string? settings)
    {
        var service = Start(settings);
        Assert.Throws<InvalidOperationException>(() => service.Encrypt("x"));
        Assert.Contains(_log, l => l.Type == LogType.Error && l.Text.Contains("Settings/Encryption"));
        // The error has to name the settings document without quoting any part of the key text
        // from it.
        Assert.DoesNotContain(_log, l => l.Text.Contains("AAEC") || l.Text.Contains("base64!"));
    }
}
