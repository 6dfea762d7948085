/*
 * Encodes RGBA pixels, top row first, as a PNG in memory: Encode lays out and compresses the rows,
 * and Chunk frames each part with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BundleBuilder.Hud;

/// <summary>8-bit RGBA PNG files: rows unfiltered, zlib-compressed; the same pixels give the same bytes.</summary>
public static class PngWriter
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel count does not match the size", nameof(rgba));
        // Each row gets one leading byte for its filter type, left at 0 for none. A 2 by 2 picture
        // takes (8 + 1) * 2 = 18 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        var z = new MemoryStream();
        // The stream must be disposed before z is read, because closing it writes the end of the
        // compressed data.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        // Colour type 6 is RGBA; the three bytes after it stay 0.
        ihdr[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data only, while the checksum covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, td);
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
        crc.Update(td);
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, (uint)crc.Value);
        s.Write(c);
    }
}
