using System.Globalization;
using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// The one door to small persistent settings, over the engine's typed preference store. Global keys are
/// stored as given; per-account keys ("..._UserData") are stored behind the account prefix
/// (<see cref="userKeyFix"/>). Every write and removal is saved to disk before the call returns.
/// The array, boolean and vector encodings below are part of what is stored on devices: keep them.
/// </summary>
public static class UserDataManager
{
    private const string IntArraySuffix = "IntArray";
    private const string FloatArraySuffix = "FloatArray";
    private const string StringArraySuffix = "StringArray";

    /// <summary>The per-account prefix: empty, or account id, "_", user id, "_".</summary>
    public static string userKeyFix { get; private set; } = string.Empty;

    // ---- global keys ----

    public static bool HasKey(string key) => Prefs.HasKey(key);

    public static void DeleteKey(string key)
    {
        Prefs.DeleteKey(key);
        Prefs.Save();
    }

    public static void SetInt(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    public static void SetFloat(string key, float value)
    {
        Prefs.SetFloat(key, value);
        Prefs.Save();
    }

    public static void SetString(string key, string value)
    {
        Prefs.SetString(key, value);
        Prefs.Save();
    }

    public static int GetInt(string key) => Prefs.GetInt(key, 0);
    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);
    public static float GetFloat(string key) => Prefs.GetFloat(key, 0f);
    public static float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);
    public static string GetString(string key) => Prefs.GetString(key, string.Empty);
    public static string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);

    /// <summary>Removes every key, global and per-account.</summary>
    public static void DeleteAll()
    {
        Prefs.DeleteAll();
        Prefs.Save();
    }

    public static void SavePlayerPrefs() => Prefs.Save();

    // ---- per-account keys ----

    /// <summary>Sets the prefix to accountId_userId_. The first argument is accepted and not used.</summary>
    public static void SetUserKeyFix(string? ip, string accountId, string userId) =>
        userKeyFix = accountId + "_" + userId + "_";

    public static void SetUserKeyFix(string? ip, long accountId, long userId) =>
        SetUserKeyFix(ip, accountId.ToString(CultureInfo.InvariantCulture), userId.ToString(CultureInfo.InvariantCulture));

    public static void ClearUserKeyFix() => userKeyFix = string.Empty;

    /// <summary>The stored key of a per-account key: the prefix followed directly by the key.</summary>
    public static string GetKey_UserData(string key) => userKeyFix.Length == 0 ? key : userKeyFix + key;

    public static bool HasKey_UserData(string key) => HasKey(GetKey_UserData(key));
    public static void DeleteKey_UserData(string key) => DeleteKey(GetKey_UserData(key));

    public static void SetInt_UserData(string key, int value) => SetInt(GetKey_UserData(key), value);
    public static void SetFloat_UserData(string key, float value) => SetFloat(GetKey_UserData(key), value);
    public static void SetString_UserData(string key, string value) => SetString(GetKey_UserData(key), value);

    public static int GetInt_UserData(string key) => GetInt(GetKey_UserData(key), 0);
    public static int GetInt_UserData(string key, int defaultValue) => GetInt(GetKey_UserData(key), defaultValue);
    public static float GetFloat_UserData(string key, float defaultValue) => GetFloat(GetKey_UserData(key), defaultValue);
    public static string GetString_UserData(string key) => GetString(GetKey_UserData(key), string.Empty);
    public static string GetString_UserData(string key, string defaultValue) => GetString(GetKey_UserData(key), defaultValue);

    /// <summary>Stored as the text "True" or "False".</summary>
    public static void SetBool_UserData(string key, bool value) => SetString_UserData(key, value ? "True" : "False");

    /// <summary>False when missing, empty or not "true"/"false" (any case, blanks allowed).</summary>
    public static bool GetBool_UserData(string key)
    {
        var text = GetString_UserData(key);
        return !string.IsNullOrEmpty(text) && bool.TryParse(text, out var value) && value;
    }

    // Arrays: one key per element (<key>IntArray<i>), then the count under <key>IntArray. Each write saves.

    public static void SetIntArray_UserData(string key, int[] array)
    {
        var baseKey = key + IntArraySuffix;
        for (var i = 0; i < array.Length; i++) SetInt_UserData(ElementKey(baseKey, i), array[i]);
        SetInt_UserData(baseKey, array.Length);
    }

    public static void SetFloatArray_UserData(string key, float[] array)
    {
        var baseKey = key + FloatArraySuffix;
        for (var i = 0; i < array.Length; i++) SetFloat_UserData(ElementKey(baseKey, i), array[i]);
        SetInt_UserData(baseKey, array.Length);
    }

    public static void SetStringArray_UserData(string key, string[] array)
    {
        var baseKey = key + StringArraySuffix;
        for (var i = 0; i < array.Length; i++) SetString_UserData(ElementKey(baseKey, i), array[i] ?? string.Empty);
        SetInt_UserData(baseKey, array.Length);
    }

    /// <summary>[0] when the count key is missing (one element, not an empty array); missing elements read 0.</summary>
    public static int[] GetIntArray_UserData(string key)
    {
        var baseKey = key + IntArraySuffix;
        if (!HasKey_UserData(baseKey)) return new int[1];
        var result = new int[Math.Max(0, GetInt_UserData(baseKey))];
        for (var i = 0; i < result.Length; i++) result[i] = GetInt_UserData(ElementKey(baseKey, i), 0);
        return result;
    }

    /// <summary>[0] when the count key is missing; missing elements read 0.</summary>
    public static float[] GetFloatArray_UserData(string key)
    {
        var baseKey = key + FloatArraySuffix;
        if (!HasKey_UserData(baseKey)) return new float[1];
        var result = new float[Math.Max(0, GetInt_UserData(baseKey))];
        for (var i = 0; i < result.Length; i++) result[i] = GetFloat_UserData(ElementKey(baseKey, i), 0f);
        return result;
    }

    /// <summary>
    /// One absent text when the count reads 0 (missing or stored as 0); otherwise the elements, the empty text
    /// for a missing one.
    /// </summary>
    public static string?[] GetStringArray_UserData(string key)
    {
        var baseKey = key + StringArraySuffix;
        var count = GetInt_UserData(baseKey);
        if (count <= 0) return new string?[1];
        var result = new string?[count];
        for (var i = 0; i < count; i++) result[i] = GetString_UserData(ElementKey(baseKey, i));
        return result;
    }

    /// <summary>Removes the element keys; the count key stays.</summary>
    public static void DeleteIntArray_UserData(string key) => DeleteElements(key + IntArraySuffix);
    public static void DeleteFloatArray_UserData(string key) => DeleteElements(key + FloatArraySuffix);
    public static void DeleteStringArray_UserData(string key) => DeleteElements(key + StringArraySuffix);

    private static void DeleteElements(string baseKey)
    {
        var count = GetInt_UserData(baseKey);
        for (var i = 0; i < count; i++) DeleteKey_UserData(ElementKey(baseKey, i));
    }

    private static string ElementKey(string baseKey, int index) => baseKey + index.ToString(CultureInfo.InvariantCulture);

    // Vectors: one float key per component, written X, Y, Z, W.

    public static void SetVector2_UserData(string key, Vector2 value)
    {
        SetFloat_UserData(key + "Vector2X", value.X);
        SetFloat_UserData(key + "Vector2Y", value.Y);
    }

    public static void SetVector3_UserData(string key, Vector3 value)
    {
        SetFloat_UserData(key + "Vector3X", value.X);
        SetFloat_UserData(key + "Vector3Y", value.Y);
        SetFloat_UserData(key + "Vector3Z", value.Z);
    }

    public static void SetQuaternion_UserData(string key, Quaternion value)
    {
        SetFloat_UserData(key + "QuaternionX", value.X);
        SetFloat_UserData(key + "QuaternionY", value.Y);
        SetFloat_UserData(key + "QuaternionZ", value.Z);
        SetFloat_UserData(key + "QuaternionW", value.W);
    }

    public static Vector2 GetVector2_UserData(string key) => new(
        GetFloat_UserData(key + "Vector2X", 0f),
        GetFloat_UserData(key + "Vector2Y", 0f));

    public static Vector3 GetVector3_UserData(string key) => new(
        GetFloat_UserData(key + "Vector3X", 0f),
        GetFloat_UserData(key + "Vector3Y", 0f),
        GetFloat_UserData(key + "Vector3Z", 0f));

    public static Quaternion GetQuaternion_UserData(string key) => new(
        GetFloat_UserData(key + "QuaternionX", 0f),
        GetFloat_UserData(key + "QuaternionY", 0f),
        GetFloat_UserData(key + "QuaternionZ", 0f),
        GetFloat_UserData(key + "QuaternionW", 0f));

    public static void DeleteVector2_UserData(string key)
    {
        DeleteKey_UserData(key + "Vector2X");
        DeleteKey_UserData(key + "Vector2Y");
    }

    public static void DeleteVector3_UserData(string key)
    {
        DeleteKey_UserData(key + "Vector3X");
        DeleteKey_UserData(key + "Vector3Y");
        DeleteKey_UserData(key + "Vector3Z");
    }

    public static void DeleteQuaternion_UserData(string key)
    {
        DeleteKey_UserData(key + "QuaternionX");
        DeleteKey_UserData(key + "QuaternionY");
        DeleteKey_UserData(key + "QuaternionZ");
        DeleteKey_UserData(key + "QuaternionW");
    }
}
