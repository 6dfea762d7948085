using System.Globalization;
using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' small time, text and colour helpers.</summary>
public static partial class LuaHelper
{
    /// <summary>The local time of a Unix stamp in seconds; a stamp out of range answers now minus 30 days (logged).</summary>
    public static DateTime GetDateTime(long timeStamp)
    {
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        try
        {
            // The stamp's decimal text with seven zeros appended, read back as 100-nanosecond ticks.
            long ticks = long.Parse(timeStamp.ToString(CultureInfo.InvariantCulture) + "0000000", CultureInfo.InvariantCulture);
            return epoch.Add(new TimeSpan(ticks));
        }
        catch (Exception e) when (e is OverflowException or ArgumentOutOfRangeException or FormatException)
        {
            EngineLog.Error($"GetDateTime: the time stamp {timeStamp} is out of range; answering now minus 30 days");
            return DateTime.Now.AddDays(-30);
        }
    }

    /// <summary>The stamp's local time in the default text form of date and time.</summary>
    public static string TimeStampFormat(long timeStamp) => GetDateTime(timeStamp).ToString(CultureInfo.CurrentCulture);

    public static string StringFormat(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format ?? string.Empty, args);

    /// <summary>UTF-16 units of the text (0 for null).</summary>
    public static int GetStringLength(string? s) => s?.Length ?? 0;

    public static string GetStringDisableSymbol(string? s) => s ?? string.Empty;

    /// <summary>Each channel as floor(c^2.2 x 255), alpha too.</summary>
    public static Vector4 GenerateGammaColor(float r, float g, float b, float a) =>
        Duvenor.Runtime.UI.RichTextUVEffect.GenerateGammaColor(new Vector4(r, g, b, a));

    public static float SwitchColorVal(float fValue) => Duvenor.Runtime.UI.RichTextUVEffect.SwitchColorVal(fValue);
}
