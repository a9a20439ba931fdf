/*
 * Pins the cipher text format shared by AESEncrypter and Encrypter: AES in CBC mode, with the
 * result written as three decimal digits per byte. Known answers fix the output of both classes,
 * and cross reading shows that either can decrypt what the other wrote. The remaining tests cover
 * the digit form by itself, damaged input, a wrong key and the lengths of keys and vectors.
 */
using System.Security.Cryptography;

namespace Varn.Tests.Services;

public class CryptoTests
{
    static readonly byte[] Key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
    static readonly byte[] Vector = Convert.FromHexString("f0e0d0c0b0a090807060504030201000");

    /// <summary>
    /// Holds factories instead of instances, so each theory case builds an encrypter of its own.
    /// </summary>
    public static TheoryData<Func<IEncrypter>> Both => new() { () => new AESEncrypter(Key, Vector), () => new Encrypter(Key, Vector) };

    // Expected digits computed outside the code, with
    // printf '...' | openssl enc -aes-128-cbc -K 000102030405060708090a0b0c0d0e0f -iv f0e0d0c0b0a090807060504030201000
    // and each byte written as three decimal digits.
    [Theory]
    [MemberData(nameof(Both))]
    public void Known_answer_vectors(Func<IEncrypter> make)
    {
        var e = make();
        // The text has 15 characters but 16 bytes in UTF-8, since é takes two. A full block forces
        // another block of padding, giving 32 bytes and 96 digits.
        Assert.Equal("109016034068044080222220144096232053106229083186013165012072243101124047067041205245214097062188",
            e.EncryptToString("Hello, Tovra! é"));
        // Empty text still yields one block of padding, 16 bytes or 48 digits.
        Assert.Equal("100049153086017192163015083223023016207195235118", e.EncryptToString(""));
        Assert.Equal("Hello, Tovra! é", e.DecryptString("109016034068044080222220144096232053106229083186013165012072243101124047067041205245214097062188"));
    }

    [Fact]
    public void Full_block_gets_a_whole_padding_block_and_the_classes_read_each_other()
    {
        var aes = new AESEncrypter(Key, Vector);
        var rijndael = new Encrypter(Key, Vector);
        var digits = aes.EncryptToString("0123456789abcdef");
        // 16 bytes of text plus 16 of padding make 32 bytes, and 32 × 3 = 96.
        Assert.Equal(96, digits.Length);
        Assert.Equal("0123456789abcdef", rijndael.DecryptString(digits));
        Assert.Equal("ünïcode ✓", aes.DecryptString(rijndael.EncryptToString("ünïcode ✓")));
        // The transforms are reused across calls.
        Assert.Equal(aes.EncryptToString("again"), aes.EncryptToString("again"));
    }

    [Fact]
    public void Digit_form()
    {
        var e = new AESEncrypter(Key, Vector);
        // Leading zeros keep each byte at three digits, which is what lets the reverse direction
        // cut the string without separators.
        Assert.Equal("005042200", e.ByteArrayToString([5, 42, 200]));
        Assert.Equal(new byte[] { 0, 255 }, e.StrToByteArray("000255"));
        // Splitting at the bracket removes the parameter name that ArgumentException appends to
        // its message.
        Assert.Equal("Invalid string value in StrToByteArray", Assert.Throws<ArgumentException>(() => e.StrToByteArray("")).Message.Split(" (")[0]);
        // The three rejected forms are a length that is no multiple of three, a group above 255
        // and a character that is not a digit.
        Assert.Throws<FormatException>(() => e.StrToByteArray("25"));
        Assert.Throws<FormatException>(() => e.StrToByteArray("256"));
        Assert.Throws<FormatException>(() => e.StrToByteArray("0a1"));
    }

    [Fact]
    public void Corrupted_or_foreign_cipher_text_fails_cleanly()
    {
        var e = new AESEncrypter(Key, Vector);
        var digits = e.EncryptToString("a save file body");
        // Replaces the last byte with 000, or with 001 if it was 000 already, so the text is
        // certain to change. The 16-byte message fills one block, so the altered block holds
        // nothing but padding.
        var tampered = digits[..^3] + (digits[^3..] == "000" ? "001" : "000");
        Assert.ThrowsAny<CryptographicException>(() => e.DecryptString(tampered));
        // Dropping three digits removes one byte, which leaves 31, not a multiple of the 16-byte
        // block.
        Assert.ThrowsAny<CryptographicException>(() => e.DecryptString(digits[..^3]));
        // A fixed foreign key: with a random one, about one key in 256 leaves a valid padding by chance.
        var otherKey = new AESEncrypter(Convert.FromHexString("0f0e0d0c0b0a09080706050403020100"), Vector);
        Assert.ThrowsAny<CryptographicException>(() => otherKey.DecryptString(digits));
    }

    [Fact]
    public void Generated_values_and_bad_lengths()
    {
        // Generated keys have 32 bytes, while the fixed key in these tests has 16; both lengths
        // are valid for AES.
        Assert.Equal((32, 16), (AESEncrypter.GenerateEncryptionKey().Length, AESEncrypter.GenerateEncryptionVector().Length));
        Assert.Equal((32, 16), (Encrypter.GenerateEncryptionKey().Length, Encrypter.GenerateEncryptionVector().Length));
        // Wrong lengths fail in the constructor, before anything is encrypted. The exception type
        // is left open.
        Assert.ThrowsAny<Exception>(() => new AESEncrypter(new byte[10], Vector));
        Assert.ThrowsAny<Exception>(() => new AESEncrypter(Key, new byte[8]));
    }
}
