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

    // Typed: a key written as one kind reads as the default when asked for another. A null key is absent.
    public static int GetInt(string key, int defaultValue = 0)
    {
        if (key is null) return defaultValue;
        lock (Gate) return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (key is null) return defaultValue;
        lock (Gate) return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (key is null) return defaultValue;
        lock (Gate) return Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? defaultValue : defaultValue;
    }

    public static bool HasKey(string key)
    {
        if (key is null) return false;
        lock (Gate) return Entries.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        if (key is null) return;
        lock (Gate) { if (Entries.Remove(key)) _dirty = true; }
    }

    /// <summary>Whether there are changes not yet written by <see cref="Save"/>.</summary>
    public static bool HasUnsavedChanges
    {
        get { lock (Gate) return _dirty; }
    }

    /// <summary>The file the store lives in.</summary>
    public static string StorePath => FilePath;

    public static void DeleteAll()
    {
        lock (Gate) { Entries.Clear(); _dirty = true; }
    }

    private static void Set(string key, Entry e)
    {
        if (key is null)
        {
            EngineLog.Error("Preferences: a value was set without a key and was ignored");
            return;
        }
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
        string path;
        try { path = FilePath; }
        catch (Exception ex)
        {
            EngineLog.Error($"Preferences folder is not usable, starting empty: {ex.Message}");
            _entries = entries;
            _dirty = false;
            return;
        }
        byte[]? bytes = null;
        try
        {
            if (File.Exists(path)) bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preferences file {path} could not be read and was ignored: {ex.Message}");
        }
        if (bytes is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.TryGetProperty("i", out var i)) entries[p.Name] = new Entry(Kind.Int, checked((int)i.GetInt64()), 0, null);
                    else if (p.Value.TryGetProperty("f", out var f)) entries[p.Name] = new Entry(Kind.Float, 0, float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null);
                    else if (p.Value.TryGetProperty("s", out var s)) entries[p.Name] = new Entry(Kind.String, 0, 0, s.GetString() ?? string.Empty);
                    else throw new FormatException($"entry '{p.Name}' has no typed value");
                }
            }
            catch (Exception ex)
            {
                // Anything malformed (bad JSON, wrong shapes, out-of-range numbers) makes the whole file untrusted.
                EngineLog.Error($"Preferences file {path} is corrupt and was ignored: {ex.Message}");
                entries.Clear();
            }
        }
        _entries = entries;
        _dirty = false;
    }
}
