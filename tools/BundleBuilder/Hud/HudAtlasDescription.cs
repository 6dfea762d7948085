/*
 * Holds the JSON input of the HUD build as plain objects and checks it before anything is drawn.
 * Parse deserialises the text, then walks atlases, fonts and gifs in that order, since gif frames
 * may name only sprites already collected from the atlases. Whatever it rejects ends in an
 * InvalidDataException, which HudAtlasBuilder.Run reports. A property missing from the JSON keeps
 * the initial value given here.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BundleBuilder.Hud;

/// <summary>
/// What the HUD atlas command makes (content/hud/hudatlas.json): atlases of generated sprites, HUD fonts whose
/// glyphs are rasterised into their own texture, and the sprite-gif table.
/// </summary>
public sealed class HudAtlasDescription
{
    [JsonPropertyName("atlases")] public List<AtlasSpec> Atlases { get; set; } = new();
    [JsonPropertyName("fonts")] public List<FontSpec> Fonts { get; set; } = new();
    [JsonPropertyName("gifs")] public List<GifSpec> Gifs { get; set; } = new();
    /// <summary>
    /// Null, when the JSON has no grid, means that no grid files are made.
    /// </summary>
    [JsonPropertyName("grid")] public GridSpec? Grid { get; set; }

    /// <summary>The grid plane template: a cell texture repeated once per cell and a selection rectangle.</summary>
    public sealed class GridSpec
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "HudGridPlane";
        [JsonPropertyName("cell")] public int Cell { get; set; } = 32;
        [JsonPropertyName("color")] public int[] Color { get; set; } = { 255, 255, 255, 160 };
        /// <summary>
        /// Used as given for the border of the selection texture; its middle takes the same red,
        /// green and blue with an alpha of its own.
        /// </summary>
        [JsonPropertyName("selectColor")] public int[] SelectColor { get; set; } = { 255, 230, 0, 255 };
    }

    public sealed class AtlasSpec
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        /// <summary>
        /// Only the width is chosen; ShelfPacker works out the height.
        /// </summary>
        [JsonPropertyName("width")] public int Width { get; set; } = 256;
        [JsonPropertyName("sprites")] public List<SpriteSpec> Sprites { get; set; } = new();
    }

    /// <summary>A generated picture: "disc", "diamond", "square", "bar", "frame" (with a border for nine-slice), "digit" (a seven-segment number).</summary>
    public sealed class SpriteSpec
    {
        /// <summary>
        /// Must be unique over all atlases, not just within its own, because gif frames refer to
        /// sprites by name alone.
        /// </summary>
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("size")] public int[] Size { get; set; } = { 16, 16 };
        /// <summary>
        /// Parse does not look at the shape; SpritePainter throws on an unknown one while painting.
        /// </summary>
        [JsonPropertyName("shape")] public string Shape { get; set; } = "square";
        [JsonPropertyName("color")] public int[] Color { get; set; } = { 255, 255, 255, 255 };
        /// <summary>
        /// The second colour: the outline of a "bar" and the middle of a "frame". When null,
        /// SpritePainter derives it from Color.
        /// </summary>
        [JsonPropertyName("fill")] public int[]? Fill { get; set; }
        [JsonPropertyName("border")] public int Border { get; set; }
        [JsonPropertyName("digit")] public int Digit { get; set; }
    }

    public sealed class FontSpec
    {
        /// <summary>
        /// Becomes part of the asset names, as in "HudFont_3" and "HudFont_3_glyphs".
        /// </summary>
        [JsonPropertyName("index")] public int Index { get; set; }
        [JsonPropertyName("size")] public int Size { get; set; } = 24;
        /// <summary>
        /// Repeated characters are rasterised once, and characters the font lacks are left out.
        /// </summary>
        [JsonPropertyName("chars")] public string Chars { get; set; } = "";
        /// <summary>
        /// ShelfPacker keeps a 2-pixel gap on both sides, so a glyph wider than this less 4 makes
        /// the build fail.
        /// </summary>
        [JsonPropertyName("width")] public int Width { get; set; } = 256;
    }

    public sealed class GifSpec
    {
        [JsonPropertyName("id")] public int Id { get; set; }
        [JsonPropertyName("width")] public int Width { get; set; }
        [JsonPropertyName("height")] public int Height { get; set; }
        [JsonPropertyName("frames")] public List<GifFrameSpec> Frames { get; set; } = new();
    }

    public sealed class GifFrameSpec
    {
        [JsonPropertyName("sprite")] public string Sprite { get; set; } = "";
        [JsonPropertyName("time")] public float Time { get; set; }
    }

    public static HudAtlasDescription Parse(string json)
    {
        HudAtlasDescription? d;
        try
        {
            // Comments and trailing commas are accepted, but an unknown property is an error, so a
            // misspelt name cannot silently fall back to its default.
            d = JsonSerializer.Deserialize<HudAtlasDescription>(json, new JsonSerializerOptions
            {
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            });
        }
        catch (JsonException e)
        {
            // Run does not catch JsonException, so it is changed into the type that Run reports.
            throw new InvalidDataException(e.Message);
        }
        // The JSON text "null" is valid and deserialises to null.
        if (d is null) throw new InvalidDataException("empty description");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in d.Atlases)
        {
            if (string.IsNullOrWhiteSpace(a.Name)) throw new InvalidDataException("an atlas without a name");
            if (a.Width < 16 || a.Width > 4096) throw new InvalidDataException($"atlas {a.Name}: width 16 to 4096");
            foreach (var s in a.Sprites)
            {
                // Add returns false for a name already in the set, so this one test both records
                // the name and finds repeats. Names differing only in case count as different.
                if (string.IsNullOrWhiteSpace(s.Name) || !names.Add(s.Name)) throw new InvalidDataException($"atlas {a.Name}: sprite name '{s.Name}' missing or repeated");
                if (s.Size.Length != 2 || s.Size[0] < 1 || s.Size[1] < 1 || s.Size[0] > a.Width - 2) throw new InvalidDataException($"sprite {s.Name}: size [w, h] of at least 1 that fits the atlas");
                // The pattern does not match null, so a sprite without a fill passes.
                if (s.Color.Length != 4 || (s.Fill is { Length: not 4 })) throw new InvalidDataException($"sprite {s.Name}: colours are [r, g, b, a]");
                // Twice the border must be less than the shorter side: a 16 by 16 frame may have
                // border 7, leaving 2 pixels, but not 8.
                if (s.Border * 2 >= Math.Min(s.Size[0], s.Size[1]) && s.Shape == "frame") throw new InvalidDataException($"sprite {s.Name}: the border leaves no middle");
            }
        }
        foreach (var f in d.Fonts)
            if (f.Size < 6 || f.Size > 128 || f.Chars.Length == 0) throw new InvalidDataException($"font {f.Index}: size 6 to 128 and some characters");
        foreach (var g in d.Gifs)
            foreach (var fr in g.Frames)
                if (!names.Contains(fr.Sprite)) throw new InvalidDataException($"gif {g.Id}: no sprite '{fr.Sprite}'");
        return d;
    }
}
