/*
 * Checks how the localized text widgets take their text from the table and fit it into their box.
 * A test fills the table with the base class's Table or a pack, builds a label under a canvas with
 * Widget, steps the frame driver so the widget starts, and then reads Text or Layout. The
 * isLocalize flag decides the source: while it is on, a read of Text takes the table's text for
 * the key, and assigning Text from code turns it off.
 */
using System.Numerics;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

[Collection("World")]
public sealed class LocalizationTextTests : LocalizationTest
{
    private readonly FrameDriver _driver = new();

    private static T Widget<T>(float w, float h, string key = "", bool localize = true) where T : UIText, new()
    {
        var canvas = SceneObject.CreateRect("canvas");
        canvas.AddComponent<UICanvas>();
        var rt = SceneObject.CreateRect("label", canvas.Transform).RectTransform!;
        rt.SizeDelta = new Vector2(w, h);
        var text = rt.SceneObject.AddComponent<T>();
        // Key and flag are set through each concrete type, before the first frame is stepped. The
        // Open variants match through their base types; a widget of another type would silently
        // get no key.
        switch (text)
        {
            case LocalizationText plain: plain.key = key; plain.isLocalize = localize; break;
            case LocalizationRichText rich: rich.key = key; rich.isLocalize = localize; break;
        }
        return text;
    }

    /// <summary>
    /// Sizes and quad counts depend on real glyphs, so a missing default font fails here with its
    /// path instead of as a puzzling number later.
    /// </summary>
    private static FontAsset Font()
    {
        var font = FontAsset.Default;
        Assert.True(font is not null, $"the default font should load from {FontAsset.DefaultFontPath}");
        return font!;
    }

    [Fact]
    public void A_localized_text_shows_the_table_text_of_its_key()
    {
        Table(("title", "Welcome[n]back"));
        var text = Widget<OpenLocalizationText>(300, 100, "title");
        _driver.Step(0.02f); // starts
        Assert.Equal("Welcome\nback", text.Text);
        // The [n] of the table became a line break, and the layout turns that into two lines.
        Assert.Equal(2, text.Layout.LineCount);
    }

    [Fact]
    public void A_text_set_by_code_stays_after_a_language_reload()
    {
        Table(("title", "Welcome"));
        var text = Widget<LocalizationText>(300, 100, "title");
        _driver.Step(0.02f);
        // Assigning the text switches isLocalize off, which is what protects "Level 12" from the
        // next table.
        text.Text = "Level 12";
        Assert.False(text.isLocalize);

        Table(("title", "Bienvenue")); // another language's table
        _driver.Step(0.02f);
        Assert.Equal("Level 12", text.Text);
    }

    [Fact]
    public void A_localized_text_follows_a_reloaded_table()
    {
        Assets.Text("localize/text", "prefabTextConfig.txt", "title|Welcome").Start();
        var text = Widget<LocalizationText>(300, 100, "title");
        _driver.Step(0.02f);
        Assert.Equal("Welcome", Shown(text));

        // Without the bundle manager the reload finds no table: the widget shows that within a frame,
        // without anyone reading its text.
        Assets.Core!.Dispose();
        LocalizationTable.ReloadLocalizationTab();
        Assert.Equal("Welcome", Shown(text));
        _driver.Step(0.02f);
        Assert.Equal("", Shown(text));

        // A read of the text takes the table's current text too.
        Table(("title", "Willkommen"));
        Assert.Equal("Willkommen", text.Text);
    }

    /// <summary>What the widget shows now, read without the read itself localizing it again.</summary>
    private static string Shown(LocalizationText text)
    {
        // With the flag on, reading Text would fetch the table's text and hide what the widget
        // held. It goes back on afterwards so that later frames localize again.
        text.isLocalize = false;
        var shown = text.Text;
        text.isLocalize = true;
        return shown;
    }

    [Fact]
    public void A_long_text_shrinks_to_the_largest_size_at_which_it_all_shows()
    {
        Font();
        const string Long = "This description is far too long for the small box it was given in the template";
        Table(("desc", Long));
        var text = Widget<LocalizationText>(200, 60, "desc");
        text.FontSize = 30;
        text.ResizeTextMinSize = 6;
        _driver.Step(0.02f);

        var layout = text.Layout;
        int used = layout.FontSizeUsed;
        // The upper bound is 29 because the text cannot fit at the configured 30. The visible
        // count below then proves that nothing was cut off at the size chosen.
        Assert.InRange(used, 6, 29);
        Assert.Equal(Long.Length, layout.CharacterCountVisible);
        Assert.Equal(30, text.FontSize); // the setting itself is not changed

        // One point more would not show everything.
        var probe = new UITextGenerator();
        // The probe takes the widget's own settings and extents, so the font size is the only
        // difference between the two layouts.
        var settings = text.GetGenerationSettings(text.Extents);
        settings.FontSize = used + 1;
        probe.Populate(Long, settings);
        Assert.True(probe.CharacterCountVisible < Long.Length);
    }

    [Fact]
    public void The_text_never_shrinks_below_the_minimum_size()
    {
        Font();
        Table(("desc", "A text that cannot fit into a box this small at any allowed size"));
        var text = Widget<LocalizationText>(60, 12, "desc");
        // Sizes from 24 down to 10 are allowed. None fits a box of 60 by 12, so the search stops
        // at 10 and part of the text stays hidden.
        text.FontSize = 24;
        text.ResizeTextMinSize = 10;
        _driver.Step(0.02f);
        Assert.Equal(10, text.Layout.FontSizeUsed);
        Assert.True(text.Layout.CharacterCountVisible < text.Text.Length);
    }

    [Fact]
    public void A_short_text_keeps_its_size_and_a_widget_without_font_lays_out_nothing()
    {
        Font();
        Table(("ok", "OK"));
        var text = Widget<LocalizationText>(200, 60, "ok");
        text.FontSize = 30;
        _driver.Step(0.02f);
        Assert.Equal(30, text.Layout.FontSizeUsed);
        Assert.Equal(2, text.Layout.QuadCount);

        // Removing the font must give an empty layout, not an exception. Before that, "OK" had one
        // quad per letter.
        text.Font = null;
        Assert.Equal(0, text.Layout.QuadCount);
    }

    [Fact]
    public void The_rich_variant_applies_the_tags_of_its_table_text()
    {
        Font();
        Table(("gold", "<color=#ffcc00>100</color> gold"));
        var text = Widget<OpenLocalizationRichText>(300, 60, "gold");
        _driver.Step(0.02f);
        Assert.Equal("<color=#ffcc00>100</color> gold", text.Text);
        var layout = text.Layout;
        // The tags are not drawn and the space has no quad: "100" gives 3 and "gold" gives 4. Quad
        // 0 is the coloured "1"; quad 3 is the "g" after the closing tag.
        Assert.Equal(7, layout.QuadCount);
        Assert.True(layout.GetQuad(0).HasColor);
        Assert.False(layout.GetQuad(3).HasColor);

        text.Text = "set by code";
        Assert.False(text.isLocalize);
        Assert.Equal("set by code", text.Text);
    }

    [Fact]
    public void A_text_that_is_not_localized_ignores_the_table()
    {
        Table(("title", "Welcome"));
        // The key has a row in the table, so only the flag being off keeps "own" in place.
        var text = Widget<LocalizationText>(300, 100, "title", localize: false);
        text.Text = "own";
        _driver.Step(0.02f);
        Assert.Equal("own", text.Text);
    }
}
