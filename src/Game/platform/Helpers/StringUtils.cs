/*
 * Ordinal text checks that accept null, plus the encoded bytes of a text and their count.
 */
using System.Text;

namespace Duvenor.Runtime.Platform;

/// <summary>Text helpers of the helper package.</summary>
public static class StringUtils
{
    public static bool IsEmpty(string? s) => string.IsNullOrEmpty(s);

    public static bool Equals(string? a, string? b)
    {
        if (a is null && b is null) return true;
        if (a is null || b is null) return false;
        return string.Equals(a, b, StringComparison.Ordinal);
    }

    public static bool StartWith(string? text, string? prefix) =>
        text is not null && prefix is not null && text.StartsWith(prefix, StringComparison.Ordinal);

    public static byte[] Bytes(string text) => Encoding.Default.GetBytes(text);
    /// <summary>
    /// Counts encoded bytes, not characters: where the default encoding is UTF-8, "é" counts as 2
    /// and "abc" as 3.
    /// </summary>
    public static int Length(string text) => Bytes(text).Length;
}
