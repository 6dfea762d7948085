/*
 * Models a bundle's JSON index, written by the serializer and read back by hand. Parse first lets
 * ReadIndex and ReadEntry walk the tokens into objects, then checks the rules that span members,
 * such as unique names and a main asset that is listed. The reader is a mutable struct, so it is
 * passed by reference for the helpers to advance the same position. The member names stand both in
 * the attributes and in the reading code, and a change to one must be made to the other. Unknown
 * members are skipped when reading.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>One asset listed in a bundle's index.</summary>
public sealed class BundleIndexEntry
{
    [JsonPropertyName("name")] public string Name { get; set; } = string.Empty;
    [JsonPropertyName("kind")] public string Kind { get; set; } = string.Empty;
    /// <summary>The zip entry that holds the asset's bytes.</summary>
    [JsonPropertyName("entry")] public string Entry { get; set; } = string.Empty;
    /// <summary>Uncompressed size in bytes.</summary>
    [JsonPropertyName("size")] public long Size { get; set; }
}

/// <summary>
/// The index of a bundle file: the zip entry "index.json" listing the bundle's name, its optional main asset
/// and its named, typed assets. Opening a bundle reads only this entry.
/// </summary>
public sealed class BundleIndex
{
    public const string EntryName = "index.json";
    /// <summary>
    /// Parse accepts exactly this number, so raising it makes bundles with the earlier one
    /// unreadable.
    /// </summary>
    public const int CurrentFormat = 1;
    /// <summary>
    /// Counted in UTF-16 units: 256 passes and 257 is refused, both by AssetBundleWriter.Add and by
    /// Parse.
    /// </summary>
    public const int MaxNameLength = 256;
    public const long MaxIndexBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Starts at the current format, so an index without a "format" member passes the check in
    /// Parse.
    /// </summary>
    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("name")] public string Name { get; set; } = string.Empty;
    [JsonPropertyName("main")] public string? Main { get; set; }
    [JsonPropertyName("assets")] public List<BundleIndexEntry> Assets { get; set; } = new();

    /// <summary>
    /// Null members are left out, so a bundle without a main asset has no "main" in its index.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads and checks an index; throws <see cref="InvalidDataException"/> when it is malformed.</summary>
    /// <remarks>Read straight off the bytes with a forward-only reader: no document, no serializer metadata (every
    /// cold bundle open pays for this).</remarks>
    public static BundleIndex Parse(ReadOnlySpan<byte> utf8)
    {
        BundleIndex index;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            index = ReadIndex(ref reader);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // The reader's typed getters throw the last two for a value of the wrong kind or range.
            throw new InvalidDataException($"bundle index is not valid JSON: {e.Message}", e);
        }
        // Comes before the asset checks, so an index of another format is reported as that and not
        // as a bad asset.
        if (index.Format != CurrentFormat) throw new InvalidDataException($"bundle index format {index.Format} is not supported (expected {CurrentFormat})");
        index.Assets ??= new List<BundleIndexEntry>();
        // Catches names that differ only in case, and afterwards answers whether the main asset is
        // listed.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in index.Assets)
        {
            if (a is null) throw new InvalidDataException("bundle index has an empty asset entry");
            if (string.IsNullOrEmpty(a.Name) || a.Name.Length > MaxNameLength || HasControl(a.Name))
                throw new InvalidDataException($"bundle index has a bad asset name '{a.Name}'");
            if (!seen.Add(a.Name)) throw new InvalidDataException($"bundle index lists asset '{a.Name}' twice");
            if (string.IsNullOrEmpty(a.Kind)) throw new InvalidDataException($"asset '{a.Name}' has no kind");
            // An asset pointing at the index entry would get the index text as its bytes.
            if (string.IsNullOrEmpty(a.Entry) || a.Entry == EntryName) throw new InvalidDataException($"asset '{a.Name}' has a bad entry '{a.Entry}'");
            if (a.Size < 0) throw new InvalidDataException($"asset '{a.Name}' has a negative size");
        }
        // A null or empty main means there is none. Otherwise it must match a listed name,
        // ignoring case.
        if (!string.IsNullOrEmpty(index.Main) && !seen.Contains(index.Main))
            throw new InvalidDataException($"main asset '{index.Main}' is not in the bundle");
        return index;
    }

    /// <summary>
    /// Fills an index from the tokens without judging its values, which Parse does afterwards. For
    /// a repeated "format", "name" or "main" the last one wins, while a repeated "assets" adds to
    /// the same list.
    /// </summary>
    private static BundleIndex ReadIndex(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new InvalidDataException("bundle index is empty");
        if (r.TokenType == JsonTokenType.Null) throw new InvalidDataException("bundle index is empty");
        Expect(ref r, JsonTokenType.StartObject);
        var index = new BundleIndex();
        while (Next(ref r) == JsonTokenType.PropertyName)
        {
            // The reader stands on the member's name here. Read moves it to the value, and the
            // getters do not move it, so the loop's Next goes on to the following member.
            if (r.ValueTextEquals("format"u8)) { r.Read(); index.Format = r.GetInt32(); }
            else if (r.ValueTextEquals("name"u8)) { r.Read(); index.Name = r.GetString() ?? string.Empty; }
            else if (r.ValueTextEquals("main"u8)) { r.Read(); index.Main = r.GetString(); }
            else if (r.ValueTextEquals("assets"u8))
            {
                r.Read();
                // A null list counts as an empty one; the outer loop's Next steps past the null.
                if (r.TokenType == JsonTokenType.Null) continue;
                Expect(ref r, JsonTokenType.StartArray);
                // Next has already moved onto the element when the body runs. A null element is
                // kept as null so that Parse can refuse it.
                while (Next(ref r) != JsonTokenType.EndArray)
                    index.Assets.Add(r.TokenType == JsonTokenType.Null ? null! : ReadEntry(ref r));
            }
            else { r.Read(); r.Skip(); }
        }
        Expect(ref r, JsonTokenType.EndObject);
        // Trailing white space makes Read return false; a further token is an error.
        if (r.Read()) throw new JsonException("text after the index");
        return index;
    }

    /// <summary>
    /// Expects the reader on the entry's opening brace and leaves it on the closing one, where the
    /// array loop takes over. Members that are missing keep their defaults, so Parse refuses an
    /// entry without a name, kind or entry path, while a missing size stays 0 and passes.
    /// </summary>
    private static BundleIndexEntry ReadEntry(ref Utf8JsonReader r)
    {
        Expect(ref r, JsonTokenType.StartObject);
        var e = new BundleIndexEntry();
        while (Next(ref r) == JsonTokenType.PropertyName)
        {
            if (r.ValueTextEquals("name"u8)) { r.Read(); e.Name = r.GetString() ?? string.Empty; }
            else if (r.ValueTextEquals("kind"u8)) { r.Read(); e.Kind = r.GetString() ?? string.Empty; }
            else if (r.ValueTextEquals("entry"u8)) { r.Read(); e.Entry = r.GetString() ?? string.Empty; }
            else if (r.ValueTextEquals("size"u8)) { r.Read(); e.Size = r.GetInt64(); }
            else { r.Read(); r.Skip(); }
        }
        Expect(ref r, JsonTokenType.EndObject);
        return e;
    }

    /// <summary>
    /// Moves one token on and turns the end of input into an error, so the reading loops cannot
    /// keep testing the same last token.
    /// </summary>
    private static JsonTokenType Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new JsonException("the index ends early");
        return r.TokenType;
    }

    /// <summary>
    /// Checks the current token without moving the reader.
    /// </summary>
    private static void Expect(ref Utf8JsonReader r, JsonTokenType type)
    {
        if (r.TokenType != type) throw new JsonException($"expected {type}, found {r.TokenType}");
    }

    /// <summary>
    /// True for characters such as tab, line break or U+007F, which Parse does not allow in asset
    /// names.
    /// </summary>
    private static bool HasControl(string s)
    {
        foreach (var c in s)
            if (char.IsControl(c)) return true;
        return false;
    }
}
