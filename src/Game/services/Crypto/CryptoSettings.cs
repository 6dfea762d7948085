using System.Text;

namespace Duvenor.Runtime.Services;

/// <summary>
/// The built-in keys, initialisation vectors and the update-zip password. Each has a built-in default and
/// may be replaced at start-up (for instance from the build parameters). None of them is ever written to a log.
/// </summary>
public static class CryptoSettings
{
    private static byte[] _desIV = DefaultDesIV();
    private static string _aesIV = DefaultAesIV;
    private static string _cryptKey = DefaultCryptKey;
    private static string _zipPassword = DefaultZipPassword;

    public const string DefaultAesIV = "Dv0rN-iv.16chars";
    public const string DefaultCryptKey = "Duvenor#Prefs$Key-32bytes-000001";
    public const string DefaultZipPassword = "dvn-res-7Q4m2Zp";

    private static byte[] DefaultDesIV() => new byte[] { 0x44, 0x76, 0x6E, 0x31, 0x8F, 0x2A, 0xC3, 0x5B };

    /// <summary>The 8-byte IV of the DES helpers when the caller gives none (a copy).</summary>
    public static byte[] DesIV
    {
        get => (byte[])_desIV.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 8) throw new ArgumentException("The DES IV must be 8 bytes long.", nameof(value));
            _desIV = (byte[])value.Clone();
        }
    }

    /// <summary>The 16-character IV text of the AES string cipher (its 16 UTF-8 bytes are the IV).</summary>
    public static string AesIV
    {
        get => _aesIV;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Encoding.UTF8.GetByteCount(value) != 16) throw new ArgumentException("The AES IV must be 16 UTF-8 bytes long.", nameof(value));
            _aesIV = value;
        }
    }

    /// <summary>The pass phrase of <see cref="EncryptDataHlper"/>: 16, 24 or 32 UTF-8 bytes.</summary>
    public static string CryptKey
    {
        get => _cryptKey;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var n = Encoding.UTF8.GetByteCount(value);
            if (n != 16 && n != 24 && n != 32) throw new ArgumentException("The pass phrase must be 16, 24 or 32 UTF-8 bytes long.", nameof(value));
            _cryptKey = value;
        }
    }

    /// <summary>Password of the update zips; empty reads and writes them without a password.</summary>
    public static string ZipPassword
    {
        get => _zipPassword;
        set => _zipPassword = value ?? string.Empty;
    }

    /// <summary>Puts every setting back to its built-in default.</summary>
    public static void ResetToDefaults()
    {
        _desIV = DefaultDesIV();
        _aesIV = DefaultAesIV;
        _cryptKey = DefaultCryptKey;
        _zipPassword = DefaultZipPassword;
    }
}
