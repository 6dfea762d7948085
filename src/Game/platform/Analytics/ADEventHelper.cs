using System.Globalization;
using System.Text.Json;

namespace Duvenor.Runtime.Platform;

/// <summary>Reads a JSON object text into the shared parameter dictionary of the direct event road.</summary>
public static class ADEventHelper
{
    private static Dictionary<string, object?>? _dict;

    /// <summary>
    /// Integers beyond 32 bits become 64-bit integers, numbers with a point or an exponent doubles, anything
    /// else its text (a 32-bit integer as decimal text, a boolean as "True"/"False", a nested value as its JSON).
    /// Null members are left out. The dictionary answered stays valid until the next call.
    /// </summary>
    public static Dictionary<string, object?> JsonToDict(string? json)
    {
        if (_dict is not null) _dict.Clear();
        else _dict = new Dictionary<string, object?>();
        if (string.IsNullOrEmpty(json)) return _dict;
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the event parameters are not a JSON object");
        var dict = new Dictionary<string, object?>();
        _dict = dict;
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var v = member.Value;
            switch (v.ValueKind)
            {
                case JsonValueKind.Null:
                case JsonValueKind.Undefined:
                    break;
                case JsonValueKind.Number:
                    string raw = v.GetRawText();
                    if (raw.IndexOfAny(new[] { '.', 'e', 'E' }) >= 0) dict[member.Name] = double.Parse(raw, CultureInfo.InvariantCulture);
                    else if (v.TryGetInt32(out int small)) dict[member.Name] = small.ToString(CultureInfo.InvariantCulture);
                    else if (v.TryGetInt64(out long big)) dict[member.Name] = big;
                    else dict[member.Name] = raw;
                    break;
                case JsonValueKind.String: dict[member.Name] = v.GetString(); break;
                case JsonValueKind.True: dict[member.Name] = "True"; break;
                case JsonValueKind.False: dict[member.Name] = "False"; break;
                default: dict[member.Name] = v.GetRawText(); break;
            }
        }
        return dict;
    }
}
