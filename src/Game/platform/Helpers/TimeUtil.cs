using System.Globalization;
using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>Time helpers of the helper package.</summary>
public static class TimeUtil
{
    /// <summary>"yyyy-M-d H:m" with an offset such as "-5" as an SDK time value; null when the texts do not match.</summary>
    public static QernoEasternStandardTime? GetEasternStandardTime(string? time, string? offset)
    {
        if (string.IsNullOrEmpty(time) || string.IsNullOrEmpty(offset)) return null;
        if (!DateTimeOffset.TryParseExact(time + " " + NormaliseOffset(offset), "yyyy-M-d H:m zzz", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
            return null;
        return QernoEasternStandardTime.InitWithTimestampOfSecond(GetTimestamp(at.ToLocalTime()));
    }

    public static long GetTimestamp(DateTimeOffset at) => at.ToUnixTimeSeconds();

    public static DateTime GetDateTimeByTimestamp(long seconds) => DateTimeOffset.FromUnixTimeSeconds(seconds).LocalDateTime;

    // "zzz" reads "-05:00"; the configuration writes hours only ("-5", "+8").
    private static string NormaliseOffset(string offset)
    {
        string o = offset.Trim();
        if (o.Contains(':')) return o;
        if (!int.TryParse(o, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int hours)) return o;
        return (hours < 0 ? "-" : "+") + Math.Abs(hours).ToString("00", CultureInfo.InvariantCulture) + ":00";
    }
}
