using System.Globalization;
using Engine;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// The helper package's key-value store over the player preferences. Every key it writes is noted, so
/// <see cref="DeleteAll"/> removes the helper's own keys only and leaves the game's (the updater's among them).
/// </summary>
public sealed class LocalStorage
{
    /// <summary>The preference that lists the keys this store wrote.</summary>
    public const string OwnKeysKey = "OSTREL_LOCAL_STORAGE_KEYS";

    public int ReadInt(string key) => Prefs.GetInt(key, 0);
    public void WriteInt(string key, int value) { Note(key); Prefs.SetInt(key, value); }

    /// <summary>The stored decimal text as a 64-bit integer; 0 when absent or not a number.</summary>
    public long ReadLong(string key) =>
        long.TryParse(Prefs.GetString(key, "0"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void WriteLong(string key, long value) { Note(key); Prefs.SetString(key, value.ToString(CultureInfo.InvariantCulture)); }
    public bool ReadBoolean(string key) => Prefs.GetInt(key, 0) != 0;
    public void WriteBoolean(string key, bool value) { Note(key); Prefs.SetInt(key, value ? 1 : 0); }
    public string ReadString(string key) => Prefs.GetString(key, string.Empty);
    public void WriteString(string key, string value) { Note(key); Prefs.SetString(key, value); }

    public void DeleteAll()
    {
        foreach (var key in OwnKeys()) Prefs.DeleteKey(key);
        Prefs.DeleteKey(OwnKeysKey);
    }

    private static string[] OwnKeys() => Prefs.GetString(OwnKeysKey, string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static void Note(string key)
    {
        var keys = OwnKeys();
        if (Array.IndexOf(keys, key) >= 0) return;
        Prefs.SetString(OwnKeysKey, keys.Length == 0 ? key : string.Join('\n', keys) + "\n" + key);
    }
}
