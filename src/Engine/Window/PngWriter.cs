using System.Buffers.Binary;
using System.IO.Compression;
using ICSharpCode.SharpZipLib.Checksum;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Writes 8-bit RGBA pixels as a PNG: rows unfiltered, the image data through zlib. Screenshots take zlib's fastest
/// level, where the encoding time matters more than the file's size (a window's frame in about a fifth of the
/// native image writer's time, at about five times its size); built assets take a smaller level. The same pixels
/// at the same level give the same bytes.
/// </summary>
public static class PngWriter
{
    /// <summary>The PNG file of an image in memory (as the screen is read back), or null for any other pixel format.</summary>
    public static unsafe byte[]? Encode(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data is null || image.Width <= 0 || image.Height <= 0) return null;
        return Encode(new ReadOnlySpan<byte>(image.Data, checked(image.Width * image.Height * 4)), image.Width, image.Height);
    }

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The PNG file of a <paramref name="width"/> x <paramref name="height"/> image, top row first.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, CompressionLevel level = CompressionLevel.Fastest)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the image is empty");
        long stride = (long)width * 4;
        if (rgba.Length != stride * height) throw new ArgumentException($"{rgba.Length} bytes for {width} x {height} RGBA pixels", nameof(rgba));
        var file = new MemoryStream(rgba.Length / 4 + 1024);
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10] = 0; header[11] = 0; header[12] = 0; // deflate, adaptive filters, no interlace
        WriteChunk(file, "IHDR"u8, new ArraySegment<byte>(header.ToArray()));

        var data = new MemoryStream(rgba.Length / 4 + 1024);
        using (var z = new ZLibStream(data, level, leaveOpen: true))
        {
            ReadOnlySpan<byte> none = [0];
            for (int y = 0; y < height; y++)
            {
                z.Write(none);
                z.Write(rgba.Slice((int)(y * stride), (int)stride));
            }
        }
        WriteChunk(file, "IDAT"u8, new ArraySegment<byte>(data.GetBuffer(), 0, (int)data.Length));
        WriteChunk(file, "IEND"u8, ArraySegment<byte>.Empty);
        return file.ToArray();
    }

    // Length, type, body, then the CRC-32 of type and body.
    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ArraySegment<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Count);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        var crc = new Crc32();
        crc.Update(new ArraySegment<byte>(type.ToArray()));
        if (body.Count > 0) crc.Update(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)crc.Value);
        s.Write(word);
    }
}
