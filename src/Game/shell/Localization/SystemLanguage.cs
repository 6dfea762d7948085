/*
 * Turns the language text the engine reports into one enum value. Parse normalises the text, then
 * tries three steps from narrow to broad: full Chinese codes, the part before the first dash, and
 * finally the enum's own member names. The order matters, because the second step would reduce
 * "zh-TW" to plain Chinese. Nothing is cached, so each read of Current asks the engine again.
 */
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The device's language as the platform reports it.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Parse also matches these member names as text, so renaming one changes which language names
    /// are recognised.
    /// </summary>
    Unknown = 0,
    English,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    Korean,
    German,
    French,
    Russian,
    Spanish,
    Vietnamese,
    Thai,
    Indonesian,
    Portuguese,
    Turkish,
    Italian,
    Arabic,
}

/// <summary>Reads the device language from the engine (a culture code such as "ja", "zh-Hans" or a language name).</summary>
public static class SystemLanguages
{
    /// <summary>The device language now.</summary>
    public static SystemLanguage Current => Parse(App.SystemLanguage);

    /// <summary>A culture code ("en", "zh-CN", "zh_Hant") or a language name ("Japanese"); <see cref="SystemLanguage.Unknown"/> otherwise.</summary>
    public static SystemLanguage Parse(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return SystemLanguage.Unknown;
        // Gives the switches one spelling: " zh_Hant " becomes "zh-hant", whatever the user's
        // culture.
        var c = code.Trim().Replace('_', '-').ToLowerInvariant();
        switch (c)
        {
            case "zh-hans" or "zh-cn" or "zh-sg" or "zh-hans-cn" or "chinesesimplified": return SystemLanguage.ChineseSimplified;
            case "zh-hant" or "zh-tw" or "zh-hk" or "zh-mo" or "zh-hant-tw" or "chinesetraditional": return SystemLanguage.ChineseTraditional;
        }
        int dash = c.IndexOf('-');
        // Drops region and script: "pt-BR" gives "pt", and "zh-Hans-MY", which has no case above,
        // gives plain Chinese.
        var lang = dash < 0 ? c : c[..dash];
        switch (lang)
        {
            case "en": return SystemLanguage.English;
            case "zh": return SystemLanguage.Chinese;
            case "ja": return SystemLanguage.Japanese;
            case "ko": return SystemLanguage.Korean;
            case "de": return SystemLanguage.German;
            case "fr": return SystemLanguage.French;
            case "ru": return SystemLanguage.Russian;
            case "es": return SystemLanguage.Spanish;
            case "vi": return SystemLanguage.Vietnamese;
            case "th": return SystemLanguage.Thai;
            case "id" or "in": return SystemLanguage.Indonesian;
            case "pt": return SystemLanguage.Portuguese;
            case "tr": return SystemLanguage.Turkish;
            case "it": return SystemLanguage.Italian;
            case "ar": return SystemLanguage.Arabic;
        }
        // TryParse also accepts numbers, so "99" parses; IsDefined turns it into Unknown.
        return Enum.TryParse<SystemLanguage>(code.Trim(), ignoreCase: true, out var named) && Enum.IsDefined(named) ? named : SystemLanguage.Unknown;
    }
}
