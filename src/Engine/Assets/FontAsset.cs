using Raylib_cs;

namespace Engine;

/// <summary>One glyph of a font at the font's base size, in pixels (y down from the top of the line box).</summary>
public readonly struct FontGlyph
{
    internal FontGlyph(int codepoint, int face, int offsetX, int offsetY, int advanceX, int width, int height)
    {
        Codepoint = codepoint;
        Face = face;
        OffsetX = offsetX;
        OffsetY = offsetY;
        AdvanceX = advanceX;
        Width = width;
        Height = height;
    }

    public int Codepoint { get; }

    /// <summary>Index of the font file the glyph came from (0 the main one, then the fallbacks).</summary>
    public int Face { get; }
    public int OffsetX { get; }
    public int OffsetY { get; }
    public int AdvanceX { get; }
    public int Width { get; }
    public int Height { get; }
    public bool HasImage => Width > 0 && Height > 0;
}

/// <summary>
/// A TrueType font rasterised at one base size into a glyph atlas, with fallback font files for glyphs the
/// main file lacks (CJK texts). Glyphs are loaded on demand: <see cref="RequestCharacters"/> rasterises the
/// code points a text needs, trying each file in order; a code point no file has is drawn as a substitute
/// glyph. Metrics and the atlas image are made without a window; the GPU texture is made on first draw.
/// Glyph indices never change once given out, so a text layout stays valid when glyphs are added.
/// Main thread for drawing; the glyph tables lock themselves (<see cref="SyncRoot"/>).
/// </summary>
public sealed class FontAsset : Asset
{
    public const int DefaultBaseSize = 48;

    /// <summary>Font files bigger than this are refused.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    private const int AtlasPadding = 2;
    private const int MaxMissingWarnings = 32;

    /// <summary>The main font of the default font: the DejaVu Sans of Debian's fonts-dejavu-core.</summary>
    public static string DefaultFontPath { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Fallback files of the default font, tried in order (those that exist are used).</summary>
    public static List<string> DefaultFallbackPaths { get; } = new()
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/arphic-gkai00mp/gkai00mp.ttf",
        "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
    };

    private static readonly object DefaultGate = new();
    private static FontAsset? _default;
    private static bool _defaultTried;

    private readonly byte[][] _faces;
    private readonly string[] _faceNames;
    private readonly Dictionary<int, int> _indexOf = new();
    private readonly List<FontGlyph> _glyphs = new();
    private readonly List<GlyphInfo> _infos = new();
    private readonly List<(IntPtr glyphs, int count)> _chunks = new();
    private readonly List<int> _pending = new();
    private readonly HashSet<int> _warned = new();
    private Rectangle[] _atlasRects = Array.Empty<Rectangle>();
    private int _atlasVersion = -1;
    private Image _atlas;
    private bool _hasAtlas;
    private Raylib_cs.Texture2D _texture;
    private int _textureVersion = -1;
    private int _textureGeneration = -1;
    private int _substitute = -1;

    private FontAsset(string name, byte[][] faces, string[] faceNames, int baseSize) : base(name)
    {
        _faces = faces;
        _faceNames = faceNames;
        BaseSize = baseSize;
    }

    /// <summary>Pixel height the glyphs are rasterised at; texts of other sizes scale them.</summary>
    public int BaseSize { get; }

    /// <summary>Number of font files (main plus fallbacks).</summary>
    public int FaceCount => _faces.Length;

    /// <summary>Goes up each time glyphs are added (the atlas is rebuilt on the next draw).</summary>
    public int Version { get; private set; }

    /// <summary>Lock held by layouts while they read glyphs.</summary>
    public object SyncRoot => _indexOf;

    public int GlyphCount
    {
        get { lock (SyncRoot) return _glyphs.Count; }
    }

    /// <summary>Share of the size above the baseline (for lines that mix sizes).</summary>
    public float AscentRatio => 0.8f;

    /// <summary>
    /// The default font (see <see cref="DefaultFontPath"/>), loaded on first use; null when its file is
    /// missing or unreadable (logged once). Settable, e.g. to a font from a bundle.
    /// </summary>
    public static FontAsset? Default
    {
        get
        {
            lock (DefaultGate)
            {
                if (_default is not null && _default.IsDestroyed) { _default = null; _defaultTried = false; }
                if (_default is null && !_defaultTried)
                {
                    _defaultTried = true;
                    try
                    {
                        var fallbacks = new List<string>();
                        foreach (var p in DefaultFallbackPaths) if (File.Exists(p)) fallbacks.Add(p);
                        _default = FromFile(DefaultFontPath, DefaultBaseSize, fallbacks.ToArray());
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                    {
                        EngineLog.Warning($"the default font could not be loaded from {DefaultFontPath}: {e.Message}; texts are not drawn");
                    }
                }
                return _default;
            }
        }
        set
        {
            lock (DefaultGate)
            {
                _default = value;
                _defaultTried = true;
            }
        }
    }

    /// <summary>Forgets the default font so that the next read loads it again from the configured paths.</summary>
    public static void ResetDefault()
    {
        lock (DefaultGate)
        {
            _default = null;
            _defaultTried = false;
        }
    }

    /// <summary>Loads a font file and its fallback files (missing fallbacks are skipped with a warning).</summary>
    public static FontAsset FromFile(string path, int baseSize = DefaultBaseSize, params string[] fallbackPaths)
    {
        var main = ReadFontFile(path);
        var faces = new List<byte[]> { main };
        var names = new List<string> { Path.GetFileName(path) };
        foreach (var fb in fallbackPaths ?? Array.Empty<string>())
        {
            try
            {
                faces.Add(ReadFontFile(fb));
                names.Add(Path.GetFileName(fb));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                EngineLog.Warning($"fallback font {fb} left out: {e.Message}");
            }
        }
        return Create(Path.GetFileNameWithoutExtension(path), faces.ToArray(), names.ToArray(), baseSize);
    }

    /// <summary>A font from the bytes of TrueType/OpenType files (the first is the main one).</summary>
    public static FontAsset FromBytes(string name, int baseSize, params byte[][] files)
    {
        if (files is null || files.Length == 0) throw new ArgumentException("a font needs at least one file", nameof(files));
        var names = new string[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            CheckFontBytes(files[i], $"{name}[{i}]");
            names[i] = $"{name}[{i}]";
        }
        return Create(name, files, names, baseSize);
    }

    private static FontAsset Create(string name, byte[][] faces, string[] names, int baseSize)
    {
        if (baseSize < 4 || baseSize > 256) throw new ArgumentOutOfRangeException(nameof(baseSize), "base size must be 4 to 256 pixels");
        var font = new FontAsset(name, faces, names, baseSize);
        // The printable ASCII range up front: most texts need nothing more.
        Span<int> ascii = stackalloc int[95];
        for (int i = 0; i < ascii.Length; i++) ascii[i] = 32 + i;
        font.RequestCodepoints(ascii);
        lock (font.SyncRoot)
        {
            if (!font._indexOf.TryGetValue('A', out var a) || a < 0)
            {
                font.OnDestroyed();
                throw new InvalidDataException($"font '{name}' could not be read (no glyph for 'A' in its main file)");
            }
            // The replacement character, else a white square, else a question mark.
            ReadOnlySpan<int> substitutes = [0xFFFD, 0x25A1, '?'];
            for (int i = 0; i < substitutes.Length; i++)
            {
                font.RequestCodepointsLocked(substitutes.Slice(i, 1), warn: false);
                if (font._indexOf.TryGetValue(substitutes[i], out var s) && s >= 0) { font._substitute = s; break; }
            }
        }
        return font;
    }

    private static byte[] ReadFontFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"font file not found: {path}", path);
        if (info.Length > MaxFileBytes) throw new InvalidDataException($"font file {path} is larger than {MaxFileBytes} bytes");
        var bytes = File.ReadAllBytes(path);
        CheckFontBytes(bytes, path);
        return bytes;
    }

    /// <summary>Only single TrueType/OpenType files reach the rasteriser (collections it cannot read).</summary>
    private static void CheckFontBytes(byte[] bytes, string what)
    {
        if (bytes is null || bytes.Length < 12) throw new InvalidDataException($"{what} is not a font file (too short)");
        if (bytes.Length > MaxFileBytes) throw new InvalidDataException($"{what} is larger than {MaxFileBytes} bytes");
        uint tag = (uint)(bytes[0] << 24 | bytes[1] << 16 | bytes[2] << 8 | bytes[3]);
        if (tag == 0x74746366) throw new InvalidDataException($"{what} is a font collection (.ttc), which is not supported");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
            throw new InvalidDataException($"{what} is not a TrueType or OpenType font");
    }

    /// <summary>Rasterises the code points of <paramref name="text"/> that are not loaded yet; true when glyphs were added.</summary>
    public bool RequestCharacters(ReadOnlySpan<char> text)
    {
        bool added = RequestCharactersLocked(text);
        if (added) RaiseRebuilt();
        return added;
    }

    /// <summary>
    /// Raised (on the thread that asked for the glyphs, outside the font's lock) when glyphs were added: the
    /// atlas is laid out again, so texture coordinates taken from the font earlier are stale.
    /// </summary>
    public static event Action<FontAsset>? Rebuilt;

    private void RaiseRebuilt()
    {
        try { Rebuilt?.Invoke(this); }
        catch (Exception e) { EngineLog.Error($"a font-rebuilt handler failed for '{Name}': {e}"); }
    }

    private bool RequestCharactersLocked(ReadOnlySpan<char> text)
    {
        lock (SyncRoot)
        {
            _pending.Clear();
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                QueueLocked(cp);
            }
            return LoadPendingLocked(warn: true);
        }
    }

    public bool RequestCodepoints(ReadOnlySpan<int> codepoints)
    {
        bool added;
        lock (SyncRoot) added = RequestCodepointsLocked(codepoints, warn: true);
        if (added) RaiseRebuilt();
        return added;
    }

    private bool RequestCodepointsLocked(ReadOnlySpan<int> codepoints, bool warn)
    {
        _pending.Clear();
        foreach (var cp in codepoints) QueueLocked(cp);
        return LoadPendingLocked(warn);
    }

    private void QueueLocked(int cp)
    {
        if (cp < 32 || (cp >= 0xD800 && cp <= 0xDFFF) || cp > 0x10FFFF) return;
        if (_indexOf.ContainsKey(cp) || _pending.Contains(cp)) return;
        _pending.Add(cp);
    }

    /// <summary>Whether the code point was loaded and some font file has it.</summary>
    public bool HasGlyph(int codepoint)
    {
        lock (SyncRoot) return _indexOf.TryGetValue(codepoint, out var i) && i >= 0;
    }

    /// <summary>
    /// The glyph index of a loaded code point; a code point no file has answers the substitute glyph,
    /// one never requested -1 (as does a missing glyph when the font has no substitute). Call under <see cref="SyncRoot"/>
    /// or after <see cref="RequestCharacters"/> on the same thread.
    /// </summary>
    public int GetGlyphIndex(int codepoint)
    {
        lock (SyncRoot)
        {
            if (!_indexOf.TryGetValue(codepoint, out var i)) return -1;
            return i >= 0 ? i : _substitute;
        }
    }

    public FontGlyph GetGlyph(int index)
    {
        lock (SyncRoot) return _glyphs[index];
    }

    /// <summary>Index of the glyph drawn for code points no font file has, or -1.</summary>
    public int SubstituteGlyph => _substitute;

    private unsafe bool LoadPendingLocked(bool warn)
    {
        if (_pending.Count == 0) return false;
        if (IsDestroyed) return false;
        int added = 0;
        var want = _pending.ToArray();
        var resolved = new bool[want.Length];
        int left = want.Length;
        for (int face = 0; face < _faces.Length && left > 0; face++)
        {
            var cps = new int[left];
            var slot = new int[left];
            for (int i = 0, k = 0; i < want.Length; i++)
                if (!resolved[i]) { cps[k] = want[i]; slot[k] = i; k++; }
            GlyphInfo* g;
            fixed (byte* data = _faces[face])
            fixed (int* c = cps)
                g = Raylib.LoadFontData(data, _faces[face].Length, BaseSize, c, cps.Length, FontType.Default);
            if (g == null)
            {
                EngineLog.Warning($"font file {_faceNames[face]} could not be read");
                continue;
            }
            int found = 0;
            for (int k = 0; k < cps.Length; k++)
            {
                var info = g[k];
                // A code point the file lacks comes back without advance and without image.
                if (info.AdvanceX <= 0 && info.Image.Data == null) continue;
                resolved[slot[k]] = true;
                left--;
                found++;
                _indexOf[cps[k]] = _glyphs.Count;
                _glyphs.Add(new FontGlyph(cps[k], face, info.OffsetX, info.OffsetY, info.AdvanceX, info.Image.Width, info.Image.Height));
                _infos.Add(info);
                added++;
            }
            if (found > 0) _chunks.Add(((IntPtr)g, cps.Length));
            else Raylib.UnloadFontData(g, cps.Length);
        }
        for (int i = 0; i < want.Length; i++)
        {
            if (resolved[i]) continue;
            _indexOf[want[i]] = -1;
            if (warn && _warned.Count < MaxMissingWarnings && _warned.Add(want[i]))
                EngineLog.Warning($"font '{Name}' has no glyph for U+{want[i]:X4}; a substitute is drawn");
        }
        _pending.Clear();
        if (added > 0) Version++;
        return added > 0;
    }

    /// <summary>Builds the atlas image for the current glyphs when they changed; false when there are none.</summary>
    public bool BuildAtlas()
    {
        lock (SyncRoot) return BuildAtlasLocked();
    }

    /// <summary>Size of the last atlas image built (0 when none).</summary>
    public (int width, int height) AtlasSize { get; private set; }

    private unsafe bool BuildAtlasLocked()
    {
        if (IsDestroyed || _infos.Count == 0) return false;
        if (_atlasVersion == Version && _hasAtlas) return true;
        if (_hasAtlas) { Raylib.UnloadImage(_atlas); _hasAtlas = false; }
        var infos = _infos.ToArray();
        Rectangle* recs = null;
        Image atlas;
        fixed (GlyphInfo* p = infos)
            atlas = Raylib.GenImageFontAtlas(p, &recs, infos.Length, BaseSize, AtlasPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            if (recs != null) Raylib.MemFree(recs);
            EngineLog.Error($"font '{Name}': the glyph atlas could not be built");
            return false;
        }
        if (_atlasRects.Length < infos.Length) _atlasRects = new Rectangle[Math.Max(infos.Length, _atlasRects.Length * 2)];
        for (int i = 0; i < infos.Length; i++) _atlasRects[i] = recs[i];
        Raylib.MemFree(recs);
        _atlas = atlas;
        _hasAtlas = true;
        _atlasVersion = Version;
        AtlasSize = (atlas.Width, atlas.Height);
        return true;
    }

    /// <summary>Where glyph <paramref name="index"/> lies in the atlas (without padding); valid after a build.</summary>
    public Rectangle GetAtlasRect(int index)
    {
        lock (SyncRoot) return (uint)index < (uint)_atlasRects.Length ? _atlasRects[index] : default;
    }

    internal int Padding => AtlasPadding;

    /// <summary>The atlas image of the last build (gray and alpha); call under <see cref="SyncRoot"/>.</summary>
    internal bool TryGetAtlasImage(out Image image)
    {
        image = _atlas;
        return _hasAtlas && _atlasVersion == Version;
    }

    /// <summary>Atlas rectangles by glyph index; read under <see cref="SyncRoot"/>, after a texture or atlas build.</summary>
    internal ReadOnlySpan<Rectangle> AtlasRects => _atlasRects;

    /// <summary>
    /// The atlas texture, rebuilt and uploaded when glyphs were added since the last upload. Main thread,
    /// with a window; false otherwise.
    /// </summary>
    public bool TryGetTexture(out Raylib_cs.Texture2D texture)
    {
        texture = default;
        if (IsDestroyed || !Raylib.IsWindowReady()) return false;
        lock (SyncRoot)
        {
            // A texture of an earlier window died with its GL context: make a new one, free nothing.
            if (_textureGeneration != UIDraw.Generation) _texture = default;
            if (_textureVersion != Version || _texture.Id == 0)
            {
                if (!BuildAtlasLocked()) return false;
                if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
                _texture = Raylib.LoadTextureFromImage(_atlas);
                if (_texture.Id == 0) return false;
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
                _textureVersion = Version;
                _textureGeneration = UIDraw.Generation;
            }
            texture = _texture;
            return true;
        }
    }

    protected internal override unsafe void OnDestroyed()
    {
        lock (SyncRoot)
        {
            if (_texture.Id != 0 && _textureGeneration == UIDraw.Generation && Raylib.IsWindowReady()) Raylib.UnloadTexture(_texture);
            _texture = default;
            _textureVersion = -1;
            if (_hasAtlas) Raylib.UnloadImage(_atlas);
            _hasAtlas = false;
            foreach (var (glyphs, count) in _chunks) Raylib.UnloadFontData((GlyphInfo*)glyphs, count);
            _chunks.Clear();
            _infos.Clear();
        }
    }
}
