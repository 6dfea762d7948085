/*
 * Keeps the player's current game id and finds the language that belongs to it. SwitchGameID
 * writes the choice to local storage, and GetLastGameID reads it back or falls to the default of
 * the Android bundle given to Init. GetLanguageInfo cuts an id with GameIDStruct and looks its
 * language part up in the table. MaintainDialog chains the two lookups to choose the culture for
 * its dates.
 */
using Engine;

namespace Duvenor.Runtime.Platform;

/// <summary>Remembers the last game id chosen and maps a game id's language part to its languages.</summary>
public sealed class GameIDHelper : BaseHelper
{
    public const string LastGameIdKey = "HELP_LAST_GAME_ID";
    private new const string TAG = "GameIDHelper";
    private static GameIDHelper? sInstance;
    private GameIDBundle? _androidGameIDBundle, _iOSGameIDBundle;
    private readonly LocalStorage _storage = new();

    public static readonly GameLanguageInfo DEFAULT_GAME_LANGUAGE = new("en", "English", "en");

    /// <summary>
    /// Keys are the two characters at positions 4 and 5 of a game id. Several parts share a
    /// language and differ only in code: "03" and "04" are both "en", with codes "ph" and "us". The
    /// first value of each entry also serves as a culture name in MaintainDialog. A key written
    /// twice would silently replace the earlier entry, because this initializer assigns through the
    /// indexer.
    /// </summary>
    public static readonly Dictionary<string, GameLanguageInfo> GAME_ID_LANGUAGE_PART_TO_LANGUAGE_DIR = new()
    {
        ["01"] = new("en", "English", "en"), ["02"] = new("zh-TW", "繁體中文", "zh-tw"), ["03"] = new("en", "English", "ph"),
        ["04"] = new("en", "English", "us"), ["05"] = new("de", "Deutsch", "de"), ["06"] = new("fr", "Français", "fr"),
        ["07"] = new("ru", "Русский", "ru"), ["08"] = new("ja", "日本語", "ja"), ["09"] = new("es", "Español", "es"),
        ["10"] = new("th", "ไทย", "th"), ["11"] = new("id", "Indonesia", "id"), ["12"] = new("it", "Italiano", "it"),
        ["13"] = new("ko", "한구어", "ko"), ["14"] = new("ms", "Bahasa Malaysia", "ms"), ["15"] = new("vi", "Tiếng Việt", "vi"),
        ["16"] = new("tr", "Türkçe", "tr"), ["17"] = new("pt", "Português", "pt"), ["18"] = new("ar", "العربية", "arb"),
        ["19"] = new("zh-CN", "简体中文", "zh-cn"), ["20"] = new("en", "English", "in"), ["21"] = new("en", "English", "eu"),
        ["22"] = new("pt", "Português", "pt"), ["23"] = new("cs", "čeština", "cs"), ["24"] = new("uk", "україньска", "uk"),
        ["25"] = new("ro", "limba română", "ro"), ["26"] = new("pl", "Polski", "pl"), ["27"] = new("nl", "Nederlands", "nl"),
        ["28"] = new("en", "English", "ir"), ["29"] = new("en", "English", "da"), ["30"] = new("en", "English", "bg"),
        ["31"] = new("en", "English", "hu"), ["32"] = new("en", "English", "no"), ["33"] = new("en", "English", "el"),
        ["34"] = new("en", "English", "sk"), ["35"] = new("en", "English", "sv"), ["36"] = new("en", "English", "fi"),
        ["37"] = new("en", "English", "ur"), ["38"] = new("es", "Español(LATAM)", "es_co"), ["39"] = new("vi", "Tiếng Việt", "vi"),
    };

    public static GameIDHelper SharedInstance
    {
        get
        {
            if (sInstance is null)
            {
                sInstance = new GameIDHelper();
                LogUtils.Info(TAG, "Init SharedInstance");
            }
            return sInstance;
        }
    }

    /// <summary>
    /// The next access to SharedInstance builds a new helper without bundles, so Init must run
    /// again; the stored game id is read from storage as before.
    /// </summary>
    public override void OnHelperDestroy() => sInstance = null;

    /// <summary>
    /// Either bundle may be null. The Android one matters as soon as no game id is stored, since
    /// GetLastGameID then takes its default.
    /// </summary>
    public void Init(GameIDBundle? android, GameIDBundle? iOS)
    {
        LogUtils.Info(TAG, "Init");
        _androidGameIDBundle = android;
        _iOSGameIDBundle = iOS;
    }

    /// <summary>The stored last game id, else the platform bundle's default (the desktop takes the Android bundle, as the editor does).</summary>
    public string GetLastGameID()
    {
        var last = _storage.ReadString(LastGameIdKey);
        // An empty stored text counts as no choice, so the bundle's default applies.
        if (!string.IsNullOrEmpty(last))
        {
            LogUtils.Info(TAG, "last Game ID is not null, using default last Game ID.lastGameId = " + last);
            return last;
        }
        // Every platform this build runs on takes the Android bundle.
        if (_androidGameIDBundle is null)
        {
            // Callers get an empty id, which GetLanguageInfo then resolves to
            // DEFAULT_GAME_LANGUAGE.
            LogUtils.Error(TAG, "_androidGameIDBundle is null.");
            return string.Empty;
        }
        return _androidGameIDBundle.defaultGameId;
    }

    /// <summary>
    /// The id is stored unchecked; a malformed one shows up only later, when GetLanguageInfo logs
    /// it and answers with English.
    /// </summary>
    public void SwitchGameID(string gameId)
    {
        LogUtils.Info(TAG, "Switch Game ID :" + gameId);
        _storage.WriteString(LastGameIdKey, gameId);
        Prefs.Save();
    }

    /// <summary>
    /// For "1234080000" the language part is "08", which gives Japanese. A null id or one not 10 or
    /// 11 characters long leaves the part empty; that is no key in the table, so the default
    /// language comes back after an error from GameIDStruct and another from here.
    /// </summary>
    public GameLanguageInfo GetLanguageInfo(string? gameId)
    {
        var parsed = new GameIDStruct(gameId);
        if (GAME_ID_LANGUAGE_PART_TO_LANGUAGE_DIR.TryGetValue(parsed.languagePart, out var info)) return info;
        LogUtils.Error(TAG, "unfind game ID:" + gameId + " Corresponding language.");
        return DEFAULT_GAME_LANGUAGE;
    }

    public string GetDisplayLanguage(string? gameId) => GetLanguageInfo(gameId).displayLanguage;
}
