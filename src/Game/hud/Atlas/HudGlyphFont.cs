using System.Globalization;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// The glyph source of a HUD font: glyphs rasterised ahead of time into the font's texture, with their metrics
/// as the bundle builder wrote them (one glyph per line: code point, advance, minX, minY, maxX, maxY, then the
/// texture rectangle u0, v0, u1, v1 with v upward). A character the table lacks has no glyph.
/// </summary>
public sealed class HudGlyphFont
{
    private readonly Dictionary<int, HUDGlyphInfo> _glyphs = new();

    public HudGlyphFont(int size, Texture2D? texture, Material material)
    {
        Size = size;
        Texture = texture;
        Material = material;
    }

    public int Size { get; }
    public Texture2D? Texture { get; }
    public Material Material { get; }
    public int GlyphCount => _glyphs.Count;

    /// <summary>Reads the builder's glyph table; malformed lines are skipped with one warning.</summary>
    public static HudGlyphFont Parse(string? table, int size, Texture2D? texture, Material material)
    {
        var font = new HudGlyphFont(size, texture, material);
        if (string.IsNullOrEmpty(table)) return font;
        int bad = 0;
        foreach (var raw in table.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 10 || !TryInts(f, 6, out var n) || !TryFloats(f, 6, out var uv)) { bad++; continue; }
            var g = new HUDGlyphInfo
            {
                advance = n[1], minX = n[2], minY = n[3], maxX = n[4], maxY = n[5],
                uvBottomLeft = new(uv[0], uv[1]), uvBottomRight = new(uv[2], uv[1]),
                uvTopLeft = new(uv[0], uv[3]), uvTopRight = new(uv[2], uv[3]),
            };
            font._glyphs[n[0]] = g;
        }
        if (bad > 0) EngineLog.Warning($"HUD font glyph table: {bad} malformed lines skipped");
        return font;
    }

    private static bool TryInts(string[] f, int count, out int[] values)
    {
        values = new int[count];
        for (int i = 0; i < count; i++)
            if (!int.TryParse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i])) return false;
        return true;
    }

    private static bool TryFloats(string[] f, int from, out float[] values)
    {
        values = new float[f.Length - from];
        for (int i = 0; i < values.Length; i++)
            if (!float.TryParse(f[from + i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])) return false;
        return true;
    }

    public bool HasCharacter(char ch) => _glyphs.ContainsKey(ch);

    public bool TryGetGlyph(char ch, out HUDGlyphInfo info) => _glyphs.TryGetValue(ch, out info);

    /// <summary>Every glyph was rasterised ahead of time: a missing one stays missing.</summary>
    public void RequestCharactersInTexture(string? text) { }
}
