using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The language state: the current UI language (stored under "LanguageSetId", first taken from the device
/// language), the device-language mapping and the language packs that hold each language's texts.
/// </summary>
public static class Global
{
    /// <summary>The preference key of the chosen UI language.</summary>
    public const string LanguageSetIdCacheKey = "LanguageSetId";

    /// <summary>Device languages with a UI language of their own; every other one counts as English.</summary>
    public static readonly Dictionary<SystemLanguage, LangType> SystemLangToLangType;

    /// <summary>UI language to the language pack that holds its texts.</summary>
    public static readonly Dictionary<LangType, string> LuaLangCodeDict;

    /// <summary>Language pack to UI language (the reverse of <see cref="LuaLangCodeDict"/>).</summary>
    public static readonly Dictionary<string, LangType> LuaLangCodeLinkLanType;

    /// <summary>The Unix epoch.</summary>
    public static readonly DateTime DateTimeUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The cached UI language; <see cref="LangType.None"/> until first read.</summary>
    internal static LangType m_DeviceLangType = LangType.None;

    static Global()
    {
        SystemLangToLangType = new Dictionary<SystemLanguage, LangType>
        {
            [SystemLanguage.English] = LangType.EN,
            [SystemLanguage.Chinese] = LangType.CN,
            [SystemLanguage.ChineseSimplified] = LangType.CN,
            [SystemLanguage.Japanese] = LangType.JP,
        };
        LuaLangCodeDict = new Dictionary<LangType, string>
        {
            [LangType.EN] = "localize-en",
            [LangType.CN] = "localize-cn",
            [LangType.JP] = "localize-jp",
        };
        LuaLangCodeLinkLanType = BuildLinkMap(LuaLangCodeDict);
    }

    /// <summary>The reverse map; a pack named twice is a broken table and stops the construction.</summary>
    internal static Dictionary<string, LangType> BuildLinkMap(IEnumerable<KeyValuePair<LangType, string>> codes)
    {
        var map = new Dictionary<string, LangType>(StringComparer.Ordinal);
        foreach (var (lang, pack) in codes)
        {
            if (!map.TryAdd(pack, lang))
                throw new InvalidOperationException(string.Format(" With the same key ({0}) in LuaLangCodeLinkLanType", pack));
        }
        return map;
    }

    /// <summary>The current UI language; writing stores it at once.</summary>
    public static LangType DeviceLangType
    {
        get
        {
            if (m_DeviceLangType == LangType.None) UpdateCurrentLang();
            return m_DeviceLangType;
        }
        set
        {
            UserDataManager.SetInt(LanguageSetIdCacheKey, (int)value);
            m_DeviceLangType = value;
        }
    }

    /// <summary>
    /// Reads the stored language; without one the device language's is stored. A stored value that is no UI
    /// language (outside 0 to 15) is replaced by English, which is stored.
    /// </summary>
    public static LangType UpdateCurrentLang()
    {
        LangType lang;
        if (UserDataManager.HasKey(LanguageSetIdCacheKey)) lang = (LangType)UserDataManager.GetInt(LanguageSetIdCacheKey);
        else
        {
            lang = GetSystemLanguageToLangType();
            UserDataManager.SetInt(LanguageSetIdCacheKey, (int)lang);
        }
        if (lang < LangType.EN || lang >= LangType.Max)
        {
            EngineLog.Warning($"stored UI language {(int)lang} is not known; English is used");
            lang = LangType.EN;
            UserDataManager.SetInt(LanguageSetIdCacheKey, (int)lang);
        }
        m_DeviceLangType = lang;
        return lang;
    }

    /// <summary>The device language's UI language; English when it has none.</summary>
    public static LangType GetSystemLanguageToLangType() =>
        SystemLangToLangType.TryGetValue(SystemLanguages.Current, out var lang) ? lang : LangType.EN;

    /// <summary>The device language when it has a UI language, else English.</summary>
    public static SystemLanguage GetSystemLanguage()
    {
        var current = SystemLanguages.Current;
        return SystemLangToLangType.ContainsKey(current) ? current : SystemLanguage.English;
    }

    /// <summary>Whether speech bubbles limit their line length: not for languages written without spaces.</summary>
    public static bool CheckLangHudTextLineLimit() => DeviceLangType switch
    {
        LangType.CN or LangType.ZN or LangType.TH or LangType.JP => false,
        _ => true,
    };
}
