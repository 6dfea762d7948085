using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Duvenor.Runtime.Core;

/// <summary>Formatting into one shared builder, dictionary lookup with a default, regular-expression and distance tests.</summary>
public static class UtilExtension
{
    private static readonly StringBuilder stringBuilder = new(1024);

    /// <summary>Composite formatting through one shared builder; the result is a new text, the builder is reused.</summary>
    public static string FormatEx(this string format, params object?[] args)
    {
        stringBuilder.Clear();
        stringBuilder.AppendFormat(format, args);
        return stringBuilder.ToString();
    }

    /// <summary>The stored value, or the value type's default when the key is absent (the key is not added).</summary>
    public static Tvalue GetValue<Tkey, Tvalue>(this Dictionary<Tkey, Tvalue> dict, Tkey key) where Tkey : notnull
    {
        return dict.TryGetValue(key, out var value) ? value : default!;
    }

    public static Match? GetRegexMatch(this string? str, string? pattern)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(pattern)) return null;
        return Regex.Match(str, pattern);
    }

    public static bool IsRegexMatch(this string? str, string? pattern)
    {
        var match = GetRegexMatch(str, pattern);
        return match is not null && match.Success;
    }

    public static string MatchValue(this string? str, string? pattern)
    {
        var match = GetRegexMatch(str, pattern);
        return match is not null && match.Success ? match.Value : string.Empty;
    }

    public static float DistanceSquareEx(this Vector3 vector, Vector3 target) => Vector3.DistanceSquared(vector, target);

    public static float DistanceSquareEx(this Vector2 vector, Vector2 target) => Vector2.DistanceSquared(vector, target);

    /// <summary>True when the distance is at most <paramref name="range"/> (the boundary is in range).</summary>
    public static bool DistanceInRange(this Vector3 vector, Vector3 target, float range) =>
        CompareSquare(Vector3.DistanceSquared(vector, target), range);

    public static bool DistanceInRange(this Vector2 vector, Vector2 target, float range) =>
        CompareSquare(Vector2.DistanceSquared(vector, target), range);

    public static bool DistanceInRange(float x1, float y1, float x2, float y2, float range)
    {
        float dx = x1 - x2, dy = y1 - y2;
        return CompareSquare(dx * dx + dy * dy, range);
    }

    public static bool CompareSquare(float distanceSquare, float range) => distanceSquare <= range * range;
}

/// <summary>One cached text builder for short texts; larger requests get their own builder.</summary>
public static class StringBuilderCache
{
    public const int MAX_BUILDER_SIZE = 360;

    private static StringBuilder? instance;

    public static StringBuilder Instance => instance ??= new StringBuilder(MAX_BUILDER_SIZE);

    /// <summary>The shared builder, emptied; callers finish with it before the next call.</summary>
    public static StringBuilder Acquire(int capacity = MAX_BUILDER_SIZE)
    {
        if (capacity > MAX_BUILDER_SIZE) return new StringBuilder(capacity);
        var sb = Instance;
        sb.Clear();
        return sb;
    }
}
