using System.Security.Cryptography;
using System.Text;

namespace Duvenor.Runtime.Services;

/// <summary>A text cipher keyed by a pass phrase.</summary>
public interface IEncryptData
{
    string? Encrypt(string text, string password);
    string? Decrypt(string text, string password);
}

/// <summary>AES-CBC with PKCS#7, key = UTF-8 of the password, IV = UTF-8 of <see cref="EncryptIV"/>; Base64 text.</summary>
public sealed class AESEncryptData : IEncryptData
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The 16-character IV text (see <see cref="CryptoSettings.AesIV"/>).</summary>
    public static string EncryptIV => CryptoSettings.AesIV;

    /// <summary>Null when encryption fails (for instance a key that is not 16, 24 or 32 bytes).</summary>
    public string? Encrypt(string text, string password)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = Utf8.GetBytes(password);
            return Convert.ToBase64String(aes.EncryptCbc(Utf8.GetBytes(text), Utf8.GetBytes(EncryptIV), PaddingMode.PKCS7));
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Text that is not Base64 throws <see cref="FormatException"/>; null when decryption fails.</summary>
    public string? Decrypt(string text, string password)
    {
        var cipher = Convert.FromBase64String(text);
        try
        {
            using var aes = Aes.Create();
            aes.Key = Utf8.GetBytes(password);
            return Utf8.GetString(aes.DecryptCbc(cipher, Utf8.GetBytes(EncryptIV), PaddingMode.PKCS7));
        }
        catch (Exception)
        {
            return null;
        }
    }
}

/// <summary>Encrypts and decrypts texts with the configured pass phrase.</summary>
public static class EncryptDataHlper
{
    private static IEncryptData? _crypter;

    public static IEncryptData crypter => _crypter ??= new AESEncryptData();

    /// <summary>The pass phrase (see <see cref="CryptoSettings.CryptKey"/>).</summary>
    public static string CryptKey => CryptoSettings.CryptKey;

    public static string? EncryptData(string text) => crypter.Encrypt(text, CryptKey);

    public static string? DecryptData(string text) => crypter.Decrypt(text, CryptKey);
}
