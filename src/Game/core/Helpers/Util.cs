using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>Conversions, random numbers, time and duration texts, Base64 and MD5 texts, record-to-bytes copies.</summary>
public static class Util
{
    private static readonly Regex NonDigit = new("[^0-9]", RegexOptions.Compiled);

    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float rounded to 2 decimals, ties to even.</summary>
    public static float Float(object? o) =>
        (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>A uniform integer from min up to, not including, max (min when the range is empty).</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A uniform float from min to max, both included.</summary>
    public static float Random(float min, float max)
    {
        const int steps = 1 << 24;
        double t = System.Random.Shared.Next(0, steps + 1) / (double)steps;
        return (float)(min + (max - min) * t);
    }

    /// <summary>0, 0.001, ..., 0.999.</summary>
    public static float RandomValue() => System.Random.Shared.Next(0, 1000) / 1000f;

    /// <summary>The part after the last "_" (the whole text when there is none).</summary>
    public static string Uid(string uid)
    {
        int at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>"mm:ss", "hh:mm:ss" from an hour on, with a "Nd " prefix from a day on.</summary>
    public static string SecToString(int sec)
    {
        var sb = StringBuilderCache.Acquire(StringBuilderCache.MAX_BUILDER_SIZE);
        int r = sec;
        if (sec >= 86400)
        {
            sb.Append(sec / 86400).Append("d ");
            r = sec % 86400;
        }
        if (r >= 3600) AppendTwoDigits(sb, r / 3600).Append(':');
        AppendTwoDigits(sb, r % 3600 / 60).Append(':');
        AppendTwoDigits(sb, r % 60);
        return sb.ToString();
    }

    private static StringBuilder AppendTwoDigits(StringBuilder sb, int value)
    {
        if (value >= 0 && value < 10) sb.Append('0');
        return sb.Append(value);
    }

    public static string EncodeUTF_8(string message) => Convert.ToBase64String(Encoding.UTF8.GetBytes(message));

    public static string DecodeUTF_8(string message) => Encoding.UTF8.GetString(Convert.FromBase64String(message));

    /// <summary>Every character is a Unicode number; false for null or empty.</summary>
    public static bool IsNumeric(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        for (int i = 0; i < str.Length; i++)
            if (!char.IsNumber(str[i])) return false;
        return true;
    }

    /// <summary>No character outside "0" to "9"; so the empty text is a number.</summary>
    public static bool IsNumber(string? strNumber) => !NonDigit.IsMatch(strNumber ?? string.Empty);

    /// <summary>The folder the packaged folder sits in.</summary>
    private static string DataPath => Path.GetDirectoryName(App.PackagedPath) ?? App.PackagedPath;

    public static Uri AppContentDataUri => AppContentDataUriOn(App.Platform, DataPath);

    public static string AppContentPath() => AppContentPathOn(App.Platform, DataPath);

    /// <summary>The packaged content's URI on a platform, for a data path.</summary>
    internal static Uri AppContentDataUriOn(RuntimePlatform platform, string dataPath) => platform switch
    {
        RuntimePlatform.Android => new Uri("jar:file://" + dataPath + "!/assets"),
        RuntimePlatform.IPhonePlayer => new Uri(Path.Combine(dataPath, "Raw")),
        _ => new Uri(Path.Combine(dataPath, "StreamingAssets")),
    };

    /// <summary>The packaged content's path text on a platform, for a data path.</summary>
    internal static string AppContentPathOn(RuntimePlatform platform, string dataPath) => platform switch
    {
        RuntimePlatform.Android => "jar:file://" + dataPath + "!/assets/",
        RuntimePlatform.IPhonePlayer => dataPath + "/Raw/",
        _ => "file://" + dataPath + "/StreamingAssets/",
    };

    /// <summary>The point at that fraction of the way from start to end.</summary>
    public static Vector3 GetBetweenPoint(Vector3 start, Vector3 end, float percent)
    {
        var delta = end - start;
        float distance = delta.Length();
        if (distance <= 1e-5f) return start;
        return start + delta / distance * (distance * percent);
    }

    /// <summary>The point that far from start towards end.</summary>
    public static Vector3 GetBetweenPointDistance(Vector3 start, Vector3 end, float distance)
    {
        var delta = end - start;
        float length = delta.Length();
        if (length <= 1e-5f) return start;
        return start + delta / length * distance;
    }

    /// <summary>MD5 of the text's UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string HashToMD5Hex(string sourceStr) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sourceStr)));

    public static string GetMd5Hash(string input) => HashToMD5Hex(input);

    /// <summary>The record's memory image in its declared layout.</summary>
    public static byte[] StructToBytes(object structObj)
    {
        int size = Marshal.SizeOf(structObj);
        var bytes = new byte[size];
        IntPtr ptr = Marshal.AllocHGlobal(size);
        try
        {
            Marshal.StructureToPtr(structObj, ptr, false);
            Marshal.Copy(ptr, bytes, 0, size);
        }
        finally
        {
            Marshal.FreeHGlobal(ptr);
        }
        return bytes;
    }

    /// <summary>A record of the type read from the first bytes; null when there are too few.</summary>
    public static object? BytesToStuct(byte[] bytes, Type type)
    {
        int size = Marshal.SizeOf(type);
        if (bytes is null || bytes.Length < size) return null;
        IntPtr ptr = Marshal.AllocHGlobal(size);
        try
        {
            Marshal.Copy(bytes, 0, ptr, size);
            return Marshal.PtrToStructure(ptr, type);
        }
        finally
        {
            Marshal.FreeHGlobal(ptr);
        }
    }

    /// <summary>As <see cref="BytesToStuct(byte[], Type)"/>; the default value when there are too few bytes.</summary>
    public static T BytesToStuct<T>(byte[] bytes) where T : struct =>
        BytesToStuct(bytes, typeof(T)) is T value ? value : default;
}
