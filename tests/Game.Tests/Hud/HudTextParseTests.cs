/*
 * Feeds markup to the HUD text parser and checks the units, plain text, links, colours and buffers
 * it leaves behind. Results stay in the parser's own fields until the next ParseText call
 * overwrites them, so a test parses first and reads afterwards. Units turns the unit list into a
 * short string, which lets one table cover tag forms and failures alike. The constructor fills the
 * shared atlas manager with two named sprites for the [5#name] tag, and Dispose resets it.
 */
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Hud;

/// <summary>The HUD markup parser: every tag form, failures turning into text, links, buffers and a fuzz run.</summary>
[Collection("World")]
public sealed class HudTextParseTests : IDisposable
{
    private readonly HUDTextParse _p = new();

    public HudTextParseTests()
    {
        CAtlasMng.ResetInstance();
        var bytes = new AtlasFile().A("icons", 1).S("sword", "icons", 1).S("shield", "icons", 2).Bytes();
        // The table is loaded first and MakeSpriteAtlasID then works on what was loaded. The name
        // shield resolves to id 2, and an unknown name gives id 0.
        CAtlasMng.instance.Serialize(new CSerialize(SerializeType.read, bytes, bytes.Length));
        CAtlasMng.instance.MakeSpriteAtlasID();
    }

    public void Dispose() => CAtlasMng.ResetInstance();

    private static string Color(Color32 c) => $"{{{c.R},{c.G},{c.B},{c.A}}}";

    /// <summary>Units in a compact form: characters as themselves (colour in braces), NL, icon(...), gif(...), space(...), link:c.</summary>
    private string Units(string text)
    {
        _p.ParseText(text);
        var parts = new List<string>();
        // Runs to the unit count and not the array length, because the buffer can hold spare
        // entries past the end of the text.
        for (int i = 0; i < _p.m_SpriteCount; i++)
        {
            var u = _p.m_Sprites[i];
            string color = u.bCustomColor ? Color(u.CustomColor) : "";
            parts.Add(u.CharType switch
            {
                UIFontUnitType.UnitType_Char => u.ch + color,
                UIFontUnitType.UnitType_Enter => "NL",
                UIFontUnitType.UnitType_Icon => $"icon({u.SpriteID},{u.SpriteWidth},{u.SpriteHeight},{u.deltaSpace})",
                UIFontUnitType.UnitType_Gif => $"gif({u.SpriteID},{u.SpriteWidth},{u.SpriteHeight})",
                UIFontUnitType.UnitType_Space => $"space({u.SpriteWidth},{u.SpriteHeight})",
                UIFontUnitType.UnitType_Link => "link:" + u.ch + color,
                _ => "?",
            });
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// [1# takes twelve digits with alpha first, [2# nine without alpha, and values above 255 are
    /// capped. Colours stack: [0#] drops the newest, so in the A B C D row the second colour ends
    /// after B and the first after C. A tag that fails, such as [4#1x], turns back into text
    /// without its type digit, while [9#x loses its bracket instead. Gif tags are more lenient:
    /// [6#7;8x] is accepted with width 8 and height 0.
    /// </summary>
    [Theory]
    // text -> units, plain text
    [InlineData("ab", "a b", "ab")]
    [InlineData("a\\nb", "a NL b", "a\\nb")]                       // no '[': the plain text keeps the backslash pair
    [InlineData("a\\nb[0#]", "a NL b", "ab")]                      // with markup: plain characters only
    [InlineData("\\\\", "\\", "\\\\")]
    [InlineData("x\\", "x \\", "x\\")]
    [InlineData("x\\y", "x \\ y", "x\\y")]
    [InlineData("a\nb\0c\r", "a NL b c \r", "a\nb\0c\r")]
    [InlineData("[2#255000000]Red[0#]x", "R{255,0,0,255} e{255,0,0,255} d{255,0,0,255} x", "Redx")]
    [InlineData("[1#128255255255]a", "a{255,255,255,128}", "a")]
    [InlineData("[2#999000000]a", "a{255,0,0,255}", "a")]
    [InlineData("[2#001002003]A[2#004005006]B[0#]C[0#]D", "A{1,2,3,255} B{4,5,6,255} C{1,2,3,255} D", "ABCD")]
    [InlineData("[0#]a", "a", "a")]
    [InlineData("[2#25500000]x", "[ # 2 5 5 0 0 0 0 0 ] x", "[#25500000]x")]    // one digit short: the bracket is text, the code dropped
    [InlineData("[4#12]", "icon(12,0,0,0)", "")]
    [InlineData("[4#]", "[ # ]", "[#]")]
    [InlineData("[4#;]", "icon(0,0,0,0)", "")]
    [InlineData("[4#12;20;20;2]", "icon(12,20,20,2)", "")]
    [InlineData("[4#1;2;3;4;5]", "icon(1,2,3,4)", "")]
    [InlineData("[4#1x]", "[ # 1 x ]", "[#1x]")]
    [InlineData("[5#shield]", "icon(2,0,0,0)", "")]
    [InlineData("[5#nothing]a", "icon(0,0,0,0) a", "a")]
    [InlineData("[5#sword", "[ # s w o r d", "[#sword")]
    [InlineData("[6#3;40;40]", "gif(3,40,40)", "")]
    [InlineData("[6#x]", "gif(0,0,0)", "")]
    [InlineData("[6#7;8x]y", "gif(7,8,0) y", "y")]
    [InlineData("[6#7", "[ # 7", "[#7")]
    [InlineData("[7#Go]", "link:G link:o", "Go")]
    [InlineData("[7#Go]x;y]", "link:G link:o link:] link:x", "Go]x")]
    [InlineData("[7#Go] ;", "[ # G o ]   ;", "[#Go] ;")]
    [InlineData("[8#10-20]", "space(10,20)", "")]
    [InlineData("[8#-5]", "space(0,5)", "")]
    [InlineData("[8#10]", "[ # 1 0 ]", "[#10]")]
    [InlineData("[8#1-2", "[ # 1 - 2", "[#1-2")]
    [InlineData("[9#x", "9 # x", "9#x")]
    [InlineData("[3#x]", "[ # x ]", "[#x]")]
    [InlineData("[ab", "a b", "ab")]
    [InlineData("[a", "a", "a")]
    [InlineData("a[", "a", "a")]
    [InlineData("[7#[2#255000000]R[0#]g;d]h", "link:R{255,0,0,255} link:g h", "Rgh")]
    [InlineData("[7#[00FF00]G[-]x;d]y", "link:G{0,255,0,255} link:x y", "Gxy")]
    [InlineData("[7#[2#255000000]R;d]x", "link:R{255,0,0,255} x{255,0,0,255}", "Rx")] // a colour pushed in a link colours what follows
    [InlineData("[7#[2#255000000]R]x", "link:[ link:2 link:# link:2 link:5 link:5 link:0 link:0 link:0 link:0 link:0 link:0 R ] x", "[2#255000000R]x")] // without ';' the link ends at the code's own ']'
    [InlineData("[7#a[b]", "link:a link:[ link:b", "a[b")]
    public void Texts_parse_into_units_and_plain_text(string text, string units, string plain)
    {
        Assert.Equal(units, Units(text));
        // Belongs to the parse that Units has just run. Icons, gifs, spaces and breaks add nothing
        // to a plain text that is rebuilt from markup.
        Assert.Equal(plain, _p.m_szText);
    }

    /// <summary>
    /// The part after ';' is the description. A leading U: or f: picks the style and is cut off; x:
    /// is cut off too but gives None. With nothing behind the colon, the prefix itself is the
    /// description. Colour tags inside the link are left out of the recorded text.
    /// </summary>
    [Theory]
    [InlineData("[7#Buy;U:shop]", "Buy", "shop", UIHyperlinkType.Underline)]
    [InlineData("[7#Buy;f:shop]", "Buy", "shop", UIHyperlinkType.Underline_Flash)]
    [InlineData("[7#Buy;x:shop]", "Buy", "shop", UIHyperlinkType.None)]
    [InlineData("[7#Buy;shop]", "Buy", "shop", UIHyperlinkType.None)]
    [InlineData("[7#Buy;U:]", "Buy", "U:", UIHyperlinkType.None)]
    [InlineData("[7#Go]", "Go", "", UIHyperlinkType.None)]
    [InlineData("[7#[2#255000000]Go[0#];U:x]", "Go", "x", UIHyperlinkType.Underline)]
    public void Links_record_their_text_description_and_style(string text, string link, string desc, UIHyperlinkType style)
    {
        _p.ParseText(text);
        var o = Assert.Single(_p.m_CustomObj);
        Assert.Equal((link, desc, style, UIFontUnitType.UnitType_Link), (o.m_szLink, o.m_szCustomDesc, o.m_HyperlinkType, o.m_type));
    }

    [Theory]
    [InlineData("[2#010020030]a[2#040050060]b", true, 40, 50, 60, 255)]
    [InlineData("[1#100010020030]a", true, 10, 20, 30, 100)]
    [InlineData("[7#[2#001002003]x;d]", false, 0, 0, 0, 0)] // [2# inside a link does not set the rich colour
    [InlineData("plain", false, 0, 0, 0, 0)]
    public void The_rich_colour_is_the_last_colour_tag_that_sets_it(string text, bool has, int r, int g, int b, int a)
    {
        // Colour codes inside a link need a description: without ';' the link would end at the code's ']'.
        _p.ParseText("[2#255255255]reset");
        // The parse before this one leaves a white rich colour behind, so the rows that expect
        // none also show that a new parse clears it.
        _p.ParseText(text);
        Assert.Equal(has, _p.HasRichColor);
        if (has) Assert.Equal(Color32.FromVector(_p.m_richColor), new Color32((byte)r, (byte)g, (byte)b, (byte)a));
    }

    [Fact]
    public void Buffers_grow_together_and_the_line_scratch_covers_every_line()
    {
        var text = new string('x', 150);
        _p.ParseText(text);
        Assert.Equal(150, _p.m_SpriteCount);
        Assert.Equal(200, _p.m_Sprites.Length);
        Assert.Equal(200, _p.m_ValidChars.Length);
        Assert.Equal(text, new string(_p.m_ValidChars, 0, _p.m_nCharCount));

        // 100 line breaks are 101 lines: the consumers' line scratch must reach line index 100.
        _p.ParseText(string.Concat(Enumerable.Repeat("\\n", 100)));
        Assert.Equal(100, _p.m_SpriteCount);
        Assert.True(_p.LineHeight.Length >= 101);
        _p.ParseText(string.Concat(Enumerable.Repeat("a\n", 300)));
        // 300 breaks make 301 lines, so index 300 must exist.
        Assert.True(_p.LineHeight.Length >= 301);
    }

    [Fact]
    public void An_empty_text_clears_the_last_result()
    {
        // Leaves a colour, a link and a unit behind, so that the values checked below have
        // something to clear.
        _p.ParseText("[2#255000000][7#a]");
        _p.ParseText("");
        Assert.Equal((0, 0, 0, false), (_p.m_SpriteCount, _p.m_nCharCount, _p.m_CustomObj.Count, _p.HasRichColor));
        Assert.Equal("", _p.m_szText);
        _p.ParseText(null);
        // Null clears the result as an empty text does but is stored as null, and with no colour
        // tag the last colour is white.
        Assert.Null(_p.m_szText);
        Assert.Equal(Color32.White, _p.GetLastColor());
    }

    [Fact]
    public void Bracket_soup_never_throws_and_never_yields_more_units_than_input_characters()
    {
        // The fixed seed repeats the same texts, and the message prints the one that yields too
        // many units. Brackets and # occur three times each in the alphabet, which makes tags
        // likelier. One parser runs through all the texts, so state left by one could disturb the
        // next.
        var rng = new Random(2112);
        const string alphabet = "[]#;:-0123456789\\nUuFfab\n\0[[##]]9";
        for (int run = 0; run < 20000; run++)
        {
            int n = rng.Next(0, 40);
            var chars = new char[n];
            for (int i = 0; i < n; i++) chars[i] = alphabet[rng.Next(alphabet.Length)];
            var text = new string(chars);
            _p.ParseText(text);
            Assert.True(_p.m_SpriteCount <= n, $"{_p.m_SpriteCount} units from {n} characters: \"{text}\"");
            // Icons, gifs, spaces and breaks are units without a plain character, so the character
            // count can fall below the unit count but must not exceed it.
            Assert.True(_p.m_nCharCount <= _p.m_SpriteCount);
        }
    }
}
