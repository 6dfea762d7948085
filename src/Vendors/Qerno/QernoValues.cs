namespace Vendors.Qerno;

/// <summary>The signed-in account of the publisher SDK.</summary>
public sealed class QernoSession
{
    public QernoSession(string userId, string accessToken, int loginType, bool flag)
    {
        UserId = userId;
        AccessToken = accessToken;
        LoginType = loginType;
        Flag = flag;
    }

    public string UserId { get; }
    public string AccessToken { get; }
    public int LoginType { get; }
    public bool Flag { get; }

    public string GetUserId() => UserId;
}

/// <summary>An SDK error; <see cref="None"/> when nothing went wrong.</summary>
public sealed class QernoError
{
    public static readonly QernoError None = new(string.Empty);

    public QernoError(string code) => Code = code;

    public string Code { get; }
    public bool IsNone => Code.Length == 0;
    public bool IsOccurred => !IsNone;
    public string GetReadableUniqueCode() => Code;
    public override string ToString() => IsNone ? "none" : Code;
}

/// <summary>The SDK's own reading of the app configuration: maintenance and board messages.</summary>
public sealed class QernoPrimaryAppConfParsedDataV2
{
    public bool UnderMaintenance { get; init; }
    public string MessagesContentMaintain { get; init; } = string.Empty;
    /// <summary>"yyyy-MM-dd HH:mm".</summary>
    public string UpdateIsMaintainStartAt { get; init; } = string.Empty;
    /// <summary>"yyyy-MM-dd HH:mm".</summary>
    public string UpdateIsMaintainEndAt { get; init; } = string.Empty;
    public string MessagesContentForceUpdate { get; init; } = string.Empty;
    public string MessagesContentLogin { get; init; } = string.Empty;
}

/// <summary>The configuration's announcements; the optional-update board shows the update text.</summary>
public sealed class QernoAnnouncements
{
    public string UpdateText { get; init; } = string.Empty;
}

/// <summary>The publisher's app configuration: the raw JSON text and the SDK's parsed data.</summary>
public sealed class QernoPrimaryAppConf
{
    public QernoPrimaryAppConf(string? raw, QernoPrimaryAppConfParsedDataV2? parsed = null, QernoAnnouncements? announcements = null)
    {
        Raw = raw;
        Parsed = parsed;
        Announcements = announcements ?? new QernoAnnouncements();
    }

    public string? Raw { get; }
    public QernoPrimaryAppConfParsedDataV2? Parsed { get; }
    public QernoAnnouncements Announcements { get; }
    public string? GetRawString() => Raw;
    public QernoPrimaryAppConfParsedDataV2? GetPrimaryAppConfParsedDataV2() => Parsed;
    public QernoAnnouncements GetAnnouncements() => Announcements;
}

/// <summary>A local backup of the app configuration.</summary>
public sealed class QernoBackupAppConf
{
    public QernoBackupAppConf(QernoPrimaryAppConf appConf) => AppConf = appConf;
    public QernoPrimaryAppConf AppConf { get; }
}

/// <summary>One instant, as whole seconds since the Unix epoch and as the device's local date and time.</summary>
public readonly record struct QernoEasternStandardTime(long Seconds)
{
    public DateTime DateTime => DateTimeOffset.FromUnixTimeSeconds(Seconds).LocalDateTime;
    public static QernoEasternStandardTime Now => new(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    public static QernoEasternStandardTime InitWithTimestampOfSecond(long seconds) => new(seconds);
}

/// <summary>Where the app configuration came from.</summary>
public enum AppConfSource { Remote, LocalBackup, None }

/// <summary>What the SDK asks of the game's character and server for payments and panels.</summary>
public sealed record QernoGameCharacter(string? CharacterId);

public sealed record QernoGameServer(int ServerId);

/// <summary>The SDK's player record for attribution.</summary>
public sealed record QernoPlayer(string? UserId, string? LoginType = null, bool Flag = false);
