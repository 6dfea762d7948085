namespace Duvenor.Runtime.Platform;

/// <summary>A platform's default game id and its list of game ids.</summary>
public sealed class GameIDBundle
{
    public GameIDBundle(string defaultGameId, List<string> gamdIds)
    {
        this.defaultGameId = defaultGameId;
        this.gamdIds = gamdIds;
    }

    public readonly string defaultGameId;
    public readonly List<string> gamdIds;
}

/// <summary>A game id cut into its digit groups.</summary>
public sealed class GameIDStruct
{
    public const string TAG = "GameIDStruct";

    public readonly string? gameId;
    public readonly string gameProPart = string.Empty, languagePart = string.Empty, releasePlatformPart = string.Empty,
        devicePlatformPart = string.Empty, envPart = string.Empty;

    public GameIDStruct(string? id)
    {
        gameId = id;
        if (id is null || (id.Length != 10 && id.Length != 11))
        {
            LogUtils.Error(TAG, "illegal game Id : " + id);
            return;
        }
        gameProPart = id[..4];
        languagePart = id[4..6];
        releasePlatformPart = id[6..8];
        devicePlatformPart = id[8..10];
        if (id.Length == 11) envPart = id[10..11];
    }
}

/// <summary>The languages of a game id's language part.</summary>
public sealed record GameLanguageInfo(string languageForTranslate, string displayLanguage, string code);
