/*
 * Checks how text is laid out: loading glyphs into a font, wrapping, cutting, alignment, best fit
 * and tags, and when a text component lays out anew. Most tests pass a string and a Settings value
 * to UITextGenerator.Populate and read the result from the generator, which the next Populate
 * replaces. Expected widths are measured by Width with the same kind of generator, so they follow
 * the installed font instead of fixed numbers. The last tests use a text component and read the
 * generator through its Layout.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

[Collection("World")]
public sealed class UITextTests : UITest
{
    /// <summary>
    /// Lines wrap at the box's width and are cut at its height unless a test changes that. The two
    /// ResizeText sizes count only once best fit is switched on.
    /// </summary>
    private static UITextSettings Settings(FontAsset font, float w, float h, int size = 20) => new()
    {
        Font = font,
        FontSize = size,
        LineSpacing = 1,
        RichText = true,
        Alignment = TextAnchor.UpperLeft,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Truncate,
        ResizeTextMinSize = 10,
        ResizeTextMaxSize = 40,
        Extents = new Vector2(w, h),
    };

    /// <summary>
    /// The width of the text on one line: with overflow it does not wrap, and the box is far too
    /// large to cut it.
    /// </summary>
    private static float Width(FontAsset font, string s, int size)
    {
        var g = new UITextGenerator();
        var settings = Settings(font, 10000, 10000, size);
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        g.Populate(s, settings);
        return g.Size.X;
    }

    [Fact]
    public void The_default_font_loads_glyphs_on_demand_and_builds_its_atlas_headless()
    {
        var font = DefaultFont();
        Assert.True(font.HasGlyph('A'));
        Assert.Equal(FontAsset.DefaultBaseSize, font.BaseSize);
        // Taken before the request, since the font may already hold glyphs from earlier use.
        int version = font.Version, count = font.GlyphCount;

        Assert.False(font.HasGlyph('é'));
        Assert.True(font.RequestCharacters("café"));
        Assert.True(font.HasGlyph('é'));
        Assert.True(font.Version > version);
        // c, a and f are there already, so only é is new.
        Assert.Equal(count + 1, font.GlyphCount);
        Assert.False(font.RequestCharacters("café"), "a second request adds nothing");

        // No window is open here, so the atlas has to be packed without a graphics device.
        Assert.True(font.BuildAtlas());
        var (w, h) = font.AtlasSize;
        Assert.True(w >= 64 && h >= 64, $"atlas {w}x{h}");
        var a = font.GetAtlasRect(font.GetGlyphIndex('A'));
        Assert.True(a.Width > 0 && a.Height > 0 && a.X + a.Width <= w && a.Y + a.Height <= h);
    }

    [Fact]
    public void A_code_point_no_font_file_has_draws_the_substitute_and_warns_once()
    {
        var font = DefaultFont();
        const int Nowhere = 0x10FFFD; // private use, in no shipped font
        var text = char.ConvertFromUtf32(Nowhere);
        font.RequestCharacters(text + text);
        font.RequestCharacters(text);
        Assert.False(font.HasGlyph(Nowhere));
        Assert.True(font.SubstituteGlyph >= 0);
        // A code point without a glyph maps to the substitute's index, so layout can go on as for
        // any other character.
        Assert.Equal(font.SubstituteGlyph, font.GetGlyphIndex(Nowhere));
        Assert.Single(Warnings, w => w.Contains("U+10FFFD"));

        var g = new UITextGenerator();
        g.Populate("a" + text + "b", Settings(font, 500, 100));
        Assert.Equal(3, g.QuadCount);
        Assert.Equal(font.SubstituteGlyph, g.GetQuad(1).Glyph);
        Assert.Equal(4, g.CharacterCountVisible); // the surrogate pair counts as two source characters
    }

    [Fact]
    public void CJK_glyphs_come_from_a_fallback_file_when_one_is_installed()
    {
        var font = DefaultFont();
        font.RequestCharacters("中文");
        // Which branch runs depends on the fonts installed on the machine. Face 0 is the main font
        // file and 1 the first fallback.
        if (font.FaceCount > 1 && font.HasGlyph('中'))
        {
            Assert.Equal(1, font.GetGlyph(font.GetGlyphIndex('中')).Face);
            Assert.Equal(0, font.GetGlyph(font.GetGlyphIndex('A')).Face);
        }
        else
        {
            // Without a CJK font the text still lays out, with substitutes.
            Assert.Equal(font.SubstituteGlyph, font.GetGlyphIndex('中'));
        }
        var g = new UITextGenerator();
        g.Populate("中文", Settings(font, 500, 100));
        Assert.Equal(2, g.QuadCount);
    }

    [Fact]
    public void Lines_wrap_at_spaces_then_inside_long_words_and_between_CJK_characters()
    {
        var font = DefaultFont();
        var g = new UITextGenerator();
        float two = Width(font, "aaa bbb", 20);
        // One unit of slack leaves room for two words but not for the third.
        g.Populate("aaa bbb ccc", Settings(font, two + 1, 1000));
        Assert.Equal(2, g.LineCount);
        // The space at the wrap counts as shown (3 + 1 + 3 + 1 + 3 = 11) but does not widen its
        // line.
        Assert.Equal(11, g.CharacterCountVisible);
        Assert.True(MathF.Abs(g.Size.X - two) < 0.01f, $"widest line {g.Size.X}, expected {two}");

        // A word wider than the box breaks between characters; every line keeps at least one.
        g.Populate("aaaaaaaaaa", Settings(font, Width(font, "aaaa", 20) + 0.5f, 1000));
        Assert.Equal(3, g.LineCount);
        g.Populate("abc", Settings(font, 1, 1000));
        Assert.Equal(3, g.LineCount);

        // Explicit breaks, and CJK without spaces.
        g.Populate("one\ntwo\n", Settings(font, 1000, 1000));
        // The closing line break opens a third, empty line.
        Assert.Equal(3, g.LineCount);
        font.RequestCharacters("中文字幕");
        float cjk2 = Width(font, "中文", 20);
        g.Populate("中文字幕", Settings(font, cjk2 + 0.5f, 1000));
        Assert.Equal(2, g.LineCount);

        // Overflow keeps one line however narrow the box.
        var s = Settings(font, 10, 1000);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        g.Populate("aaa bbb ccc", s);
        Assert.Equal(1, g.LineCount);
    }

    [Fact]
    public void Lines_below_the_box_are_cut_and_counted_out()
    {
        var font = DefaultFont();
        var g = new UITextGenerator();
        const string Text = "first\nsecond\nthird";
        g.Populate(Text, Settings(font, 1000, 45, size: 20)); // room for two lines of 20
        Assert.Equal(2, g.VisibleLineCount);
        // The count covers source characters up to the cut, line breaks included: 6 + 7 = 13.
        Assert.Equal(Text.IndexOf("third", StringComparison.Ordinal), g.CharacterCountVisible);
        Assert.Equal(11, g.QuadCount); // "first" + "second"

        var s = Settings(font, 1000, 45, size: 20);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        g.Populate(Text, s);
        Assert.Equal(Text.Length, g.CharacterCountVisible);

        g.Populate(Text, Settings(font, 1000, 5, size: 20));
        Assert.Equal(0, g.CharacterCountVisible);
        Assert.Equal(0, g.QuadCount);

        g.Populate("", Settings(font, 1000, 5, size: 20));
        Assert.Equal(0, g.CharacterCountVisible); // an empty text always fits
    }

    /// <summary>
    /// fx and fy are the shares of the free space left of and above the text. In a box 200 high, a
    /// line of 20 leaves 180, so MiddleCenter starts at 90 and LowerRight at 180.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    public void Alignment_places_the_block_in_the_box(TextAnchor anchor, float fx, float fy)
    {
        var font = DefaultFont();
        var g = new UITextGenerator();
        var s = Settings(font, 300, 200, size: 20);
        s.Alignment = anchor;
        g.Populate("Hi", s);
        float width = Width(font, "Hi", 20);
        // The first glyph's pen position, less its bearing, is where the line starts.
        var first = g.GetQuad(0);
        var glyph = font.GetGlyph(first.Glyph);
        // Glyph offsets are in the font's base size; the quad's scale brings them to the size
        // drawn.
        float lineX = first.X - glyph.OffsetX * first.Scale;
        float lineY = first.Y - glyph.OffsetY * first.Scale;
        Assert.True(MathF.Abs(lineX - (300 - width) * fx) < 0.01f, $"line starts at {lineX}");
        Assert.True(MathF.Abs(lineY - (200 - 20) * fy) < 0.01f, $"line top at {lineY}");
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_at_which_everything_shows()
    {
        var font = DefaultFont();
        var g = new UITextGenerator();
        const string Text = "A long sentence that needs several lines in a small box";
        var s = Settings(font, 160, 60, size: 30);
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 6;
        s.ResizeTextMaxSize = 40;
        g.Populate(Text, s);
        int used = g.FontSizeUsed;
        // Strictly between the limits, so the box decided the size and not a limit.
        Assert.InRange(used, 7, 39);
        Assert.Equal(Text.Length, g.CharacterCountVisible);

        // A fixed size one larger has to lose characters; this shows that best fit did not stop
        // too early.
        var probe = new UITextGenerator();
        var fixedSize = s;
        fixedSize.ResizeTextForBestFit = false;
        fixedSize.FontSize = used + 1;
        probe.Populate(Text, fixedSize);
        Assert.True(probe.CharacterCountVisible < Text.Length, "one point larger no longer fits");

        // When nothing fits, the minimum size stands.
        s.Extents = new Vector2(160, 4);
        g.Populate(Text, s);
        Assert.Equal(6, g.FontSizeUsed);

        // A short text takes the maximum.
        g.Populate("ok", Settings(font, 300, 300) with { ResizeTextForBestFit = true, ResizeTextMinSize = 6, ResizeTextMaxSize = 40 });
        Assert.Equal(40, g.FontSizeUsed);
    }

    [Fact]
    public void Rich_text_tags_colour_embolden_and_size_their_glyphs_and_are_not_drawn()
    {
        var font = DefaultFont();
        var g = new UITextGenerator();
        g.Populate("<color=#ff0000>red</color> <b>bo</b><size=30>X</size>n", Settings(font, 1000, 100));
        Assert.Equal(7, g.QuadCount); // r e d b o X n
        for (int i = 0; i < 3; i++)
        {
            Assert.True(g.GetQuad(i).HasColor);
            Assert.Equal(new Vector4(1, 0, 0, 1), g.GetQuad(i).Color);
        }
        Assert.False(g.GetQuad(3).HasColor);
        Assert.True(g.GetQuad(3).Bold && g.GetQuad(4).Bold);
        Assert.False(g.GetQuad(5).Bold);
        Assert.Equal(30f / font.BaseSize, g.GetQuad(5).Scale, 4);
        // After the closing tag the size goes back to the 20 of the settings.
        Assert.Equal(20f / font.BaseSize, g.GetQuad(6).Scale, 4);

        // Named colours, short hex and nesting: the inner colour wins until it closes.
        g.Populate("<color=blue>a<color=#0f08>b</color>c</color>", Settings(font, 1000, 100));
        Assert.Equal(new Vector4(0, 0, 1, 1), g.GetQuad(0).Color);
        // In short hex each digit is doubled: 0f08 is 00, ff, 00 and an alpha of 88.
        Assert.Equal(new Vector4(0, 1, 0, 0x88 / 255f), g.GetQuad(1).Color);
        Assert.Equal(new Vector4(0, 0, 1, 1), g.GetQuad(2).Color);
    }

    /// <summary>
    /// The second value counts drawn characters without spaces: 12 + 1 + 8 = 21 in the first row,
    /// and 15 characters less 6 spaces = 9 in the last.
    /// </summary>
    [Theory]
    [InlineData("<color=nope>x</color>", 21)]   // an unknown colour: both tags stay text
    [InlineData("a</b>", 5)]                    // a close without an open
    [InlineData("<u>x</u>", 8)]                 // an unknown tag
    [InlineData("<b>x", 1)]                     // an unclosed open tag still applies
    [InlineData("1 < 2 and 3 > 2", 9)]          // comparisons are text
    public void Tags_that_are_not_well_formed_stay_literal(string text, int quads)
    {
        var g = new UITextGenerator();
        g.Populate(text, Settings(DefaultFont(), 2000, 100));
        Assert.Equal(quads, g.QuadCount);
        // The unclosed tag is hidden yet counted: one quad, but four source characters.
        Assert.Equal(text.Length, g.CharacterCountVisible);
    }

    [Fact]
    public void Without_rich_text_the_tags_are_shown()
    {
        var g = new UITextGenerator();
        var s = Settings(DefaultFont(), 2000, 100);
        s.RichText = false;
        g.Populate("<b>x</b>", s);
        Assert.Equal(8, g.QuadCount);
    }

    /// <summary>
    /// Counts the layouts and still runs the real one, so the results stay usable.
    /// </summary>
    private sealed class CountingText : UIText
    {
        public int Layouts;

        protected override void PopulateLayout(UITextGenerator generator, string text, UITextSettings settings)
        {
            Layouts++;
            base.PopulateLayout(generator, text, settings);
        }
    }

    [Fact]
    public void A_text_lays_out_again_only_when_its_text_settings_or_size_change()
    {
        var canvas = NewCanvas("canvas");
        var rt = TopLeft("label", canvas.Transform, 0, 0, 200, 40);
        var text = Add<CountingText>(rt);
        text.Text = "Hello";
        // Two reads in a row must share one layout.
        _ = text.Layout;
        _ = text.Layout;
        Assert.Equal(1, text.Layouts);

        text.Text = "Hello"; // the same text
        text.Color = new Vector4(1, 0, 0, 1); // colour is applied when drawing
        _ = text.Layout;
        Assert.Equal(1, text.Layouts);

        text.Text = "Hello there";
        _ = text.Layout;
        Assert.Equal(2, text.Layouts);
        text.FontSize = 30;
        _ = text.Layout;
        Assert.Equal(3, text.Layouts);
        // The size belongs to the rectangle and not to the text, but the next read has to notice
        // it.
        rt.SizeDelta = new Vector2(100, 40);
        _ = text.Layout;
        Assert.Equal(4, text.Layouts);
        // At 30 points in 100 x 40 only the first line shows.
        Assert.True(text.Layout.CharacterCountVisible < text.Text.Length);
        Assert.Equal(4, text.Layouts);
    }

    [Fact]
    public void Preferred_size_and_best_fit_of_a_text_component()
    {
        var font = DefaultFont();
        var canvas = NewCanvas("canvas");
        var text = Add<UIText>(TopLeft("label", canvas.Transform, 0, 0, 80, 30));
        text.FontSize = 20;
        text.Text = "Hello world";
        // The preferred width ignores wrapping, while the preferred height is taken at the present
        // width of 80: two lines of 20, more than the 30 the box has.
        Assert.Equal(Width(font, "Hello world", 20), text.PreferredWidth, 3);
        Assert.Equal(40f, text.PreferredHeight, 3); // wraps to two lines in 80 units

        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 8;
        text.ResizeTextMaxSize = 30;
        // Two lines of 20 do not fit a height of 30, so everything shows only at a smaller size.
        Assert.Equal(text.Text.Length, text.Layout.CharacterCountVisible);
        Assert.InRange(text.Layout.FontSizeUsed, 8, 29);
        Assert.Equal(20, text.FontSize); // the setting itself stays

        // A text without a font lays out nothing.
        text.Font = null;
        Assert.Equal(0, text.Layout.QuadCount);
    }
}
