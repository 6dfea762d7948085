using System.IO.Compression;
using Engine;

namespace TestSupport;

/// <summary>Small valid PNG files made in memory (8-bit RGBA), through the engine's PNG writer.</summary>
public static class TestPng
{
    public static byte[] Encode(int w, int h, (byte r, byte g, byte b, byte a) color) => Encode(w, h, (_, _) => color);

    public static byte[] Encode(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0, i = 0; y < h; y++)
            for (int x = 0; x < w; x++, i += 4)
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = pixel(x, y);
        return PngWriter.Encode(rgba, w, h, CompressionLevel.Optimal);
    }
}
