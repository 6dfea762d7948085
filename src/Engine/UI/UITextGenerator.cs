/*
 * Turns a string and its settings into positioned glyph quads in three passes: Parse resolves tags
 * into styled characters, BreakLines groups these into lines and decides how many show, and
 * BuildQuads places the glyphs of the shown lines. Populate runs them in that order under the
 * font's lock, and best fit repeats only the line breaking while it searches for a size. The
 * passes hand their results over in shared lists, so an instance holds one layout at a time, and
 * measuring a preferred size replaces it.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Lays a text out in a rectangle: rich-text tags (&lt;color&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size&gt;, &lt;link&gt;;
/// &lt;font&gt; and &lt;sprite&gt; only name assets, see <see cref="FontNames"/>; a tag that is not well formed or
/// not closed in order stays literal text), line breaks at '\n', word wrap (and
/// breaks around CJK characters), vertical truncation, alignment and best fit. The result is a list of
/// glyph quads and the number of source characters that are visible: the whole text's length when
/// everything fits. Buffers are reused, so laying out a text again allocates nothing once they are grown.
/// </summary>
public sealed class UITextGenerator
{
    /// <summary>
    /// One code point of the text with the style that the tags around it gave. It holds nothing
    /// that depends on the layout's size, so best fit can try many sizes on a single parse.
    /// </summary>
    private struct Styled
    {
        public int Codepoint;
        /// <summary>
        /// Source to SourceEnd (exclusive) is the range in the original string, tags counted, so a
        /// surrogate pair spans two units.
        /// </summary>
        public int Source;
        public int SourceEnd;
        public int Size; // 0: the layout's size
        public Vector4 Color;
        public bool HasColor;
        public bool Bold;
        /// <summary>
        /// Negative when there is no glyph to use, as for control characters; BuildQuads then tries
        /// the font's substitute glyph.
        /// </summary>
        public int Glyph;
        public int Advance; // at the font's base size
    }

    /// <summary>
    /// Start and End index _chars, End exclusive. The '\n' that ends a line belongs to no line.
    /// </summary>
    private struct Line
    {
        public int Start, End;
        /// <summary>
        /// Measured up to the last non-blank character, so trailing blanks do not shift centred or
        /// right-aligned lines.
        /// </summary>
        public float Width;
        public float MaxSize;
        /// <summary>
        /// Filled in by the second loop of BreakLines, which stops at the first line that is cut.
        /// </summary>
        public float Top;
        public int SourceStart;
    }

    private readonly List<Styled> _chars = new();
    private readonly List<Line> _lines = new();
    private readonly List<UIGlyphQuad> _quads = new();
    /// <summary>
    /// The last entry is the colour in force; closing a tag brings back the one around it.
    /// </summary>
    private readonly List<Vector4> _colorStack = new();
    private readonly List<UITextLink> _links = new();
    /// <summary>
    /// Index in _links of the link still waiting for its closing tag, or -1.
    /// </summary>
    private int _openLink = -1;
    private readonly List<int> _sizeStack = new();
    private readonly List<string> _fontNames = new();
    private readonly List<string> _spriteAssetNames = new();
    /// <summary>
    /// Counts open font tags only to tell whether a closing one has a partner; glyphs come from the
    /// settings' font regardless.
    /// </summary>
    private int _fontDepth;

    /// <summary>
    /// These five fields are the key under which _chars and the tag lists stay valid. The text is
    /// compared by reference, so an equal but separate string is parsed again.
    /// </summary>
    private string? _parsedText;
    private bool _parsedRich;
    private FontStyle _parsedStyle;
    private FontAsset? _parsedFont;
    private int _parsedFontVersion = -1;
    private int _visibleLines;

    /// <summary>Source characters shown: the text's length (UTF-16 units) when every line fits.</summary>
    public int CharacterCountVisible { get; private set; }

    public int CharacterCount { get; private set; }
    public int LineCount => _lines.Count;
    public int VisibleLineCount => _visibleLines;

    /// <summary>The font size the layout was made at (the best-fit result when best fit is on).</summary>
    public int FontSizeUsed { get; private set; }

    /// <summary>Width of the widest shown line and height of the shown lines.</summary>
    public Vector2 Size { get; private set; }

    public int QuadCount => _quads.Count;
    public UIGlyphQuad GetQuad(int index) => _quads[index];
    /// <summary>
    /// A view of the list's own storage: finish with it before the next Populate, which clears and
    /// refills that list.
    /// </summary>
    public ReadOnlySpan<UIGlyphQuad> Quads => CollectionsMarshal.AsSpan(_quads);

    /// <summary>The &lt;link="id"&gt; spans of the last rich text laid out, by source index.</summary>
    public IReadOnlyList<UITextLink> Links => _links;

    /// <summary>The names of the &lt;font="name"&gt; tags of the last rich text laid out, in order.</summary>
    public IReadOnlyList<string> FontNames => _fontNames;

    /// <summary>
    /// The asset names of the &lt;sprite="asset" ...&gt; tags of the last rich text laid out, in order; an empty
    /// name for a tag without one (&lt;sprite name="icon"&gt;, &lt;sprite index=2&gt;).
    /// </summary>
    public IReadOnlyList<string> SpriteAssetNames => _spriteAssetNames;

    /// <summary>The font the last layout used (quads index its glyphs).</summary>
    public FontAsset? Font { get; private set; }

    /// <summary>Lays <paramref name="text"/> out; false (and an empty layout) without a font.</summary>
    public bool Populate(string? text, in UITextSettings settings)
    {
        text ??= string.Empty;
        _quads.Clear();
        _lines.Clear();
        _visibleLines = 0;
        CharacterCountVisible = 0;
        CharacterCount = text.Length;
        Size = Vector2.Zero;
        FontSizeUsed = Math.Max(1, settings.FontSize);
        var font = settings.Font;
        Font = font;
        if (font is null || font.IsDestroyed)
        {
            // The name lists are emptied here, so the parse key must go too; otherwise the same
            // text with its old font would skip Parse and leave them empty.
            _fontNames.Clear();
            _spriteAssetNames.Clear();
            _parsedText = null;
            return false;
        }
        // Held across all passes, so glyph indexes found while parsing still match the metrics
        // read when lines and quads are made, as long as changes to the font take the same lock.
        lock (font.SyncRoot)
        {
            Parse(text, settings.RichText, settings.FontStyle, font);
            float w = settings.Extents.X, h = settings.Extents.Y;
            bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
            bool truncate = settings.VerticalOverflow == VerticalWrapMode.Truncate;
            int size = Math.Max(1, settings.FontSize);
            if (settings.ResizeTextForBestFit)
            {
                // A minimum above the maximum gives way to it: 40 and 20 leave only size 20 to
                // try.
                int lo = Math.Max(1, Math.Min(settings.ResizeTextMinSize, settings.ResizeTextMaxSize));
                int hi = Math.Max(lo, settings.ResizeTextMaxSize);
                // The largest size at which everything shows; the minimum when none does.
                if (Fits(text, font, hi, w, h, wrap, truncate, settings.LineSpacing)) lo = hi;
                else
                {
                    // Binary search between sizes. Rounding the middle up is what ends it: with lo
                    // 10 and hi 11 the middle is 11, whereas rounding down would give 10 and a
                    // fitting size would leave lo unchanged forever.
                    while (lo < hi)
                    {
                        int mid = (lo + hi + 1) / 2;
                        if (Fits(text, font, mid, w, h, wrap, truncate, settings.LineSpacing)) lo = mid;
                        else hi = mid - 1;
                    }
                }
                size = lo;
            }
            FontSizeUsed = size;
            // Needed after best fit as well, because the last size tried may not be the one chosen
            // and _lines still holds that trial.
            BreakLines(text, font, size, w, h, wrap, truncate, settings.LineSpacing);
            BuildQuads(font, size, settings);
        }
        return true;
    }

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public float GetPreferredWidth(string? text, UITextSettings settings)
    {
        // With wrapping off only '\n' ends a line, with truncation off no line is left out of the
        // widest, and with best fit off the measure is at FontSize. The result is 0 without a
        // font.
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        Populate(text, settings);
        return Size.X;
    }

    /// <summary>Height the text needs at the settings' width.</summary>
    public float GetPreferredHeight(string? text, UITextSettings settings)
    {
        // The wrap mode stays as set, so the width in Extents still decides the number of lines;
        // the height in Extents no longer matters.
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        Populate(text, settings);
        return Size.Y;
    }

    /// <summary>
    /// Only truncation can make this false: without it every size passes and best fit ends at the
    /// maximum. Width never fails a size by itself, it only adds lines. A cut empty last line still
    /// passes, since it starts at the text's length.
    /// </summary>
    private bool Fits(string text, FontAsset font, int size, float w, float h, bool wrap, bool truncate, float spacing)
    {
        BreakLines(text, font, size, w, h, wrap, truncate, spacing);
        return CharacterCountVisible == text.Length;
    }

    // ---- parsing ------------------------------------------------------------------------------

    private void Parse(string text, bool rich, FontStyle style, FontAsset font)
    {
        // Glyphs of a new text may enlarge the font first; the parse stays valid while text and font stand.
        font.RequestCharacters(text);
        // The version is compared after RequestCharacters, so if that call changed it, the glyph
        // indexes and advances stored in _chars are looked up again.
        if (ReferenceEquals(text, _parsedText) && rich == _parsedRich && style == _parsedStyle
            && ReferenceEquals(font, _parsedFont) && font.Version == _parsedFontVersion) return;
        _chars.Clear();
        _colorStack.Clear();
        _links.Clear();
        _openLink = -1;
        _sizeStack.Clear();
        _fontNames.Clear();
        _spriteAssetNames.Clear();
        _fontDepth = 0;
        // A bold font style counts as one open level, so a lone closing b tag is accepted and ends
        // it.
        int bold = style is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        int italic = 0;
        int i = 0;
        while (i < text.Length)
        {
            // When the tag is refused, the '<' goes on as an ordinary character and the scan
            // resumes right behind it, which is how a bad tag shows as typed.
            if (rich && text[i] == '<' && TryTag(text, i, ref bold, ref italic, out int after))
            {
                i = after;
                continue;
            }
            // A valid surrogate pair becomes one code point, and half a pair on its own becomes
            // U+FFFD, the replacement character.
            int cp = text[i];
            int end = i + 1;
            if (char.IsHighSurrogate(text[i]) && end < text.Length && char.IsLowSurrogate(text[end]))
            {
                cp = char.ConvertToUtf32(text[i], text[end]);
                end++;
            }
            else if (char.IsSurrogate(text[i])) cp = 0xFFFD;
            var s = new Styled
            {
                Codepoint = cp,
                Source = i,
                SourceEnd = end,
                Size = _sizeStack.Count > 0 ? _sizeStack[^1] : 0,
                HasColor = _colorStack.Count > 0,
                Color = _colorStack.Count > 0 ? _colorStack[^1] : default,
                Bold = bold > 0,
                Glyph = -1,
            };
            // Control characters keep glyph -1 and advance 0; later passes recognise '\n' and '\t'
            // by their code point.
            if (cp >= 32)
            {
                s.Glyph = font.GetGlyphIndex(cp);
                if (s.Glyph >= 0) s.Advance = font.GetGlyph(s.Glyph).AdvanceX;
            }
            _chars.Add(s);
            i = end;
        }
        _parsedText = text;
        _parsedRich = rich;
        _parsedStyle = style;
        _parsedFont = font;
        _parsedFontVersion = font.Version;
    }

    /// <summary>
    /// Counts both brackets. It bounds the search that each '&lt;' starts, and a longer tag, such
    /// as a link with a long id, stays literal.
    /// </summary>
    private const int MaxTagLength = 48;

    /// <summary>
    /// On success, after is the index behind the '&gt;'. On false no depth, stack or list has
    /// changed, so the caller can treat the '&lt;' as text. Each kind of tag has its own depth, so
    /// different kinds may overlap; a closing tag is refused only when none of its kind is open.
    /// </summary>
    private bool TryTag(string text, int at, ref int bold, ref int italic, out int after)
    {
        after = at;
        int limit = Math.Min(text.Length, at + MaxTagLength);
        int gt = -1;
        for (int k = at + 1; k < limit; k++)
        {
            if (text[k] == '>') { gt = k; break; }
            // A second '<' before any '>' makes the first one literal; the later one gets its own
            // try when the scan reaches it.
            if (text[k] == '<') return false;
        }
        if (gt < 0) return false;
        var body = text.AsSpan(at + 1, gt - at - 1);
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        // Taken before the split at '=', because this tag may hold several attributes. It adds a
        // name to the list but no character, so it takes no room in the line.
        if (!closing && body.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            if (!TrySpriteTag(body[6..], out var asset)) return false;
            _spriteAssetNames.Add(asset);
            after = gt + 1;
            return true;
        }
        int eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : Unquote(body[(eq + 1)..]);
        if (closing && eq >= 0) return false;
        if (Is(name, "b"))
        {
            if (eq >= 0) return false;
            if (closing) { if (bold <= 0) return false; bold--; }
            else bold++;
        }
        else if (Is(name, "i"))
        {
            if (eq >= 0) return false;
            if (closing) { if (italic <= 0) return false; italic--; }
            else italic++;
        }
        else if (Is(name, "color"))
        {
            if (closing)
            {
                if (_colorStack.Count == 0) return false;
                _colorStack.RemoveAt(_colorStack.Count - 1);
            }
            else
            {
                if (!TryParseColor(value, out var c)) return false;
                _colorStack.Add(c);
            }
        }
        else if (Is(name, "link"))
        {
            if (closing)
            {
                if (_openLink < 0) return false;
                // The end is inclusive. With an 11-character opening tag at index 0 and the text
                // "Go", the link covers 11 to 12 and its closing tag starts at 13.
                _links[_openLink] = _links[_openLink] with { LastSource = at - 1 };
                _openLink = -1;
            }
            else
            {
                // Links do not nest: an opening tag inside an open link stays literal. One that is
                // never closed keeps int.MaxValue as its end and so runs to the end of the text.
                if (_openLink >= 0) return false;
                _openLink = _links.Count;
                _links.Add(new UITextLink(value.ToString(), gt + 1, int.MaxValue));
            }
        }
        else if (Is(name, "font"))
        {
            if (closing)
            {
                if (eq >= 0 || _fontDepth <= 0) return false;
                _fontDepth--;
            }
            else
            {
                if (value.IsEmpty) return false;
                _fontDepth++;
                _fontNames.Add(value.ToString());
            }
        }
        else if (Is(name, "size"))
        {
            if (closing)
            {
                if (_sizeStack.Count == 0) return false;
                _sizeStack.RemoveAt(_sizeStack.Count - 1);
            }
            else
            {
                // NumberStyles.None takes digits only, so "24" and "24px" both give 24, while "+2"
                // and "50%" leave the tag literal.
                if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
                if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int px)
                    || px < 1 || px > 1000) return false;
                _sizeStack.Add(px);
            }
        }
        else return false;
        after = gt + 1;
        return true;
    }

    // After "sprite": an optional ="asset" (or =asset), then name="..." or index=N attributes, at least one of the
    // three; anything else leaves the tag literal.
    private static bool TrySpriteTag(ReadOnlySpan<char> rest, out string asset)
    {
        // For example ="icons" index=2 gives the asset icons, and name=star gives an empty asset.
        // With nothing after the tag's name, any stays false and the tag is literal.
        asset = string.Empty;
        bool any = false;
        int pos = 0;
        if (rest.Length > 0 && rest[0] == '=')
        {
            if (!TakeValue(rest, ref pos, out int at, out int length) || length == 0) return false;
            asset = rest.Slice(at, length).ToString();
            any = true;
        }
        while (true)
        {
            int before = pos;
            while (pos < rest.Length && rest[pos] == ' ') pos++;
            if (pos == rest.Length) return any;
            if (pos == before) return false; // attributes are set apart by blanks
            int eq = rest[pos..].IndexOf('=');
            // Refuses both a word without '=' and an '=' without a key before it.
            if (eq <= 0) return false;
            var key = rest.Slice(pos, eq);
            pos += eq;
            if (!TakeValue(rest, ref pos, out int at, out int length) || length == 0) return false;
            if (Is(key, "index"))
            {
                if (!int.TryParse(rest.Slice(at, length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)) return false;
            }
            else if (!Is(key, "name")) return false;
            any = true;
        }
    }

    // At the "=" at pos: the quoted value, or the value up to the next blank; pos moves past it.
    private static bool TakeValue(ReadOnlySpan<char> s, ref int pos, out int at, out int length)
    {
        // For ="my set" with pos 0, at becomes 2, length 6 and pos 9, just behind the closing
        // quote. A missing closing quote fails; an empty value succeeds with length 0, which the
        // callers refuse.
        pos++;
        at = pos;
        length = 0;
        if (pos < s.Length && (s[pos] == '"' || s[pos] == '\''))
        {
            int close = s[(pos + 1)..].IndexOf(s[pos]);
            if (close < 0) return false;
            at = pos + 1;
            length = close;
            pos = at + close + 1;
            return true;
        }
        int blank = s[pos..].IndexOf(' ');
        length = blank < 0 ? s.Length - pos : blank;
        pos += length;
        return true;
    }

    private static bool Is(ReadOnlySpan<char> s, string name) => s.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // Only a matching pair is removed; a quote at one end stays part of the value.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Vector4 color)
    {
        color = default;
        if (v.Length > 1 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is 3 or 4)
            {
                // Alpha starts at 1, so the forms without an alpha digit are opaque.
                Span<float> c = stackalloc float[4] { 1, 1, 1, 1 };
                for (int k = 0; k < hex.Length; k++)
                {
                    int d = Hex(hex[k]);
                    if (d < 0) return false;
                    // Multiplying by 17 doubles the digit: 8 becomes 136, the same as hex 88, and
                    // F becomes 255.
                    c[k] = d * 17 / 255f;
                }
                color = new Vector4(c[0], c[1], c[2], c[3]);
                return true;
            }
            if (hex.Length is 6 or 8)
            {
                Span<float> c = stackalloc float[4] { 1, 1, 1, 1 };
                for (int k = 0; k < hex.Length; k += 2)
                {
                    int hi = Hex(hex[k]), lo = Hex(hex[k + 1]);
                    if (hi < 0 || lo < 0) return false;
                    c[k / 2] = (hi * 16 + lo) / 255f;
                }
                color = new Vector4(c[0], c[1], c[2], c[3]);
                return true;
            }
            return false;
        }
        foreach (var (name, r, g, b) in NamedColors)
        {
            if (!v.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            color = new Vector4(r / 255f, g / 255f, b / 255f, 1f);
            return true;
        }
        return false;
    }

    private static readonly (string name, int r, int g, int b)[] NamedColors =
    {
        ("black", 0, 0, 0), ("blue", 0, 0, 255), ("brown", 165, 42, 42), ("cyan", 0, 255, 255), ("aqua", 0, 255, 255),
        ("darkblue", 0, 0, 160), ("fuchsia", 255, 0, 255), ("magenta", 255, 0, 255), ("green", 0, 128, 0),
        ("grey", 128, 128, 128), ("gray", 128, 128, 128), ("lightblue", 173, 216, 230), ("lime", 0, 255, 0),
        ("maroon", 128, 0, 0), ("navy", 0, 0, 128), ("olive", 128, 128, 0), ("orange", 255, 165, 0),
        ("purple", 128, 0, 128), ("red", 255, 0, 0), ("silver", 192, 192, 192), ("teal", 0, 128, 128),
        ("white", 255, 255, 255), ("yellow", 255, 255, 0),
    };

    /// <summary>
    /// Returns -1 for anything but a hex digit, which callers must test before using the value.
    /// </summary>
    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    // ---- lines --------------------------------------------------------------------------------

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>Characters between which a line may break without a space (CJK scripts).</summary>
    public static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x2FA1F);

    /// <summary>
    /// Pixels the pen moves for one character at the given layout size; a size tag overrides that
    /// size, also during best fit. An advance of 20 in a font of base size 40 gives 10 at size 20.
    /// BreakLines and BuildQuads must both use this, or glyphs would drift from the measured
    /// widths.
    /// </summary>
    private float Advance(in Styled c, FontAsset font, int size)
    {
        int px = c.Size > 0 ? c.Size : size;
        float scale = px / (float)font.BaseSize;
        float adv;
        if (c.Codepoint == '\t')
        {
            // A tab is a fixed four spaces wide, not a jump to a tab stop; without a space glyph,
            // a quarter of the base size stands for each space.
            int space = font.GetGlyphIndex(' ');
            adv = 4 * (space >= 0 ? font.GetGlyph(space).AdvanceX : font.BaseSize / 4) * scale;
        }
        else if (c.Codepoint < 32) return 0f;
        else adv = c.Advance * scale;
        if (c.Bold && c.Glyph >= 0) adv += BoldOffset(px);
        return adv;
    }

    /// <summary>
    /// How far right the second copy of a bold glyph is drawn, and how much wider it is laid out:
    /// 1.2 at size 20, and never under 1, as at size 10.
    /// </summary>
    internal static float BoldOffset(int size) => Math.Max(1f, size * 0.06f);

    /// <summary>
    /// Fills each line greedily in one pass, then stacks the lines and finds the first that does
    /// not fit. With 10-pixel characters and a width of 50, "abc defg" overflows at 'e', goes back
    /// to the break after the space, and gives "abc " with width 30, then "defg".
    /// </summary>
    private void BreakLines(string text, FontAsset font, int size, float w, float h, bool wrap, bool truncate, float spacing)
    {
        _lines.Clear();
        var chars = CollectionsMarshal.AsSpan(_chars);
        int n = chars.Length;
        const float Eps = 0.01f;
        int start = 0, sourceStart = 0;
        // The pen counts blanks, while width stops at the last visible character; the overflow
        // test uses the pen and alignment uses the width.
        float pen = 0, width = 0, maxSize = 0;
        // Index at which the next line would start if the current one had to break, or -1. The two
        // values below are the line's measures at that point, saved because width and maxSize move
        // on past it.
        int breakAt = -1;
        float widthAtBreak = 0, maxAtBreak = 0;
        int i = 0;
        while (i < n)
        {
            ref readonly var c = ref chars[i];
            // Ends the line whatever the wrap mode. A text ending in '\n' therefore has one more,
            // empty line.
            if (c.Codepoint == '\n')
            {
                AddLine(start, i, width, maxSize, size, sourceStart);
                start = i + 1;
                sourceStart = c.SourceEnd;
                pen = width = maxSize = 0;
                breakAt = -1;
                i++;
                continue;
            }
            int px = c.Size > 0 ? c.Size : size;
            float adv = Advance(c, font, size);
            bool space = IsSpace(c.Codepoint);
            bool cjk = IsCjk(c.Codepoint);
            if (cjk && i > start)
            {
                breakAt = i;
                widthAtBreak = width;
                maxAtBreak = maxSize;
            }
            // Blanks never start a wrap, so they may hang over the edge. Asking for i > start puts
            // at least one character on each line, which keeps the loop moving even at width 0.
            // Eps absorbs rounding in the summed advances.
            if (wrap && !space && i > start && c.Codepoint >= 32 && pen + adv > w + Eps)
            {
                int end;
                float lineWidth, lineMax;
                // Without a recorded break, a word wider than the line is split right before the
                // character that overflows.
                if (breakAt > start) { end = breakAt; lineWidth = widthAtBreak; lineMax = maxAtBreak; }
                else { end = i; lineWidth = width; lineMax = maxSize; }
                AddLine(start, end, lineWidth, lineMax, size, sourceStart);
                start = end;
                sourceStart = chars[end].Source;
                pen = width = maxSize = 0;
                breakAt = -1;
                // Goes back to the first character of the new line, since those after the break
                // must be measured again from pen 0.
                i = start;
                continue;
            }
            pen += adv;
            if (c.Codepoint >= 32 || c.Codepoint == '\t') maxSize = Math.Max(maxSize, px);
            if (!space && c.Codepoint >= 32) width = pen;
            if (space || cjk)
            {
                // Each further blank moves the break along, so a run of blanks stays at the end of
                // the earlier line.
                breakAt = i + 1;
                widthAtBreak = width;
                maxAtBreak = maxSize;
            }
            i++;
        }
        // Added even when nothing is left, so an empty text has one line and a preferred height of
        // one font size.
        AddLine(start, n, width, maxSize, size, sourceStart);

        // Lines below the rectangle are cut when truncating; the first one that does not fit ends the text.
        var lines = CollectionsMarshal.AsSpan(_lines);
        float top = 0;
        int visible = lines.Length;
        for (int k = 0; k < lines.Length; k++)
        {
            lines[k].Top = top;
            // Spacing moves the next line's top but not a line's own height. At size 20, spacing
            // 1.5 and height 45, the second line spans 30 to 50, which is over 45.5, so one line
            // shows. Even the first line can be cut.
            if (truncate && top + lines[k].MaxSize > h + 0.5f) { visible = k; break; }
            top += lines[k].MaxSize * spacing;
        }
        _visibleLines = visible;
        // The start of the first cut line in the source, so tags and line breaks before it count
        // as visible.
        CharacterCountVisible = visible == lines.Length ? text.Length : lines[visible].SourceStart;
    }

    /// <summary>
    /// A line without sized characters takes the layout's size as its height, so blank lines keep
    /// their room.
    /// </summary>
    private void AddLine(int start, int end, float width, float maxSize, int size, int sourceStart) =>
        _lines.Add(new Line { Start = start, End = end, Width = width, MaxSize = maxSize > 0 ? maxSize : size, SourceStart = sourceStart });

    private void BuildQuads(FontAsset font, int size, in UITextSettings settings)
    {
        _quads.Clear();
        var lines = CollectionsMarshal.AsSpan(_lines);
        var chars = CollectionsMarshal.AsSpan(_chars);
        if (_visibleLines == 0) { Size = Vector2.Zero; return; }
        float blockHeight = lines[_visibleLines - 1].Top + lines[_visibleLines - 1].MaxSize;
        float widest = 0;
        for (int k = 0; k < _visibleLines; k++) widest = Math.Max(widest, lines[k].Width);
        Size = new Vector2(widest, blockHeight);
        int anchor = (int)settings.Alignment;
        // The anchor counts row by row through a three by three grid: 5 gives column 2, right, and
        // row 1, middle.
        int column = anchor % 3, row = anchor / 3;
        float w = settings.Extents.X, h = settings.Extents.Y;
        // Negative when the block is taller than the rectangle, so overflowing text spills out
        // evenly at both ends in the middle row and at the top in the last row.
        float offY = row == 0 ? 0 : row == 1 ? (h - blockHeight) * 0.5f : h - blockHeight;
        float ascent = font.AscentRatio;
        int sub = font.SubstituteGlyph;
        for (int k = 0; k < _visibleLines; k++)
        {
            ref readonly var line = ref lines[k];
            // Each line is aligned by its own width, not by that of the widest line.
            float offX = column == 0 ? 0 : column == 1 ? (w - line.Width) * 0.5f : w - line.Width;
            float pen = 0;
            for (int i = line.Start; i < line.End; i++)
            {
                ref readonly var c = ref chars[i];
                float adv = Advance(c, font, size);
                if (c.Codepoint > 32 && !IsSpace(c.Codepoint))
                {
                    int glyph = c.Glyph >= 0 ? c.Glyph : sub;
                    if (glyph >= 0)
                    {
                        var g = font.GetGlyph(glyph);
                        if (g.HasImage)
                        {
                            int px = c.Size > 0 ? c.Size : size;
                            float scale = px / (float)font.BaseSize;
                            float x = offX + pen + g.OffsetX * scale;
                            // Lowers smaller characters so that all share a baseline: at ascent
                            // 0.8, size 20 in a line of 40 moves down 16, and 16 + 20 * 0.8 equals
                            // 40 * 0.8.
                            float y = offY + line.Top + (line.MaxSize - px) * ascent + g.OffsetY * scale;
                            _quads.Add(new UIGlyphQuad(glyph, x, y, scale, c.Color, c.HasColor, c.Bold, c.Source));
                        }
                    }
                }
                // Runs for characters without a quad too, so blanks and glyphs without an image
                // still take their space.
                pen += adv;
            }
        }
    }
}
