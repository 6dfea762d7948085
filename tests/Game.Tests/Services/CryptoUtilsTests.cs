/*
 * Pins the hash, Base64, RC4, DES, triple DES and AES helpers to known digests, known vectors or
 * the platform's own ciphers, because a round trip alone would still pass if both directions
 * changed together. The ciphers report failure in different ways (null, an empty string or an
 * exception), and callers can rely on the one each test holds them to. The AES tests also read and
 * replace the process-wide CryptoSettings, so their class joins the World collection, whose tests
 * xUnit runs one after another, and restores the defaults after each test.
 */
using System.Security.Cryptography;
using System.Text;
using Duvenor.Runtime.Services;

namespace Game.Tests.Services;

public class CryptoUtilsTests
{
    /// <summary>
    /// A const, because the InlineData attributes below accept only compile-time constants.
    /// </summary>
    private const string Fox = "The quick brown fox jumps over the lazy dog";

    /// <summary>
    /// The "ü" row guards the text encoding: UTF-8 turns it into the two bytes C3 BC, while a
    /// one-byte encoding would give another digest.
    /// </summary>
    [Theory]
    [InlineData(Fox, "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("ü", "c03410a5204b21cd8229ff754688d743")]
    public void MD5_of_text_bytes_and_stream_agree_with_known_digests(string text, string digest)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(digest, CryptoUtils.MD5Encrypt(text));
        Assert.Equal(digest, CryptoUtils.MD5Encrypt(bytes));
        using var stream = new MemoryStream(bytes);
        Assert.Equal(digest, CryptoUtils.MD5Encrypt(stream));
    }

    [Fact]
    public void MD5_of_a_stream_covers_the_rest_from_the_current_position_of_a_file()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, Encoding.UTF8.GetBytes("HEADER" + Fox));
            // Declared inside the try block, so the handle is closed before the finally block
            // deletes the file; Windows would refuse to delete it while open.
            using var file = File.OpenRead(path);
            // "HEADER" is six bytes long, so hashing from here covers the fox sentence alone. A
            // helper that rewound the stream would include the header and miss the digest.
            file.Position = 6;
            Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", CryptoUtils.MD5Encrypt(file));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(Fox)]
    [InlineData("abc")]
    public void MD5Encrypt16_is_digits_9_to_24_of_the_full_digest(string text)
    {
        var full = CryptoUtils.MD5Encrypt(text);
        // Index 8 with length 16 drops eight digits at either end:
        // 9e107d9d372bb6826bd81d3542a419d6 becomes 372bb6826bd81d35.
        Assert.Equal(full.Substring(8, 16), CryptoUtils.MD5Encrypt16(text));
        Assert.Equal(full, full.ToLowerInvariant());
    }

    [Fact]
    public void SHA1_as_forty_lower_case_digits()
    {
        const string digest = "2fd4e1c67a2d28fced849ee1bb76e7391b93eb12";
        Assert.Equal(digest, CryptoUtils.SHA1Encrypt(Fox));
        Assert.Equal(digest, CryptoUtils.SHA1Encrypt(Encoding.UTF8.GetBytes(Fox)));
        Assert.Equal(digest, CryptoUtils.SHA1Encrypt(new MemoryStream(Encoding.UTF8.GetBytes(Fox))));
    }

    [Fact]
    public void Base64_of_utf8_round_trips()
    {
        // The UTF-8 bytes C3 BC fill three Base64 symbols and one padding sign; Latin-1 would have
        // given "/A==".
        Assert.Equal("w7w=", CryptoUtils.Base64Encrypt("ü"));
        Assert.Equal("ü", CryptoUtils.Base64Decrypt("w7w="));
    }

    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void RC4_matches_the_published_vectors(string key, string plain, string cipherHex)
    {
        var data = Encoding.ASCII.GetBytes(plain);
        var same = CryptoUtils.RC4Output(Encoding.ASCII.GetBytes(key), data);
        // The key stream is XORed into the caller's array, so data no longer holds the plain text
        // and the string check below starts again from plain.
        Assert.Same(data, same);                                   // in place
        Assert.Equal(cipherHex, Convert.ToHexString(same));

        var text = CryptoUtils.RC4Encrypt(key, plain);
        // The string form is Base64 of the same cipher bytes, so the hex vector serves for both.
        Assert.Equal(Convert.ToBase64String(Convert.FromHexString(cipherHex)), text);
        Assert.Equal(plain, CryptoUtils.RC4Decrypt(key, text));
    }

    [Fact]
    public void RC4Crypto_keystream_continues_across_calls()
    {
        var key = Encoding.UTF8.GetBytes("stream-key");
        // 300 bytes run past RC4's 256-entry state, so its index wraps within the test. The cast
        // wraps too: 256 becomes 0.
        var whole = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        // Copied first, because RC4Output overwrites whole.
        var halves = (byte[])whole.Clone();
        CryptoUtils.RC4Output(key, whole);

        var rc4 = new RC4Crypto(key);
        var first = halves.Take(150).ToArray();
        var second = halves.Skip(150).ToArray();
        // One instance handles both halves. The second call must go on at key stream byte 150;
        // starting again from byte 0 would spoil the second half.
        rc4.Output(first, 0);
        rc4.Output(second, 0);
        Assert.Equal(whole, first.Concat(second).ToArray());

        var untouched = new byte[] { 1, 2, 3 };
        // A second argument equal to the length, or below zero, leaves the array as it was and
        // throws nothing.
        rc4.Output(untouched, 3);
        rc4.Output(untouched, -1);
        Assert.Equal(new byte[] { 1, 2, 3 }, untouched);
    }

    /// <summary>
    /// RC4 repeats the key to fill its state, which an empty key cannot do. Assert.Throws wants
    /// exactly ArgumentException, not a derived type.
    /// </summary>
    [Fact]
    public void RC4_with_an_empty_key_is_an_error() =>
        Assert.Throws<ArgumentException>(() => CryptoUtils.RC4Initalize(Array.Empty<byte>()));

    [Theory]
    [InlineData("hello DES", "k3y!k3y!extra", null)]
    [InlineData("", "12345678", "abcdefgh")]
    [InlineData("grüße 你好", "12345678", "ivivivivXX")]
    public void DES_round_trips_with_given_or_default_iv(string data, string key, string? iv)
    {
        var cipher = CryptoUtils.DESEncrypt(data, key, iv);
        Assert.Equal(data, CryptoUtils.DESDecrypt(cipher, key, iv));
    }

    [Fact]
    public void DES_uses_only_the_first_eight_characters_and_the_iv_matters()
    {
        var a = CryptoUtils.DESEncrypt("text", "12345678AAAA");
        var b = CryptoUtils.DESEncrypt("text", "12345678BBBB");
        Assert.Equal(a, b);
        // The key's first eight characters are unchanged here, so only the IV can make the
        // difference.
        Assert.NotEqual(a, CryptoUtils.DESEncrypt("text", "12345678", "otherIV!"));

        // The platform cipher fixes what a round trip cannot: CBC mode, PKCS7 padding, a UTF-8 key
        // and Base64 output.
        using var reference = DES.Create();
        reference.Key = Encoding.UTF8.GetBytes("12345678");
        var expected = reference.EncryptCbc(Encoding.UTF8.GetBytes("text"), CryptoUtils.DES_Keys, PaddingMode.PKCS7);
        Assert.Equal(Convert.ToBase64String(expected), a);        // an absent IV means the default IV
    }

    [Fact]
    public void DES_failures()
    {
        // Malformed Base64 yields null, whereas a key that is too short or wrong raises an
        // exception.
        Assert.Null(CryptoUtils.DESDecrypt("not base64 !!", "12345678"));
        Assert.ThrowsAny<Exception>(() => CryptoUtils.DESEncrypt("x", "short"));
        var cipher = CryptoUtils.DESEncrypt("secret message", "12345678");
        Assert.ThrowsAny<CryptographicException>(() => CryptoUtils.DESDecrypt(cipher, "87654321"));
    }

    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdefGHIJKLMN")]
    public void TripleDES_round_trips_and_answers_empty_on_failure(string key)
    {
        var c1 = CryptoUtils.DES3Encrypt("triple ü", key);
        var c2 = CryptoUtils.DES3Encrypt("triple ü", key);
        Assert.NotEqual(c1, c2);                                   // a fresh IV each time
        // DES3Decrypt receives only the text and the key, so the text itself has to carry its
        // fresh IV.
        Assert.Equal("triple ü", CryptoUtils.DES3Decrypt(c1, key));
        Assert.Equal(string.Empty, CryptoUtils.DES3Decrypt("%%%", key));
        // The IV is fresh each time, so a wrong key yields random padding that is valid now and then (about 1 in
        // 256): what must never happen is the message coming back. A fixed wrong block is refused every time.
        Assert.NotEqual("triple ü", CryptoUtils.DES3Decrypt(c1, "fedcba9876543210"));
        Assert.Equal(string.Empty, CryptoUtils.DES3Decrypt(Convert.ToBase64String(new byte[16]), key));
        // Four bytes cannot even hold triple DES's eight-byte IV; this too must end in an empty
        // string, not an exception.
        Assert.Equal(string.Empty, CryptoUtils.DES3Decrypt(Convert.ToBase64String(new byte[4]), key));
    }
}

[Collection("World")]
public sealed class EncryptDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it even after a failed
    /// assertion, so a replaced key cannot leak into the next test.
    /// </summary>
    public void Dispose() => CryptoSettings.ResetToDefaults();

    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void AES_round_trips_with_16_24_and_32_byte_keys(string key)
    {
        var aes = new AESEncryptData();
        var cipher = aes.Encrypt("pay load ü", key);
        Assert.NotNull(cipher);
        Assert.Equal("pay load ü", aes.Decrypt(cipher!, key));
    }

    [Fact]
    public void AES_failures()
    {
        var aes = new AESEncryptData();
        Assert.Null(aes.Encrypt("x", "short key"));
        Assert.Throws<FormatException>(() => aes.Decrypt("not base64 !!", "0123456789abcdef"));
        var cipher = aes.Encrypt("some longer secret text", "0123456789abcdef")!;
        // Only inequality is asserted, which leaves open whether a wrong key gives null or garbled
        // text.
        Assert.NotEqual("some longer secret text", aes.Decrypt(cipher, "fedcba9876543210"));
        Assert.Null(aes.Decrypt(cipher, "too short"));
    }

    [Fact]
    public void AES_matches_the_platform_cipher_with_the_configured_iv()
    {
        const string key = "0123456789abcdef";
        using var reference = Aes.Create();
        reference.Key = Encoding.UTF8.GetBytes(key);
        // EncryptCbc pads with PKCS7 when no mode is passed, so this also fixes the padding of
        // AESEncryptData.
        var expected = Convert.ToBase64String(reference.EncryptCbc(Encoding.UTF8.GetBytes("abc"), Encoding.UTF8.GetBytes(AESEncryptData.EncryptIV)));
        Assert.Equal(expected, new AESEncryptData().Encrypt("abc", key));
    }

    [Fact]
    public void EncryptDataHlper_uses_the_configured_pass_phrase_which_can_be_replaced()
    {
        var withDefault = EncryptDataHlper.EncryptData("hello")!;
        Assert.Equal("hello", EncryptDataHlper.DecryptData(withDefault));

        // Exactly 16 bytes, as the setter demands. The next call must already use it, without any
        // further set-up.
        CryptoSettings.CryptKey = "another-key-16by";
        var withOther = EncryptDataHlper.EncryptData("hello")!;
        Assert.NotEqual(withDefault, withOther);
        Assert.Equal("hello", EncryptDataHlper.DecryptData(withOther));

        CryptoSettings.ResetToDefaults();
        // Comparing cipher texts works because the IV is configured, not random: equal text and
        // key give equal output.
        Assert.Equal(withDefault, EncryptDataHlper.EncryptData("hello"));
    }

    [Fact]
    public void Settings_refuse_values_of_the_wrong_length_and_keep_the_old_one()
    {
        var before = CryptoSettings.CryptKey;
        Assert.Throws<ArgumentException>(() => CryptoSettings.CryptKey = "17-bytes-long-key");
        Assert.Throws<ArgumentException>(() => CryptoSettings.AesIV = "short");
        Assert.Throws<ArgumentException>(() => CryptoSettings.DesIV = new byte[7]);
        Assert.Equal(before, CryptoSettings.CryptKey);

        var iv = CryptoSettings.DesIV;
        // Flipping all the bits of one byte guarantees a difference, and Assert.NotEqual compares
        // the arrays by content.
        iv[0] ^= 0xFF;                                             // a copy: the setting is not changed through it
        Assert.NotEqual(iv, CryptoSettings.DesIV);
    }
}
