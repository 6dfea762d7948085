using System.Globalization;
using Vendors.Analytics;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// Turns a parameter value into a Firebase parameter. 64-bit integers, doubles and texts keep their kinds;
/// 32-bit integers are widened to 64 bits and floats to doubles, booleans go as "True"/"False" text and any
/// other value as its text form. A null value gives no parameter, so no parameter ever goes with an empty
/// name (the service rejects those).
/// </summary>
public static class FirebaseParameters
{
    public static Parameter? From(string key, object? value) => value switch
    {
        null => null,
        long l => new Parameter(key, l),
        int i => new Parameter(key, (long)i),
        short s => new Parameter(key, (long)s),
        double d => new Parameter(key, d),
        float f => new Parameter(key, (double)f),
        string t => new Parameter(key, t),
        bool b => new Parameter(key, b ? "True" : "False"),
        _ => new Parameter(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty),
    };

    /// <summary>The text form AppsFlyer and Firebase's untracked road send.</summary>
    public static string Text(object? value) => value switch
    {
        null => string.Empty,
        bool b => b ? "True" : "False",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };
}
