using Raylib_cs;

namespace Engine;

/// <summary>
/// A colour and depth target that cameras, command buffers and blits render into, readable as a texture.
/// The GPU target is made on first use while a window exists. Temporary targets come from a pool keyed by
/// size: <see cref="GetTemporary"/> reuses a released one, <see cref="ReleaseTemporary"/> gives it back.
/// </summary>
public sealed class RenderTexture : Asset
{
    private static readonly List<RenderTexture> FreeTemporaries = new();
    private static readonly List<RenderTexture> UsedTemporaries = new();
    private RenderTexture2D _target;
    private int _generation = -1;

    public RenderTexture(int width, int height, string? name = null) : base(name ?? $"RenderTexture {width}x{height}")
    {
        if (width < 1 || height < 1 || width > Texture2D.MaxSide || height > Texture2D.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is out of range");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    private FilterMode _filterMode;
    private bool _filterApplied;

    /// <summary>How the colour texture is sampled when drawn or blitted from (point by default).</summary>
    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            if (_filterMode == value) return;
            _filterMode = value;
            _filterApplied = false;
        }
    }

    /// <summary>Whether it came from <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>Temporary targets handed out and not yet released.</summary>
    public static int TemporariesInUse => UsedTemporaries.Count;

    /// <summary>Temporary targets waiting in the pool.</summary>
    public static int TemporariesFree => FreeTemporaries.Count;

    /// <summary>A target of that size from the pool (made when none is free). Give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, FilterMode filterMode)
    {
        var t = GetTemporary(width, height);
        t.FilterMode = filterMode;
        return t;
    }

    public static RenderTexture GetTemporary(int width, int height)
    {
        for (int i = FreeTemporaries.Count - 1; i >= 0; i--)
        {
            var t = FreeTemporaries[i];
            if (t.IsDestroyed) { FreeTemporaries.RemoveAt(i); continue; }
            if (t.Width != width || t.Height != height) continue;
            FreeTemporaries.RemoveAt(i);
            UsedTemporaries.Add(t);
            return t;
        }
        var made = new RenderTexture(width, height, $"Temporary {width}x{height}") { IsTemporary = true };
        UsedTemporaries.Add(made);
        return made;
    }

    /// <summary>Returns a temporary target to the pool; others and repeated releases are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary) return;
        if (!UsedTemporaries.Remove(texture)) return;
        FreeTemporaries.Add(texture);
    }

    /// <summary>Destroys the pooled targets that nobody holds (after a size change, on low memory).</summary>
    public static void ReleaseFreeTemporaries()
    {
        foreach (var t in FreeTemporaries) Destroy(t);
        FreeTemporaries.Clear();
    }

    /// <summary>The GPU target, made on the first call while a window exists; false without one.</summary>
    internal bool TryGetTarget(out RenderTexture2D target)
    {
        target = default;
        if (IsDestroyed) return false;
        if (_generation != UIDraw.Generation) { _target = default; _generation = UIDraw.Generation; }
        if (_target.Id == 0)
        {
            if (!Raylib.IsWindowReady()) return false;
            _target = Raylib.LoadRenderTexture(Width, Height);
            if (_target.Id == 0) return false;
            _filterApplied = false;
        }
        if (!_filterApplied)
        {
            Raylib.SetTextureFilter(_target.Texture, _filterMode == FilterMode.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            // Sampling past an edge (a blur's taps) takes the edge, not the opposite side.
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _filterApplied = true;
        }
        target = _target;
        return true;
    }

    /// <summary>The colour texture (for drawing the target with raylib); false before it exists.</summary>
    public bool TryGetColorTexture(out Raylib_cs.Texture2D texture)
    {
        texture = default;
        if (!TryGetTarget(out var t)) return false;
        texture = t.Texture;
        return true;
    }

    /// <summary>Reads the target's pixels back as RGBA rows from the top (main thread, with a window).</summary>
    public byte[]? ReadPixels()
    {
        if (!TryGetTarget(out var t)) return null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(t.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[Width * Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes); }
            // GL keeps the first row at the bottom; hand rows out from the top like every other image here.
            var row = new byte[Width * 4];
            for (int y = 0; y < Height / 2; y++)
            {
                var a = bytes.AsSpan(y * row.Length, row.Length);
                var b = bytes.AsSpan((Height - 1 - y) * row.Length, row.Length);
                a.CopyTo(row); b.CopyTo(a); row.CopyTo(b);
            }
            return bytes;
        }
        finally { Raylib.UnloadImage(image); }
    }

    protected internal override void OnDestroyed()
    {
        if (_target.Id != 0 && _generation == UIDraw.Generation && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(_target);
        _target = default;
        UsedTemporaries.Remove(this);
        FreeTemporaries.Remove(this);
    }
}
