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

/// <summary>The publisher's app configuration (a JSON text).</summary>
public sealed class QernoPrimaryAppConf
{
    public QernoPrimaryAppConf(string? raw) => Raw = raw;
    public string? Raw { get; }
    public string? GetRawString() => Raw;
}

/// <summary>One instant, as seconds since the Unix epoch and as a date.</summary>
public readonly record struct QernoEasternStandardTime(long Seconds)
{
    public DateTime DateTime => DateTimeOffset.FromUnixTimeSeconds(Seconds).UtcDateTime;
    public static QernoEasternStandardTime Now => new(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
}

/// <summary>Where the app configuration came from.</summary>
public enum AppConfSource { Remote, LocalBackup, None }
