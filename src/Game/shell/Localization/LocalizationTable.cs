using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>One row of the text table: an id and its text ("[n]" marks a line break).</summary>
public sealed class LocalizeText
{
    public string id = string.Empty;
    public string text = string.Empty;
}

/// <summary>
/// The UI texts by id, from the "|" table "prefabTextConfig". The resource map finds that asset in the
/// enabled language pack, so the enabled pack decides the language; reloading after a pack change
/// switches every text that is read afterwards.
/// </summary>
public static class LocalizationTable
{
    /// <summary>The asset name of the text table.</summary>
    public const string templateTextFile = "prefabTextConfig";

    private const string LineBreakMark = "[n]";

    /// <summary>Text id to text (as stored, with "[n]" marks); null until first loaded.</summary>
    public static Dictionary<string, string>? localizationTab;

    /// <summary>Goes up with every reload, so widgets that show table texts know to read them again.</summary>
    public static int Version { get; private set; }

    /// <summary>The text of an id with its "[n]" marks turned into line breaks; empty for an unknown id.</summary>
    public static string GetLocalizationText(string? id)
    {
        if (localizationTab is null) ReloadLocalizationTab();
        if (id is null || localizationTab is null || !localizationTab.TryGetValue(id, out var text)) return string.Empty;
        return text.Contains(LineBreakMark, StringComparison.Ordinal) ? text.Replace(LineBreakMark, "\n", StringComparison.Ordinal) : text;
    }

    public static void InitLocalizationText() => ReloadLocalizationTab();

    /// <summary>
    /// Empties the table and fills it from "prefabTextConfig" (a later row with the same id wins). A missing
    /// or non-text asset leaves it empty, so every id reads as empty text.
    /// </summary>
    public static void ReloadLocalizationTab()
    {
        var table = localizationTab ??= new Dictionary<string, string>(StringComparer.Ordinal);
        table.Clear();
        Version++;
        var loader = ResourceLoader.Create();
        try
        {
            loader.LoadAsset(templateTextFile, asset =>
            {
                if (asset is not TextAsset text)
                {
                    EngineLog.Warning($"{templateTextFile} is missing or no text table: UI texts are empty");
                    return;
                }
                foreach (var row in TableUtil.ReadContent<LocalizeText>(text))
                {
                    if (string.IsNullOrEmpty(row.id)) continue;
                    table[row.id] = row.text ?? string.Empty;
                }
            }, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad);
        }
        catch (Exception e)
        {
            // The table is read on the frame path of widgets: a failure leaves it empty instead of throwing.
            EngineLog.Error($"{templateTextFile} could not be read: {e}");
        }
        finally
        {
            ResourceLoader.Destroy(loader);
        }
    }

    /// <summary>Whether the text holds a CJK unified ideograph (U+4E00 to U+9FBB).</summary>
    public static bool IsContainsChinese(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var c in text)
            if (c >= '\u4E00' && c <= '\u9FBB') return true;
        return false;
    }

    /// <summary>The same test after undoing pattern escapes ("\u4E2D" counts as the character).</summary>
    public static bool PlainText_IsContainsChinese(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        string plain;
        try { plain = System.Text.RegularExpressions.Regex.Unescape(text); }
        catch (ArgumentException) { plain = text; } // a broken escape: the text as it stands
        return IsContainsChinese(plain);
    }

    /// <summary>The table's form of a text: carriage returns dropped, line breaks written "[n]".</summary>
    public static string CleanText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        return text.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", LineBreakMark, StringComparison.Ordinal);
    }
}
