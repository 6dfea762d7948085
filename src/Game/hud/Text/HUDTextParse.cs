/*
 * Turns marked-up text into units that layout code such as the speech bubble's reads afterwards.
 * ParseText resets the counts and walks the string once; at a bracket it hands over to ParseTag,
 * which returns the index to go on from. Units are taken from the reused m_Sprites array through
 * NextUnit, and characters also go into m_ValidChars for the plain text. Colour tags push and pop
 * m_colors, whose top colours the characters that follow. Results are shared through Instance, so
 * a consumer must finish with them before the next ParseText.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// The HUD markup parser: one marked-up text into units (characters, icons, gifs, link characters, spaces, line
/// breaks) with their colours, the link records and the plain text. Malformed tags turn into text; nothing is
/// rejected. One instance serves the process and each parse overwrites the last; the buffers only grow.
/// </summary>
[LuaExport]
public class HUDTextParse
{
    public const int InitialCapacity = 100;

    private static HUDTextParse? s_instance;

    /// <summary>
    /// Only the first m_SpriteCount units belong to the current parse. Slots are not cleared
    /// between parses, so a field that a tag does not set keeps an older value. Growing replaces
    /// the array, so read this field again after a parse.
    /// </summary>
    public HUDCharInfo[] m_Sprites = new HUDCharInfo[InitialCapacity];
    public int m_SpriteCount;
    public char[] m_ValidChars = new char[InitialCapacity];
    public int m_nCharCount;
    public string? m_szText;
    public bool HasRichColor;
    /// <summary>
    /// Valid only while HasRichColor is true; ParseText resets the flag but leaves the old colour
    /// here.
    /// </summary>
    public Vector4 m_richColor;
    /// <summary>
    /// Stack of the open colours; an empty stack means the consumer's own style colours apply.
    /// </summary>
    public readonly BetterList<Color32> m_colors = new();
    public readonly List<UIFontCustomObject> m_CustomObj = new();

    /// <summary>
    /// Per-line scratch for the consumers' layout. It grows with the unit array and always has a slot more than
    /// that array, so every line a parse can yield (line breaks + 1) has its entry.
    /// </summary>
    public short[] LineHeight = new short[InitialCapacity + 1];

    /// <summary>
    /// Set once a bracket is met, which means the plain text differs from the input and must be
    /// built from m_ValidChars.
    /// </summary>
    public bool m_bCharDirty;

    public static HUDTextParse Instance => s_instance ??= new HUDTextParse();

    /// <summary>
    /// The string being parsed, shared with ParseTag and TryLink and emptied when ParseText ends.
    /// </summary>
    private string _text = string.Empty;

    public void ParseText(string? szText)
    {
        m_SpriteCount = 0;
        m_nCharCount = 0;
        m_colors.Clear();
        m_CustomObj.Clear();
        HasRichColor = false;
        m_bCharDirty = false;
        if (string.IsNullOrEmpty(szText))
        {
            // Null stays null and empty stays empty, with zero units.
            m_szText = szText;
            return;
        }
        _text = szText;
        int len = szText.Length;
        int i = 0;
        while (i < len)
        {
            char c = szText[i];
            switch (c)
            {
                // A NUL in the input yields no unit; the bubble code takes '\0' in a quad to mean
                // that it has no glyph.
                case '\0':
                    i++;
                    break;
                case '\n':
                    PushEnter();
                    i++;
                    break;
                // A backslash followed by the letter n is a line break, a double backslash gives
                // one visible backslash, and any other backslash shows as itself.
                case '\\':
                    if (i + 1 < len && szText[i + 1] == 'n') { PushEnter(); i += 2; }
                    else if (i + 1 < len && szText[i + 1] == '\\') { PushChar('\\', UIFontUnitType.UnitType_Char); i += 2; }
                    else { PushChar('\\', UIFontUnitType.UnitType_Char); i++; }
                    break;
                case '[':
                    m_bCharDirty = true;
                    i = ParseTag(i);
                    break;
                default:
                    PushChar(c, UIFontUnitType.UnitType_Char);
                    i++;
                    break;
            }
        }
        // Without a bracket the input is kept as it came, line breaks and escapes included.
        // Otherwise only characters that went through PushChar remain: an a, a line break, [0#]
        // and a b give "ab".
        m_szText = m_bCharDirty ? new string(m_ValidChars, 0, m_nCharCount) : szText;
        _text = string.Empty;
    }

    // ---- tags ---------------------------------------------------------------------------------------------------

    private int ParseTag(int i)
    {
        var t = _text;
        int len = t.Length;
        // Without a '#' in third place this is no tag: the bracket is dropped and the rest is read
        // as ordinary text, so "[ab" gives "ab".
        if (len - i < 3 || t[i + 2] != '#') return i + 1;
        int next;
        switch (t[i + 1])
        {
            case '0':
                if (i + 3 < len && t[i + 3] == ']')
                {
                    PopColor();
                    return i + 4;
                }
                break;
            case '1':
                if (TryColorARGB(t, i, out var argb))
                {
                    PushRichColor(argb, true);
                    // Bracket, code and '#', twelve digits and the closing bracket make 16
                    // characters. [1#255200128000] is alpha 255, red 200, green 128, blue 0.
                    return i + 16;
                }
                break;
            case '2':
                if (TryColorRGB(t, i, out var rgb))
                {
                    PushRichColor(rgb, true);
                    // Nine digits instead of twelve, so 13 characters in all.
                    return i + 13;
                }
                break;
            case '4':
            {
                Span<int> f = stackalloc int[4];
                // Fields are sprite id, width, height and extra space: [4#12;30;20;2] gives 12,
                // 30, 20 and 2. With nothing between '#' and ']' the tag fails and shows as text.
                if (ReadNumberList(t, i + 3, f, out next, out bool ended, out bool any) && ended && any)
                {
                    ref var u = ref NextUnit();
                    u.CharType = UIFontUnitType.UnitType_Icon;
                    u.bChar = false;
                    u.bCustomColor = false;
                    u.SpriteID = f[0];
                    u.SpriteWidth = (short)f[1];
                    u.SpriteHeight = (short)f[2];
                    u.deltaSpace = f[3];
                    return next;
                }
                break;
            }
            case '5':
            {
                int close = t.IndexOf(']', i + 3);
                if (close < 0) break;
                ref var u = ref NextUnit();
                u.CharType = UIFontUnitType.UnitType_Icon;
                u.bChar = false;
                u.bCustomColor = false;
                // The tag names the sprite and carries no size, so the sizes stay 0 here; the
                // bubble layout takes them from the sprite itself.
                u.SpriteID = CAtlasMng.instance.SpriteNameToID(t.Substring(i + 3, close - i - 3));
                u.SpriteWidth = 0;
                u.SpriteHeight = 0;
                u.deltaSpace = 0;
                return close + 1;
            }
            case '6':
            {
                // The closing bracket is found first so the tag is consumed whole even if its
                // numbers stop early: [6#12x] yields sprite id 12 and leaves no text behind.
                int close = t.IndexOf(']', i + 3);
                if (close < 0) break;
                Span<int> f = stackalloc int[3];
                ReadNumberList(t, i + 3, f, out _, out _, out _); // what it read before stopping counts
                ref var u = ref NextUnit();
                u.CharType = UIFontUnitType.UnitType_Gif;
                u.bChar = false;
                u.bCustomColor = false;
                u.SpriteID = f[0];
                u.SpriteWidth = (short)f[1];
                u.SpriteHeight = (short)f[2];
                return close + 1;
            }
            case '7':
                if (TryLink(i, out next)) return next;
                break;
            case '8':
                // [8#20-10] is a gap 20 wide and 10 high.
                if (TrySpace(t, i + 3, out int w, out int h, out next))
                {
                    ref var u = ref NextUnit();
                    u.CharType = UIFontUnitType.UnitType_Space;
                    u.bChar = false;
                    u.ch = '\0';
                    u.SpriteID = 0;
                    u.SpriteWidth = (short)w;
                    u.SpriteHeight = (short)h;
                    return next;
                }
                break;
            case '9':
                // Only the bracket is dropped for this code, so "[9#x" shows as "9#x".
                return i + 1;
        }
        // A failed tag: the bracket shows as text and the code character is dropped.
        PushChar('[', UIFontUnitType.UnitType_Char);
        // Parsing resumes at the '#', so "[0#x" shows as "[#x". Codes without a case of their own
        // end here too.
        return i + 2;
    }

    /// <summary>
    /// Decimal fields separated by ';' (fields past the span are ignored) up to ']'. False when another character
    /// or the end stops it; <paramref name="fields"/> keeps what was read either way.
    /// </summary>
    private static bool ReadNumberList(string t, int from, Span<int> fields, out int next, out bool ended, out bool any)
    {
        // Cleared so that omitted fields read as 0: "1;;3]" gives 1, 0, 3.
        fields.Clear();
        int field = 0;
        any = false;
        ended = false;
        for (int j = from; j < t.Length; j++)
        {
            char c = t[j];
            if (c >= '0' && c <= '9')
            {
                any = true;
                // Digits of surplus fields are skipped, and a number too large for an int wraps
                // instead of throwing.
                if (field < fields.Length) fields[field] = unchecked(fields[field] * 10 + (c - '0'));
            }
            else if (c == ';')
            {
                // A separator alone counts as content, so a list of empty fields is accepted with
                // zeros.
                any = true;
                field++;
            }
            else if (c == ']')
            {
                ended = true;
                next = j + 1;
                return true;
            }
            else break;
        }
        next = from;
        return false;
    }

    /// <summary>
    /// Reads two runs of digits parted by '-' and ended by ']'. An empty run counts as 0, so "-]"
    /// gives 0 by 0. On false, w and h may hold partly read numbers and must not be used.
    /// </summary>
    private static bool TrySpace(string t, int from, out int w, out int h, out int next)
    {
        w = h = 0;
        next = from;
        int j = from;
        for (; ; j++)
        {
            if (j >= t.Length) return false;
            char c = t[j];
            if (c == '-') break;
            if (c < '0' || c > '9') return false;
            w = unchecked(w * 10 + (c - '0'));
        }
        for (j++; ; j++)
        {
            if (j >= t.Length) return false;
            char c = t[j];
            if (c == ']') break;
            if (c < '0' || c > '9') return false;
            h = unchecked(h * 10 + (c - '0'));
        }
        next = j + 1;
        return true;
    }

    /// <summary>
    /// Reads exactly three digits; the caller must have made sure they lie inside the string.
    /// Values above 255 are capped, so "300" gives 255.
    /// </summary>
    private static bool Triple(string t, int at, out byte value)
    {
        value = 0;
        int v = 0;
        for (int k = 0; k < 3; k++)
        {
            char c = t[at + k];
            if (c < '0' || c > '9') return false;
            v = v * 10 + (c - '0');
        }
        value = (byte)Math.Min(v, 255);
        return true;
    }

    /// <summary>[1#AAARRRGGGBBB] at <paramref name="i"/>.</summary>
    private static bool TryColorARGB(string t, int i, out Color32 color)
    {
        color = default;
        // The closing bracket must sit at this fixed place, and testing it first also keeps the
        // Triple reads below inside the string.
        if (i + 15 >= t.Length || t[i + 15] != ']') return false;
        if (!Triple(t, i + 3, out var a) || !Triple(t, i + 6, out var r) || !Triple(t, i + 9, out var g) || !Triple(t, i + 12, out var b)) return false;
        // The tag puts alpha first while the constructor takes it last.
        color = new Color32(r, g, b, a);
        return true;
    }

    /// <summary>[2#RRRGGGBBB] at <paramref name="i"/>.</summary>
    private static bool TryColorRGB(string t, int i, out Color32 color)
    {
        color = default;
        if (i + 12 >= t.Length || t[i + 12] != ']') return false;
        if (!Triple(t, i + 3, out var r) || !Triple(t, i + 6, out var g) || !Triple(t, i + 9, out var b)) return false;
        // This form has no alpha digits, so the colour is opaque.
        color = new Color32(r, g, b, 255);
        return true;
    }

    // ---- links --------------------------------------------------------------------------------------------------

    private bool TryLink(int i, out int next)
    {
        var t = _text;
        next = i;
        int start = i + 3;
        string linkText, desc;
        // With a ';' the tag is link text, then description; without one it is link text alone and
        // ends at the first ']'. Link text that contains colour tags therefore needs the ';' form.
        int semi = start <= t.Length ? t.IndexOf(';', start) : -1;
        if (semi >= 0)
        {
            int close = t.IndexOf(']', semi + 1);
            // Failure is reported before any unit, colour or record has been added, so ParseTag
            // can fall back to plain text without undoing anything.
            if (close < 0) return false;
            linkText = t.Substring(start, semi - start);
            desc = t.Substring(semi + 1, close - semi - 1);
            next = close + 1;
        }
        else
        {
            int close = start <= t.Length ? t.IndexOf(']', start) : -1;
            if (close < 0) return false;
            linkText = t.Substring(start, close - start);
            desc = string.Empty;
            next = close + 1;
        }
        var style = UIHyperlinkType.None;
        // A letter and colon in front of the description choose the line style and are cut off:
        // "U:help" gives Underline and "help". Another letter is cut as well but gives None. At
        // least one character must follow the colon, so "U:" alone stays as the description.
        if (desc.Length >= 3 && desc[1] == ':')
        {
            style = desc[0] switch
            {
                'U' or 'u' => UIHyperlinkType.Underline,
                'F' or 'f' => UIHyperlinkType.Underline_Flash,
                _ => UIHyperlinkType.None,
            };
            desc = desc.Substring(2);
        }
        if (linkText.IndexOf('[') < 0)
        {
            AddLink(linkText, desc, style);
            foreach (var c in linkText) PushChar(c, UIFontUnitType.UnitType_Link);
            return true;
        }
        // Collects the visible characters only, so the link record holds the text without its
        // colour tags.
        var clean = new System.Text.StringBuilder(linkText.Length);
        int n = linkText.Length;
        for (int j = 0; j < n;)
        {
            char c = linkText[j];
            if (c == '[')
            {
                // Inside links, bracket forms without '#' are accepted as well: [-] closes a
                // colour and six hex digits open one.
                if (j + 2 >= n || linkText[j + 2] != '#')
                {
                    if (j + 2 < n && linkText[j + 1] == '-' && linkText[j + 2] == ']')
                    {
                        PopColor();
                        j += 3;
                        continue;
                    }
                    // The length test comes first because TryHex6 reads six characters unchecked.
                    // [ff8000] gives red 255, green 128, blue 0.
                    if (j + 7 < n && linkText[j + 7] == ']' && TryHex6(linkText, j + 1, out var hex))
                    {
                        m_colors.Add(hex);
                        j += 8;
                        continue;
                    }
                }
                else
                {
                    switch (linkText[j + 1])
                    {
                        case '0':
                            PopColor();
                            j += 4;
                            continue;
                        // The guard lets a malformed colour match no case, so control falls to the
                        // character push below instead of skipping text.
                        case '1' when TryColorARGB(linkText, j, out var argb):
                            PushRichColor(argb, true);
                            j += 16;
                            continue;
                        case '2' when TryColorRGB(linkText, j, out var rgb):
                            // Colours the characters that follow but leaves HasRichColor and
                            // m_richColor alone, unlike the same tag outside a link.
                            PushRichColor(rgb, false);
                            j += 13;
                            continue;
                    }
                }
            }
            // Reached by ordinary characters and by brackets that opened no known tag. Only one
            // character is consumed, so a malformed "[1#x" appears in full, where ParseTag would
            // drop the code character.
            PushChar(c, UIFontUnitType.UnitType_Link);
            clean.Append(c);
            j++;
        }
        // Colours opened inside the link are not closed here; they go on colouring the text after
        // it until a tag pops them.
        AddLink(clean.ToString(), desc, style);
        return true;
    }

    private static bool TryHex6(string t, int from, out Color32 color)
    {
        color = default;
        Span<int> v = stackalloc int[6];
        for (int k = 0; k < 6; k++)
        {
            int d = HexValue(t[from + k]);
            if (d < 0) return false;
            v[k] = d;
        }
        // Two hex digits form one channel: 8 and 0 give 8 * 16 + 0 = 128.
        color = new Color32((byte)(v[0] * 16 + v[1]), (byte)(v[2] * 16 + v[3]), (byte)(v[4] * 16 + v[5]), 255);
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private void AddLink(string link, string desc, UIHyperlinkType style) =>
        m_CustomObj.Add(new UIFontCustomObject { m_type = UIFontUnitType.UnitType_Link, m_szLink = link, m_szCustomDesc = desc, m_HyperlinkType = style });

    // ---- units and colours --------------------------------------------------------------------------------------

    private void PushRichColor(Color32 c, bool setsRich)
    {
        m_colors.Add(c);
        // The colour is on the stack either way; only callers that pass true also publish it as
        // the text's rich colour.
        if (!setsRich) return;
        HasRichColor = true;
        m_richColor = c.ToVector();
    }

    private void PopColor()
    {
        // A closing tag without an open colour does nothing. Popping does not reset HasRichColor.
        if (m_colors.size > 0) m_colors.Pop();
    }

    private void PushEnter()
    {
        // The size fields keep the slot's old values, so a layout must treat a break as having no
        // size. The break is not added to m_ValidChars either.
        ref var u = ref NextUnit();
        u.CharType = UIFontUnitType.UnitType_Enter;
        u.bChar = false;
        u.bCustomColor = false;
        u.ch = '\n';
        u.SpriteID = 0;
    }

    private void PushChar(char c, UIFontUnitType type)
    {
        ref var u = ref NextUnit();
        u.CharType = type;
        u.bChar = true;
        SetLastColor(ref u);
        u.ch = c;
        u.SpriteID = 0;
        // Stays after the writes to u: Grow replaces m_Sprites with a larger copy, and u would
        // then still point into the old array.
        if (m_nCharCount == m_ValidChars.Length) Grow();
        m_ValidChars[m_nCharCount++] = c;
    }

    private ref HUDCharInfo NextUnit()
    {
        // Room is made before the reference is taken. The caller must finish writing through it
        // before anything can call Grow again, and must set the fields it relies on, since the
        // slot is not cleared.
        if (m_SpriteCount == m_Sprites.Length) Grow();
        return ref m_Sprites[m_SpriteCount++];
    }

    /// <summary>The unit and character arrays double together; the line scratch follows them.</summary>
    private void Grow()
    {
        // The first growth takes both arrays from 100 to 200 and the line scratch from 101 to 201;
        // Array.Resize keeps the units and characters already stored.
        int size = m_Sprites.Length * 2;
        Array.Resize(ref m_Sprites, size);
        Array.Resize(ref m_ValidChars, size);
        if (LineHeight.Length < size + 1) Array.Resize(ref LineHeight, size + 1);
    }

    /// <summary>
    /// White is the answer when no colour is open.
    /// </summary>
    public Color32 GetLastColor() => m_colors.size > 0 ? m_colors[m_colors.size - 1] : Color32.White;

    /// <summary>
    /// CustomColor is left as it was when no colour is open, so readers must test bCustomColor
    /// first.
    /// </summary>
    public void SetLastColor(ref HUDCharInfo unit)
    {
        if (m_colors.size > 0)
        {
            unit.bCustomColor = true;
            unit.CustomColor = m_colors[m_colors.size - 1];
        }
        else unit.bCustomColor = false;
    }

    /// <summary>The old-style colour reader on another string: [2#RRRGGGBBB] at <paramref name="iStart"/>.</summary>
    public bool TryParseOldColor(string szText, int iStart, out Color32 color)
    {
        color = default;
        // Only the '#', the digits and the closing bracket are checked; the bracket and code at
        // iStart are the caller's to verify. A null string or an index out of range gives false.
        return szText is not null && iStart >= 0 && iStart + 2 < szText.Length && szText[iStart + 2] == '#' && TryColorRGB(szText, iStart, out color);
    }

    /// <summary>The ARGB colour reader on another string: [1#AAARRRGGGBBB] at <paramref name="iStart"/>.</summary>
    public bool ParseLinkColorARGB(string szText, int iStart, out Color32 color)
    {
        color = default;
        // The same conditions apply as in TryParseOldColor, with three more digits for alpha in
        // front.
        return szText is not null && iStart >= 0 && iStart + 2 < szText.Length && szText[iStart + 2] == '#' && TryColorARGB(szText, iStart, out color);
    }
}
