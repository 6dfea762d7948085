using System.Buffers.Binary;
using Raylib_cs;

namespace Engine;

/// <summary>
/// An image held as RGBA bytes (8 bits per channel, rows top to bottom). The GPU copy is made on first use
/// while a window exists, so textures load and can be read headless.
/// </summary>
public sealed class Texture2D : Asset
{
    /// <summary>Images larger than this on either side are refused (a broken or hostile header).</summary>
    public const int MaxSide = 16384;

    private Raylib_cs.Texture2D _gpu;
    private bool _uploaded;
    private int _uploadGeneration = -1;
    private UnusedAssets.Upload? _tracked;

    public Texture2D(string name, int width, int height, byte[] rgba) : base(name)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        if (rgba is null || rgba.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}' needs {width * height * 4} bytes of RGBA, got {rgba?.Length ?? 0}", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    private Texture2D(string name, int width, int height, float[] rgba) : base(name)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        if (rgba is null || rgba.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}' needs {width * height * 4} floats of RGBA, got {rgba?.Length ?? 0}", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = Array.Empty<byte>();
        FloatPixels = rgba;
    }

    /// <summary>A data texture of 32-bit float RGBA (read exactly by shaders; <see cref="Pixels"/> is empty).</summary>
    public static Texture2D FromFloats(string name, int width, int height, float[] rgba) => new(name, width, height, rgba);

    /// <summary>The float RGBA of a data texture, row by row from the top; null for a picture.</summary>
    public float[]? FloatPixels { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top; length Width * Height * 4.</summary>
    public byte[] Pixels { get; }

    public bool IsUploaded => _uploaded;

    /// <summary>The pixel at (x, y) from the top-left corner as (r, g, b, a).</summary>
    public (byte r, byte g, byte b, byte a) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>
    /// The GPU texture, uploaded on the first call once a window exists (main thread only). False without a
    /// window or after the texture was destroyed.
    /// </summary>
    public bool TryGetGpuTexture(out Raylib_cs.Texture2D texture)
    {
        texture = default;
        if (IsDestroyed) return false;
        // A texture uploaded under an earlier window's GL context is gone with it: upload again.
        if (_uploaded && _uploadGeneration != UIDraw.Generation) _uploaded = false;
        if (!_uploaded)
        {
            if (!Raylib.IsWindowReady()) return false;
            _gpu = Upload();
            if (_gpu.Id == 0) return false;
            _uploaded = true;
            _uploadGeneration = UIDraw.Generation;
            UnusedAssets.Forget(_tracked);
            _tracked = UnusedAssets.Track(this, _gpu, _uploadGeneration);
        }
        texture = _gpu;
        return true;
    }

    private unsafe Raylib_cs.Texture2D Upload()
    {
        if (FloatPixels is { } floats)
        {
            fixed (float* f = floats)
            {
                var data = new Image { Data = f, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
                return Raylib.LoadTextureFromImage(data);
            }
        }
        fixed (byte* p = Pixels)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    protected internal override void OnDestroyed()
    {
        if (_uploaded && _uploadGeneration == UIDraw.Generation && Raylib.IsWindowReady()) Raylib.UnloadTexture(_gpu);
        UnusedAssets.Forget(_tracked);
        _tracked = null;
        _uploaded = false;
        _gpu = default;
    }

    /// <summary>Decodes a PNG file into a texture; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static Texture2D FromPng(string name, ReadOnlySpan<byte> png)
    {
        var (w, h, rgba) = DecodePng(png);
        return new Texture2D(name, w, h, rgba);
    }

    private static readonly object DecodeGate = new();
    private static bool _quietSet;

    /// <summary>
    /// PNG to RGBA through raylib's image loader, which needs no window. The header is checked first so a
    /// hostile size never reaches the decoder.
    /// </summary>
    public static (int width, int height, byte[] rgba) DecodePng(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 33 || !png[..8].SequenceEqual(signature))
            throw new InvalidDataException("not a PNG file (bad signature)");
        if (!png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("not a PNG file (no IHDR chunk first)");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16, 4));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20, 4));
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide)
            throw new InvalidDataException($"PNG size {w}x{h} is out of range (1 to {MaxSide})");

        var bytes = png.ToArray();
        lock (DecodeGate)
        {
            if (!_quietSet && !Raylib.IsWindowReady())
            {
                // The window sets the same level when it opens; decoding alone should not print info lines.
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                _quietSet = true;
            }
            var image = Raylib.LoadImageFromMemory(".png", bytes);
            unsafe
            {
                try
                {
                    if (image.Data == null || image.Width != (int)w || image.Height != (int)h)
                        throw new InvalidDataException("PNG data could not be decoded");
                    if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                        throw new InvalidDataException("PNG pixels could not be converted to RGBA");
                    var rgba = new byte[(int)w * (int)h * 4];
                    new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
                    return ((int)w, (int)h, rgba);
                }
                finally
                {
                    if (image.Data != null) Raylib.UnloadImage(image);
                }
            }
        }
    }
}
