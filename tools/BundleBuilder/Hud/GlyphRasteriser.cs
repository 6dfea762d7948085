using System.Buffers.Binary;
using Raylib_cs;

namespace BundleBuilder.Hud;

/// <summary>One rasterised glyph: alpha coverage (top row first) and metrics from the pen on the baseline, y up.</summary>
public sealed record RasterGlyph(int Codepoint, int Advance, int MinX, int MinY, int Width, int Height, byte[] Alpha);

/// <summary>Rasterises characters of a TrueType font at a pixel height through raylib's font reader (no window needed).</summary>
public static class GlyphRasteriser
{
    public static unsafe List<RasterGlyph> Rasterise(byte[] fontFile, int size, string chars)
    {
        var codepoints = chars.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        int ascent = AscentPixels(fontFile, size);
        var result = new List<RasterGlyph>();
        GlyphInfo* g;
        fixed (byte* data = fontFile)
        fixed (int* cps = codepoints)
            g = Raylib.LoadFontData(data, fontFile.Length, size, cps, codepoints.Length, FontType.Default);
        if (g == null) throw new InvalidDataException("the font file could not be read");
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                var info = g[i];
                if (info.AdvanceX <= 0 && info.Image.Data == null) continue; // the font lacks it
                int w = info.Image.Data == null ? 0 : info.Image.Width;
                int h = info.Image.Data == null ? 0 : info.Image.Height;
                var alpha = new byte[w * h];
                if (w * h > 0) new ReadOnlySpan<byte>(info.Image.Data, w * h).CopyTo(alpha);
                int maxY = ascent - info.OffsetY;
                result.Add(new RasterGlyph(codepoints[i], info.AdvanceX, info.OffsetX, maxY - h, w, h, alpha));
            }
        }
        finally
        {
            Raylib.UnloadFontData(g, codepoints.Length);
        }
        return result;
    }

    /// <summary>The baseline's distance from the top of the cell, as raylib places glyphs: the font's ascent at the pixel height.</summary>
    public static int AscentPixels(byte[] ttf, int size)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int t = 0; t < tables; t++)
        {
            var rec = ttf.AsSpan(12 + t * 16, 16);
            if (rec[0] != 'h' || rec[1] != 'h' || rec[2] != 'e' || rec[3] != 'a') continue;
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            short ascender = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(at + 4));
            short descender = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(at + 6));
            float scale = size / (float)(ascender - descender);
            return (int)(ascender * scale);
        }
        throw new InvalidDataException("the font has no horizontal header");
    }
}
