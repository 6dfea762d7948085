using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// One GPU texture shared by what the UI draws: a white block for plain rectangles, the small textures of images
/// (copied in on first draw) and the glyph atlases of fonts. Neighbouring rectangles, images and labels then use
/// the same texture, so raylib keeps them in one draw call while they still draw in their own order. Textures too
/// large for it, and whatever does not fit once it is full, draw from their own texture as before.
/// </summary>
/// <remarks>Main thread, inside the UI frame. Filtered bilinearly (as texts were); copied textures get their edge
/// pixels repeated around them so scaled images do not pick up their neighbours.</remarks>
internal static class UIAtlas
{
    public const int StartSize = 1024;
    public const int MaxSize = 4096;
    /// <summary>Textures with a side above this keep their own texture.</summary>
    public const int MaxTextureSide = 512;
    /// <summary>Font atlases with a side above this keep their own texture.</summary>
    public const int MaxFontSide = 2048;
    private const int Pad = 2;
    private const int WhiteBlock = 6;

    private readonly struct Entry(int x, int y, int version)
    {
        public readonly int X = x, Y = y, Version = version;
    }

    private static readonly Dictionary<object, Entry> Entries = new(ReferenceEqualityComparer.Instance);
    private static readonly List<object> Gone = new();
    private static Raylib_cs.Texture2D _texture;
    private static int _size;
    private static int _generation = -1;
    private static int _shelfX, _shelfY, _shelfHeight;
    private static bool _fullThisFrame;
    private static int _frames;

    /// <summary>Where plain rectangles sample white: the middle of the white block (bilinear stays white).</summary>
    public static Rectangle WhiteRect => new(2, 2, WhiteBlock - 4, WhiteBlock - 4);

    /// <summary>Side of the atlas texture now (0 before the first UI frame of a window).</summary>
    public static int Size => _generation == UIDraw.Generation ? _size : 0;

    /// <summary>Textures and fonts placed in the atlas now.</summary>
    public static int EntryCount => Entries.Count;

    /// <summary>The atlas texture of this window, made on first use; false without a window.</summary>
    public static bool TryGetTexture(out Raylib_cs.Texture2D texture)
    {
        texture = default;
        if (_generation != UIDraw.Generation || _texture.Id == 0)
        {
            if (!Raylib.IsWindowReady()) return false;
            // A texture of an earlier window died with its GL context: nothing to free.
            _texture = default;
            Create(_size == 0 ? StartSize : _size);
            if (_texture.Id == 0) return false;
        }
        texture = _texture;
        return true;
    }

    /// <summary>The atlas and where <paramref name="t"/> lies in it; false when it draws from its own texture.</summary>
    public static bool TryPlace(Texture2D t, out Raylib_cs.Texture2D atlas, out Vector2 offset)
    {
        offset = default;
        atlas = default;
        // A destroyed texture draws as nothing, even when its pixels are still in the atlas.
        if (t.IsDestroyed) { Entries.Remove(t); return false; }
        if (!TryGetTexture(out atlas)) return false;
        if (Entries.TryGetValue(t, out var e)) { offset = new Vector2(e.X, e.Y); return true; }
        if (t.Width > MaxTextureSide || t.Height > MaxTextureSide) return false;
        if (!Allocate(t.Width, t.Height, out int x, out int y)) return false;
        atlas = _texture;
        Upload(t.Pixels, t.Width, t.Height, x, y);
        Entries[t] = new Entry(x, y, 0);
        offset = new Vector2(x, y);
        return true;
    }

    /// <summary>The atlas and where the glyph atlas of <paramref name="font"/> lies in it (placed again when the
    /// font gained glyphs); false when the font draws from its own texture. Call under the font's lock.</summary>
    public static unsafe bool TryPlaceFont(FontAsset font, out Raylib_cs.Texture2D atlas, out Vector2 offset)
    {
        offset = default;
        atlas = default;
        if (font.IsDestroyed) { Entries.Remove(font); return false; }
        if (!TryGetTexture(out atlas)) return false;
        if (Entries.TryGetValue(font, out var e) && e.Version == font.Version) { offset = new Vector2(e.X, e.Y); return true; }
        if (!font.BuildAtlas() || !font.TryGetAtlasImage(out var image)) return false;
        if (image.Width > MaxFontSide || image.Height > MaxFontSide) return false;
        var rgba = Raylib.ImageCopy(image);
        try
        {
            Raylib.ImageFormat(ref rgba, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(rgba.Data, rgba.Width * rgba.Height * 4);
            // The old place of a grown font stays unused until the atlas is next cleared.
            if (!Allocate(rgba.Width, rgba.Height, out int x, out int y)) return false;
            atlas = _texture;
            Upload(pixels, rgba.Width, rgba.Height, x, y);
            Entries[font] = new Entry(x, y, font.Version);
            offset = new Vector2(x, y);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(rgba);
        }
    }

    /// <summary>End of a UI frame: a full atlas may take new entries again, and destroyed assets are let go.</summary>
    public static void EndFrame()
    {
        _fullThisFrame = false;
        if (++_frames % 300 != 0 || Entries.Count == 0) return;
        Gone.Clear();
        foreach (var key in Entries.Keys)
            if (key is Asset { IsDestroyed: true }) Gone.Add(key);
        foreach (var key in Gone) Entries.Remove(key);
        Gone.Clear();
    }

    private static void Create(int size)
    {
        var blank = Raylib.GenImageColor(size, size, Color.Blank);
        _texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        _size = size;
        _generation = UIDraw.Generation;
        Entries.Clear();
        if (_texture.Id == 0) return;
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        Span<byte> white = stackalloc byte[WhiteBlock * WhiteBlock * 4];
        white.Fill(255);
        Raylib.UpdateTextureRec(_texture, new Rectangle(0, 0, WhiteBlock, WhiteBlock), white);
        _shelfX = WhiteBlock + Pad;
        _shelfY = 0;
        _shelfHeight = WhiteBlock;
    }

    /// <summary>Room for a w x h image (plus its padding) on the shelves; grows or clears the atlas when full.</summary>
    private static bool Allocate(int w, int h, out int x, out int y)
    {
        if (TryShelf(w + 2 * Pad, h + 2 * Pad, out x, out y)) { x += Pad; y += Pad; return true; }
        if (_fullThisFrame) return false;
        // Full: the vertices queued so far still point at the old texture, so draw them before it goes.
        _fullThisFrame = true;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(_texture);
        Create(Math.Min(_size * 2, MaxSize));
        if (_texture.Id == 0) return false;
        if (TryShelf(w + 2 * Pad, h + 2 * Pad, out x, out y)) { x += Pad; y += Pad; return true; }
        return false;
    }

    private static bool TryShelf(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > _size || h > _size) return false;
        if (_shelfX + w > _size)
        {
            _shelfY += _shelfHeight + 1;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > _size) return false;
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + 1;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    /// <summary>Copies RGBA pixels to (x, y) with their edge pixels repeated <see cref="Pad"/> times around them.</summary>
    private static void Upload(ReadOnlySpan<byte> rgba, int w, int h, int x, int y)
    {
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        var buffer = new byte[pw * ph * 4];
        for (int row = 0; row < ph; row++)
        {
            int sy = Math.Clamp(row - Pad, 0, h - 1);
            var src = rgba.Slice(sy * w * 4, w * 4);
            var dst = buffer.AsSpan(row * pw * 4, pw * 4);
            src.CopyTo(dst.Slice(Pad * 4));
            for (int k = 0; k < Pad; k++)
            {
                src.Slice(0, 4).CopyTo(dst.Slice(k * 4));
                src.Slice((w - 1) * 4, 4).CopyTo(dst.Slice((Pad + w + k) * 4));
            }
        }
        Raylib.UpdateTextureRec(_texture, new Rectangle(x - Pad, y - Pad, pw, ph), (ReadOnlySpan<byte>)buffer);
    }
}
