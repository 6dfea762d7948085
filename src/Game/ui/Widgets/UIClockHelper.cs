using System.Text;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;

namespace Duvenor.Runtime.UI;

/// <summary>Countdown texts: whole days, hours, minutes and seconds with the localized unit texts, no separators.</summary>
public static class UIClockHelper
{
    public const string DayKey = "Prefab_Code_Day";
    public const string HourKey = "Prefab_Code_Hour";
    public const string MinuteKey = "Prefab_Code_Minute";
    public const string SecondKey = "Prefab_Code_Second";

    /// <summary>
    /// The text of <paramref name="nTime"/> seconds; with <paramref name="isOnlyShowMax"/> only its largest
    /// unit. Seconds show only when there are no days. Empty for 0 or less.
    /// </summary>
    public static string FormatTime(int nTime, bool isOnlyShowMax = false)
    {
        if (nTime <= 0) return string.Empty;
        var sb = StringBuilderCache.Acquire(StringBuilderCache.MAX_BUILDER_SIZE);
        int days = nTime / 86400;
        if (days >= 1)
        {
            AppendUnit(sb, days, DayKey);
            if (isOnlyShowMax) return sb.ToString();
        }
        int hours = nTime / 3600 % 24;
        if (hours >= 1)
        {
            AppendUnit(sb, hours, HourKey);
            if (isOnlyShowMax) return sb.ToString();
        }
        int minutes = nTime / 60 % 60;
        if (minutes >= 1)
        {
            AppendUnit(sb, minutes, MinuteKey);
            if (isOnlyShowMax) return sb.ToString();
        }
        int seconds = nTime % 60;
        if (seconds >= 1 && days == 0) AppendUnit(sb, seconds, SecondKey);
        return sb.ToString();
    }

    private static void AppendUnit(StringBuilder sb, int value, string key)
    {
        AppendTimeFormatToStringBuilder(sb, value);
        sb.Append(LocalizationTable.GetLocalizationText(key));
    }

    /// <summary>Appends the number as decimal digits.</summary>
    public static void AppendTimeFormatToStringBuilder(StringBuilder sb, int value) =>
        sb.Append(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
