/*
 * Checks PngWriter.Encode from two sides: Raylib's decoder must give back the source bytes, and a
 * walk over the raw chunks recomputes each CRC. The remaining tests cover input the encoder turns
 * down, by exception when the byte count does not fit the size and by null for an image in another
 * pixel format. The round trip uses real files in a temporary folder that belongs to one test
 * instance and goes away in Dispose.
 */
using Engine;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>The screenshot writer's files decode back to the very pixels, through the same decoder the tests use.</summary>
public sealed class PngWriterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("png-").FullName;

    public void Dispose()
    {
        // A file still held open must not fail a test whose asserts have passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(3, 2, 1)]        // rows of an odd byte count
    [InlineData(1280, 720, 2)]   // a window's frame
    [InlineData(7, 300, 3)]      // many short rows
    public unsafe void Files_decode_to_the_same_pixels(int width, int height, int seed)
    {
        var pixels = new byte[width * height * 4];
        var random = new Random(seed);
        random.NextBytes(pixels);
        // Flat runs as well as noise, as screens have.
        pixels.AsSpan(0, pixels.Length / 2).Fill(37);
        string path = Path.Combine(_dir, $"{width}x{height}.png");
        File.WriteAllBytes(path, PngWriter.Encode(pixels, width, height));

        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((width, height, PixelFormat.UncompressedR8G8B8A8), (image.Width, image.Height, image.Format));
            // The span over native memory has the right length only because the format assert
            // before it has established four bytes per pixel.
            Assert.True(new ReadOnlySpan<byte>(image.Data, pixels.Length).SequenceEqual(pixels));
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void Chunks_are_IHDR_IDAT_IEND_each_with_the_CRC_of_its_type_and_body()
    {
        // Width and height differ so that swapping them in the header would be noticed.
        var file = PngWriter.Encode(new byte[5 * 3 * 4], 5, 3);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        var types = new List<string>();
        int at = 8;
        while (at < file.Length)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            types.Add(System.Text.Encoding.ASCII.GetString(file, at + 4, 4));
            var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
            crc.Update(new ArraySegment<byte>(file, at + 4, 4 + length));
            // The CRC covers type and body but not the length field, so it sits at at + 8 +
            // length.
            Assert.Equal((uint)crc.Value, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length)));
            if (types.Count == 1)
            {
                // Width, height, 8 bits, RGBA, deflate, no filter method beyond the standard one, no interlace.
                Assert.Equal(13, length);
                Assert.Equal(new byte[] { 0, 0, 0, 5, 0, 0, 0, 3, 8, 6, 0, 0, 0 }, file[(at + 8)..(at + 21)]);
            }
            // Length, type and CRC take 12 bytes besides the body: the 13-byte IHDR at 8 puts IDAT
            // at 33.
            at += 12 + length;
        }
        Assert.Equal(file.Length, at);
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void Sizes_that_do_not_fit_the_pixels_are_refused(int width, int height, int bytes)
    {
        // A 2 x 2 image needs 16 bytes, so 15 and 17 miss by one on either side. Zero bytes do
        // match 0 x 1, so that case is refused for its empty width.
        Assert.ThrowsAny<ArgumentException>(() => PngWriter.Encode(new byte[bytes], width, height));
    }

    [Fact]
    public unsafe void Images_of_another_pixel_format_are_left_to_the_native_writer()
    {
        var rgb = new byte[2 * 2 * 3];
        fixed (byte* p = rgb)
        {
            var image = new Image { Data = p, Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
            Assert.Null(PngWriter.Encode(image));
        }
    }
}
