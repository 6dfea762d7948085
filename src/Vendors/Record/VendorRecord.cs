using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vendors.Record;

/// <summary>
/// The stand-ins' call record: one JSON line per call (vendor, operation, event, typed parameters, consent)
/// in "vendor_record.jsonl" under the persistent folder, so tests and a person can see what reached which
/// vendor. The file is rewritten whole through a temporary file on every line, so it is never half written.
/// </summary>
public static class VendorRecord
{
    public const string FileName = "vendor_record.jsonl";

    private static readonly object Gate = new();
    private static readonly StringBuilder Lines = new();
    private static string? _loadedFrom;

    /// <summary>The folder the record goes to: the host gives its persistent folder (read at each write).</summary>
    public static Func<string>? Folder { get; set; }

    public static string PathOf() => Path.Combine(Folder?.Invoke() ?? AppContext.BaseDirectory, FileName);

    /// <summary>Writes one line. <paramref name="parameters"/> keep their kinds: integer, double, text, bool.</summary>
    public static void Write(string vendor, string operation, string? eventName = null,
        IEnumerable<KeyValuePair<string, object?>>? parameters = null, string? consent = null, string? detail = null)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("vendor", vendor);
            w.WriteString("operation", operation);
            if (eventName is not null) w.WriteString("event", eventName);
            if (parameters is not null)
            {
                w.WriteStartArray("parameters");
                foreach (var (key, value) in parameters)
                {
                    w.WriteStartObject();
                    w.WriteString("name", key);
                    WriteTyped(w, value);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            if (consent is not null) w.WriteString("consent", consent);
            if (detail is not null) w.WriteString("detail", detail);
            w.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(buffer.WrittenSpan);
        lock (Gate)
        {
            string path = PathOf();
            try
            {
                if (_loadedFrom != path)
                {
                    Lines.Clear();
                    if (File.Exists(path)) Lines.Append(File.ReadAllText(path));
                    _loadedFrom = path;
                }
                Lines.Append(line).Append('\n');
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                string tmp = path + ".tmp";
                File.WriteAllText(tmp, Lines.ToString());
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                VendorLog.Warning("vendor record not written: " + e.Message);
            }
        }
    }

    /// <summary>Every line written so far under the current persistent folder.</summary>
    public static IReadOnlyList<JsonElement> Read()
    {
        string path = PathOf();
        var result = new List<JsonElement>();
        if (!File.Exists(path)) return result;
        foreach (var raw in File.ReadAllLines(path))
        {
            if (raw.Length == 0) continue;
            using var doc = JsonDocument.Parse(raw);
            result.Add(doc.RootElement.Clone());
        }
        return result;
    }

    /// <summary>Forgets the lines kept in memory (a test that starts on a new folder).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Lines.Clear();
            _loadedFrom = null;
        }
    }

    private static void WriteTyped(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteString("type", "null"); w.WriteNull("value"); break;
            case long l: w.WriteString("type", "long"); w.WriteNumber("value", l); break;
            case int i: w.WriteString("type", "int"); w.WriteNumber("value", i); break;
            case double d: w.WriteString("type", "double"); w.WriteNumber("value", d); break;
            case float f: w.WriteString("type", "double"); w.WriteNumber("value", f); break;
            case bool b: w.WriteString("type", "bool"); w.WriteBoolean("value", b); break;
            case string s: w.WriteString("type", "string"); w.WriteString("value", s); break;
            default: w.WriteString("type", value.GetType().Name); w.WriteString("value", Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
