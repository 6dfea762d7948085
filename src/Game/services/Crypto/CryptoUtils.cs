using System.Security.Cryptography;
using System.Text;

namespace Duvenor.Runtime.Services;

/// <summary>Digests (MD5, SHA-1) as lower-case hex, Base64, and the DES, Triple-DES and RC4 ciphers over UTF-8 text.</summary>
public static class CryptoUtils
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The default 8-byte DES IV used when the caller gives none (see <see cref="CryptoSettings.DesIV"/>).</summary>
    public static byte[] DES_Keys => CryptoSettings.DesIV;

    public static string Base64Encrypt(string input) => Convert.ToBase64String(Utf8.GetBytes(input));

    public static string Base64Decrypt(string input) => Utf8.GetString(Convert.FromBase64String(input));

    public static string MD5Encrypt(string input) => Convert.ToHexStringLower(MD5.HashData(Utf8.GetBytes(input)));

    public static string MD5Encrypt(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>MD5 of the rest of the stream (from its current position), 32 lower-case hex digits.</summary>
    public static string MD5Encrypt(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream));

    /// <summary>The 16 hex digits of bytes 4 to 11 of the text's MD5.</summary>
    public static string MD5Encrypt16(string input)
    {
        var hash = MD5.HashData(Utf8.GetBytes(input));
        return Convert.ToHexStringLower(hash, 4, 8);
    }

    public static string SHA1Encrypt(string input) => Convert.ToHexStringLower(SHA1.HashData(Utf8.GetBytes(input)));

    public static string SHA1Encrypt(byte[] bytes) => Convert.ToHexStringLower(SHA1.HashData(bytes));

    public static string SHA1Encrypt(Stream stream) => Convert.ToHexStringLower(SHA1.HashData(stream));

    /// <summary>
    /// DES-CBC with PKCS#7 over the UTF-8 text; key = the first 8 characters of <paramref name="key"/> (a shorter
    /// key throws), IV = the first 8 characters of <paramref name="iv"/> or <see cref="DES_Keys"/>. Base64 out.
    /// </summary>
    public static string DESEncrypt(string data, string key, string? iv = null)
    {
        using var des = CreateDes(key, iv);
        var plain = Utf8.GetBytes(data);
        return Convert.ToBase64String(des.EncryptCbc(plain, des.IV, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The reverse of <see cref="DESEncrypt"/>: null when <paramref name="data"/> is not Base64; a wrong key or
    /// damaged data throws.
    /// </summary>
    public static string? DESDecrypt(string data, string key, string? iv = null)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(data);
        }
        catch (FormatException)
        {
            return null;
        }
        using var des = CreateDes(key, iv);
        var plain = des.DecryptCbc(cipher, des.IV, PaddingMode.PKCS7);
        using var reader = new StreamReader(new MemoryStream(plain), Utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static DES CreateDes(string key, string? iv)
    {
        var des = DES.Create();
        try
        {
            des.Key = Utf8.GetBytes(key.Substring(0, 8));
            des.IV = iv is null ? DES_Keys : Utf8.GetBytes(iv.Substring(0, 8));
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Triple-DES-CBC with PKCS#7; key = the UTF-8 bytes of <paramref name="key"/> (16 or 24). A fresh random IV
    /// is put in front of the cipher bytes, and the whole is Base64.
    /// </summary>
    public static string DES3Encrypt(string data, string key)
    {
        using var tdes = TripleDES.Create();
        tdes.Key = TripleDesKey(key);
        var iv = RandomNumberGenerator.GetBytes(8);
        var cipher = tdes.EncryptCbc(Utf8.GetBytes(data), iv, PaddingMode.PKCS7);
        var result = new byte[iv.Length + cipher.Length];
        iv.CopyTo(result, 0);
        cipher.CopyTo(result, iv.Length);
        return Convert.ToBase64String(result);
    }

    /// <summary>The reverse of <see cref="DES3Encrypt"/>; the empty text for any failure.</summary>
    public static string DES3Decrypt(string data, string key)
    {
        try
        {
            var all = Convert.FromBase64String(data);
            if (all.Length < 16) return string.Empty;
            using var tdes = TripleDES.Create();
            tdes.Key = TripleDesKey(key);
            var plain = tdes.DecryptCbc(all.AsSpan(8), all.AsSpan(0, 8), PaddingMode.PKCS7);
            return Utf8.GetString(plain);
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    // A 16-byte key is two-key Triple-DES (K1 K2 K1); spelled out as 24 bytes since some crypto back ends take only that.
    private static byte[] TripleDesKey(string key)
    {
        var bytes = Utf8.GetBytes(key);
        if (bytes.Length != 16) return bytes;
        var full = new byte[24];
        bytes.CopyTo(full, 0);
        Array.Copy(bytes, 0, full, 16, 8);
        return full;
    }

    /// <summary>Base64 of RC4(UTF-8 key) over the UTF-8 bytes of the text.</summary>
    public static string RC4Encrypt(string key, string data) =>
        Convert.ToBase64String(RC4Output(Utf8.GetBytes(key), Utf8.GetBytes(data)));

    /// <summary>UTF-8 text of RC4(UTF-8 key) over the Base64-decoded data.</summary>
    public static string RC4Decrypt(string key, string data) =>
        Utf8.GetString(RC4Output(Utf8.GetBytes(key), Convert.FromBase64String(data)));

    public static byte[] RC4Encrypt(byte[] key, byte[] data) => RC4Output(key, data);

    public static byte[] RC4Decrypt(byte[] key, byte[] data) => RC4Output(key, data);

    /// <summary>XORs the data in place with a fresh keystream of the key and answers the same array.</summary>
    public static byte[] RC4Output(byte[] key, byte[] data)
    {
        var s = RC4Initalize(key);
        int i = 0, j = 0;
        for (var n = 0; n < data.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            Swap(s, i, j);
            data[n] ^= s[(s[i] + s[j]) & 0xFF];
        }
        return data;
    }

    /// <summary>The RC4 key schedule: a new 256-byte permutation. An empty key throws.</summary>
    public static byte[] RC4Initalize(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("The RC4 key is empty.", nameof(key));
        var s = new byte[256];
        for (var i = 0; i < 256; i++) s[i] = (byte)i;
        var j = 0;
        for (var i = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            Swap(s, i, j);
        }
        return s;
    }

    public static void Swap(byte[] s, int i, int j) => (s[i], s[j]) = (s[j], s[i]);
}

/// <summary>A keyed RC4 stream: the keystream continues from one <see cref="Output"/> call to the next.</summary>
public sealed class RC4Crypto
{
    private readonly byte[] _s;
    private int _i;
    private int _j;

    public RC4Crypto(byte[] key) => _s = CryptoUtils.RC4Initalize(key);

    /// <summary>XORs <paramref name="data"/> from <paramref name="offset"/> to its end with the next keystream bytes.</summary>
    public void Output(byte[] data, int offset = 0)
    {
        if (data is null || offset < 0 || offset >= data.Length) return;
        var s = _s;
        for (var n = offset; n < data.Length; n++)
        {
            _i = (_i + 1) & 0xFF;
            _j = (_j + s[_i]) & 0xFF;
            (s[_i], s[_j]) = (s[_j], s[_i]);
            data[n] ^= s[(s[_i] + s[_j]) & 0xFF];
        }
    }
}
