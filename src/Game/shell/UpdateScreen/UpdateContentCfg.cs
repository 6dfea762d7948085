using System.Globalization;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Shell;

/// <summary>One row of the loading screen's text table "UpdateSceneCfg": key | value.</summary>
public sealed class UpdateContentCfg
{
    public string key = string.Empty;
    public string value = string.Empty;
}

/// <summary>
/// The loading screen's texts: reading its "|" table, picking a text by key, and the tips that carry
/// download sizes. Kept apart from the component so the rules can be checked without a screen.
/// </summary>
public static class UpdateSceneTexts
{
    public const string TableName = "UpdateSceneCfg";
    public const string LocalizePackType = "localize";
    public const string DefaultLangPack = "localize-en";
    public const string DefaultLangCodeKey = "DefaultLangCode";

    /// <summary>Fills <paramref name="into"/> from the table text; a later row with the same key wins.</summary>
    public static void ReadTable(string? text, Dictionary<string, string> into)
    {
        var rows = TableUtil.ReadContent<UpdateContentCfg>(text);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (string.IsNullOrEmpty(row.key)) continue;
            into[row.key] = row.value ?? string.Empty;
        }
    }

    /// <summary>
    /// The text of a key. A table without the key answers the key itself, so a missing text shows up on
    /// screen as what is missing instead of an empty line.
    /// </summary>
    public static string Get(Dictionary<string, string>? table, string key)
    {
        if (table is not null && table.TryGetValue(key, out var text)) return text;
        return key;
    }

    /// <summary>
    /// The variant of a language pack name: its second '-'-separated part ("en" of "localize-en"), or
    /// <paramref name="fallback"/> when the name has no '-'.
    /// </summary>
    public static string VariantOf(string packName, string fallback)
    {
        if (string.IsNullOrEmpty(packName)) return fallback;
        var parts = packName.Split('-');
        return parts.Length > 1 ? parts[1] : fallback;
    }

    /// <summary>Bytes in MiB (single precision), rounded to two decimals with halves to even.</summary>
    public static float ToMiB(long bytes) => MathF.Round(bytes / 1024f / 1024f, 2, MidpointRounding.ToEven);

    /// <summary>A size in MiB as the tips show it.</summary>
    public static string MiBText(long bytes) => ToMiB(bytes).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Formats a table text with arguments. A text the format cannot read (a stray brace) is shown as it
    /// stands rather than failing the screen.
    /// </summary>
    public static string Format(string text, params object[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException) { return text; }
    }

    /// <summary>
    /// The download tip: "context_12" with (downloaded MiB, total MiB), a blank and "context_10"; the joined
    /// text is formatted once more with no arguments, so doubled braces in the table become single ones.
    /// </summary>
    public static string DownloadTip(Dictionary<string, string>? table, long downloadedBytes, long totalBytes)
    {
        var sizes = Format(Get(table, "context_12"), ToMiB(downloadedBytes), ToMiB(totalBytes));
        return Format(sizes + " " + Get(table, "context_10"));
    }

    /// <summary>The fraction of a download: 0 for a negative total, 1 for a total of 0, else clamped to 0..1.</summary>
    public static float DownloadFraction(long downloadedBytes, long totalBytes)
    {
        if (totalBytes < 0) return 0f;
        if (totalBytes == 0) return 1f;
        return Math.Clamp((float)downloadedBytes / totalBytes, 0f, 1f);
    }
}
