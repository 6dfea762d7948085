/*
 * Computes each sprite pixel by pixel from its shape, without any image input. Paint asks Pick for
 * the colour at every position, and Pick hands digits on to Digit. No state is kept between calls,
 * so equal specs give equal pixels.
 */
namespace BundleBuilder.Hud;

/// <summary>Draws the generated sample sprites into RGBA pixels (top row first).</summary>
public static class SpritePainter
{
    // Seven-segment layout of the digits 0..9: a b c d e f g (top, top-right, bottom-right, bottom, bottom-left, top-left, middle).
    private static readonly int[] Segments = { 0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F };

    public static byte[] Paint(HudAtlasDescription.SpriteSpec s)
    {
        int w = s.Size[0], h = s.Size[1];
        var px = new byte[w * h * 4];
        var c = s.Color;
        // Without a fill, the colour is halved and its alpha kept.
        var fill = s.Fill ?? new[] { c[0] / 2, c[1] / 2, c[2] / 2, c[3] };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var col = Pick(s, x, y, w, h, c, fill);
                // Null means outside the shape; the pixel stays transparent black.
                if (col is null) continue;
                int i = (y * w + x) * 4;
                for (int k = 0; k < 4; k++) px[i + k] = (byte)Math.Clamp(col[k], 0, 255);
            }
        return px;
    }

    private static int[]? Pick(HudAtlasDescription.SpriteSpec s, int x, int y, int w, int h, int[] c, int[] fill)
    {
        // Maps pixel centres to -1..1: at width 16, x = 0 gives -0.9375 and x = 15 gives 0.9375. A
        // disc in a non-square size is therefore an ellipse.
        float cx = (x + 0.5f) / w * 2 - 1, cy = (y + 0.5f) / h * 2 - 1;
        switch (s.Shape)
        {
            case "square": return c;
            case "disc": return cx * cx + cy * cy <= 1 ? c : null;
            case "diamond": return MathF.Abs(cx) + MathF.Abs(cy) <= 1 ? c : null;
            case "bar": return x == 0 || y == 0 || x == w - 1 || y == h - 1 ? fill : c;
            case "frame":
            {
                int b = s.Border;
                return x < b || y < b || x >= w - b || y >= h - b ? c : fill;
            }
            case "digit": return Digit(s.Digit, x, y, w, h) ? c : null;
            default: throw new InvalidDataException($"sprite {s.Name}: unknown shape '{s.Shape}'");
        }
    }

    private static bool Digit(int digit, int x, int y, int w, int h)
    {
        // Bit 0 is segment a: digit 1 is 0x06, the two right-hand segments. Digits out of range
        // are clamped, so 12 draws as 9.
        int mask = Segments[Math.Clamp(digit, 0, 9)];
        int t = Math.Max(1, Math.Min(w, h) / 6);
        int m = h / 2;
        // At 18 by 30, t is 3 and m is 15, so mid covers rows 14 to 16.
        bool top = y < t, mid = Math.Abs(y - m) < (t + 1) / 2 + 0, bottom = y >= h - t;
        bool left = x < t, right = x >= w - t;
        bool upper = y < m, lower = y >= m;
        return ((mask & 0x01) != 0 && top)
            || ((mask & 0x02) != 0 && right && upper)
            || ((mask & 0x04) != 0 && right && lower)
            || ((mask & 0x08) != 0 && bottom)
            || ((mask & 0x10) != 0 && left && lower)
            || ((mask & 0x20) != 0 && left && upper)
            || ((mask & 0x40) != 0 && mid);
    }
}
