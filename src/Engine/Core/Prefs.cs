using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The typed player-preference store: ints, floats and strings by key, kept in "prefs.json" under the
/// persistent folder. Writes go to a temporary file that then replaces the old one, so a crash leaves the
/// old or the new file. A corrupt file is reported and treated as empty.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, long I, float F, string? S);

    private static readonly object Gate = new();
    private static Dictionary<string, Entry>? _entries;
    private static bool _dirty;

    private static string FilePath => Path.Combine(App.PersistentDataPath, FileName);

    private static Dictionary<string, Entry> Entries
    {
        get
        {
            if (_entries is null) Load();
            return _entries!;
        }
    }

    /// <summary>Forgets what is in memory; the next read loads the file of the current persistent folder.</summary>
    public static void Reload()
    {
        lock (Gate) { _entries = null; _dirty = false; }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? defaultValue : defaultValue;
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Entries.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate) { if (Entries.Remove(key)) _dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (Gate) { Entries.Clear(); _dirty = true; }
    }

    private static void Set(string key, Entry e)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        lock (Gate) { Entries[key] = e; _dirty = true; }
    }

    /// <summary>Writes the store to disk when it changed since the last save.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty || _entries is null) return;
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, e) in _entries)
                {
                    w.WriteStartObject(k);
                    switch (e.Kind)
                    {
                        case Kind.Int: w.WriteNumber("i", e.I); break;
                        case Kind.Float: w.WriteString("f", e.F.ToString("R", CultureInfo.InvariantCulture)); break;
                        default: w.WriteString("s", e.S); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            try
            {
                AtomicFile.WriteAllBytes(FilePath, buffer.ToArray());
                _dirty = false;
            }
            catch (Exception ex)
            {
                EngineLog.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
            }
        }
    }

    private static void Load()
    {
        var entries = new Dictionary<string, Entry>();
        var path = FilePath;
        try
        {
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.TryGetProperty("i", out var i)) entries[p.Name] = new Entry(Kind.Int, i.GetInt64(), 0, null);
                    else if (p.Value.TryGetProperty("f", out var f)) entries[p.Name] = new Entry(Kind.Float, 0, float.Parse(f.GetString()!, CultureInfo.InvariantCulture), null);
                    else if (p.Value.TryGetProperty("s", out var s)) entries[p.Name] = new Entry(Kind.String, 0, 0, s.GetString());
                }
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Preferences file {path} is corrupt and was ignored: {ex.Message}");
            entries.Clear();
        }
        _entries = entries;
        _dirty = false;
    }
}
