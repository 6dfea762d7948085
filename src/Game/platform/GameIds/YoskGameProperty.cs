/*
 * Holds one game id per platform and language row, together with the login values that
 * PlatformUtility hands to scripts. The constructor fills the table once from the build's
 * parameters, so changed parameters show only after Reset, which drops the login values too.
 * GetGameId turns a language and a platform into a row of that table.
 */
using Duvenor.Runtime.Shell;

namespace Duvenor.Runtime.Platform;

/// <summary>The game-id table by platform and language, and the current login's user id, token and device id.</summary>
public sealed class YoskGameProperty
{
    private static YoskGameProperty? _instance;
    private readonly Dictionary<SDKParamsType, string> _gameIdDict = new();

    public static YoskGameProperty Instance => _instance ??= new YoskGameProperty();

    private YoskGameProperty()
    {
        var param = GameHelper.GameGenParam;
        // Without build parameters, or with a null id in them, the value comes from a fresh
        // GameGenParamConfig.
        string defaultId = param?.DefaultGameId ?? new GameGenParamConfig().DefaultGameId;
        string japaneseId = param?.JapaneseGameId ?? new GameGenParamConfig().JapaneseGameId;
        // Each enum value gets an entry, so the last lookup in GetGameId cannot miss its key. Only
        // the two Japanese rows take the Japanese id.
        foreach (SDKParamsType row in Enum.GetValues<SDKParamsType>())
            _gameIdDict[row] = row is SDKParamsType.Android_JP or SDKParamsType.IOS_JP ? japaneseId : defaultId;
        // Separate lists, so a change to one platform's list leaves the other alone.
        GameIdListByAndroid = new List<string> { defaultId, japaneseId };
        GameIdListByIOS = new List<string> { defaultId, japaneseId };
    }

    public List<string> GameIdListByAndroid { get; }
    public List<string> GameIdListByIOS { get; }

    /// <summary>The platform user id of the current login; null before the first.</summary>
    public string? UserId { get; set; }
    public string? UDID { get; set; }
    public string? Access { get; set; }

    /// <summary>Forgets the table and the login values (a new build's settings, tests).</summary>
    public static void Reset() => _instance = null;

    /// <summary>
    /// A language not named in the switch uses the English row.
    /// </summary>
    public string GetGameId(LangType language, bool isAndroid)
    {
        SDKParamsType android = language switch
        {
            LangType.CN => SDKParamsType.Android_CN,
            LangType.ZN => SDKParamsType.Android_TW,
            LangType.DE => SDKParamsType.Android_DE,
            LangType.FR => SDKParamsType.Android_FR,
            LangType.RU => SDKParamsType.Android_RU,
            LangType.ES => SDKParamsType.Android_ES,
            LangType.VN => SDKParamsType.Android_VN,
            LangType.TH => SDKParamsType.Android_TH,
            LangType.JP => SDKParamsType.Android_JP,
            LangType.KR => SDKParamsType.Android_KR,
            LangType.ID => SDKParamsType.Android_ID,
            LangType.PT => SDKParamsType.Android_PT,
            LangType.TR => SDKParamsType.Android_TR,
            LangType.IT => SDKParamsType.Android_IT,
            LangType.ARB => SDKParamsType.Android_ARB,
            _ => SDKParamsType.Android_EN,
        };
        // Relies on SDKParamsType placing each iOS row right after its Android row: Android_JP is
        // 18, so iOS gets 19, IOS_JP. New rows must keep that pairing.
        var row = isAndroid ? android : android + 1;
        // An empty id counts as missing, and the Android English id then serves both platforms.
        if (_gameIdDict.TryGetValue(row, out var id) && !string.IsNullOrEmpty(id)) return id;
        return _gameIdDict[SDKParamsType.Android_EN];
    }
}
