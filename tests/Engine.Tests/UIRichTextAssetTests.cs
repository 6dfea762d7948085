/*
 * Checks how a rich text finds the fonts and sprite assets that its tags name. A test registers
 * recording handlers with AnswerSprites and AnswerFonts, builds a text, reads its Layout so that
 * the tags are parsed and the assets looked up, and then compares the requests in _asked with what
 * it expects. An asset that a handler has given is kept in the registry and found there the next
 * time. Handlers, registry and settings are static members of UIRichTextBase, so Dispose takes
 * them back after each test.
 */
using Engine;

namespace Engine.Tests;

/// <summary>The fonts and sprite assets a rich text names in its tags: found in the shared registry or asked for.</summary>
[Collection("World")]
public sealed class UIRichTextAssetTests : UITest
{
    private readonly List<string> _asked = new();
    private readonly Dictionary<string, UIRichTextSpriteAsset> _spriteAssets = new();
    /// <summary>
    /// Kept because an event drops a handler only when given an equal delegate; null means the test
    /// registered none.
    /// </summary>
    private Func<int, string, UIRichTextSpriteAsset?>? _spriteHandler;
    private Func<int, string, FontAsset?>? _fontHandler;

    public override void Dispose()
    {
        if (_spriteHandler is not null) UIRichTextBase.OnSpriteAssetRequest -= _spriteHandler;
        if (_fontHandler is not null) UIRichTextBase.OnFontAssetRequest -= _fontHandler;
        // With the old registry, assets registered here would be found by the next test and its
        // expected requests would not come.
        UIRichTextBase.MaterialReferenceManager = new UIMaterialReferenceManager();
        UIRichTextBase.Settings = null;
        base.Dispose();
    }

    private UIRichText Text(string text)
    {
        var rt = TopLeft("label", NewCanvas("canvas").Transform, 0, 0, 400, 60);
        var t = rt.SceneObject.AddComponent<UIRichText>();
        t.Font = DefaultFont();
        t.FontSize = 20;
        t.Text = text;
        return t;
    }

    /// <summary>
    /// A name that is not listed gets null, which stands for an asset nobody has. Each asset has
    /// its own material, so the registry's answer can be matched to it.
    /// </summary>
    private void AnswerSprites(params string[] names)
    {
        foreach (var n in names) _spriteAssets[n] = new UIRichTextSpriteAsset(n, Array.Empty<UISprite>(), new UIMaterial(n + " sprites", UIMaterial.DefaultShaderName));
        _spriteHandler = (hash, name) =>
        {
            Assert.Equal(UIRichTextBase.NameHash(name), hash);
            _asked.Add("sprite " + name);
            return _spriteAssets.GetValueOrDefault(name);
        };
        UIRichTextBase.OnSpriteAssetRequest += _spriteHandler;
    }

    /// <summary>
    /// The listed names share one font object, so tests tell fonts apart by the recorded name and
    /// not by the asset.
    /// </summary>
    private void AnswerFonts(params string[] names)
    {
        _fontHandler = (hash, name) =>
        {
            _asked.Add("font " + name);
            return names.Contains(name) ? DefaultFont() : null;
        };
        UIRichTextBase.OnFontAssetRequest += _fontHandler;
    }

    /// <summary>
    /// No handler is registered, so the names are reported even though nothing is found for them.
    /// Quotes may be double, single or absent, and a sprite tag without an asset name reports an
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData("a<font=\"Serif\">b</font>c", "Serif", "", "abc")]
    [InlineData("<font=Mono>x<font='Serif'>y</font></font>", "Mono,Serif", "", "xy")]
    [InlineData("<sprite=\"Icons\" name=\"coin\">9", "", "Icons", "9")]
    [InlineData("<sprite name=\"coin\">", "", "(none)", "")]
    [InlineData("<sprite index=2><sprite=Emoji index=1>", "", "(none),Emoji", "")]
    [InlineData("<sprite>", "", "", "<sprite>")]                         // names nothing: literal
    [InlineData("<sprite=Icons colour=red>", "", "", "<sprite=Iconscolour=red>")] // an attribute it does not know
    [InlineData("<sprite index=x>", "", "", "<spriteindex=x>")]
    [InlineData("</font>z", "", "", "</font>z")]                          // closes nothing
    [InlineData("<font=>z", "", "", "<font=>z")]
    public void Tags_name_their_assets_and_are_hidden_unless_malformed(string text, string fonts, string sprites, string shown)
    {
        var layout = Text(text).Layout;
        Assert.Equal(fonts, string.Join(",", layout.FontNames));
        // An empty name would join to the same string as no name at all, so it is written as
        // (none).
        Assert.Equal(sprites, string.Join(",", layout.SpriteAssetNames.Select(n => n.Length == 0 ? "(none)" : n)));
        // Spaces make no quads, and neither does a sprite without an asset: the row with Icons and
        // 9 expects 1 quad.
        Assert.Equal(shown.Replace(" ", "").Length, layout.QuadCount);
    }

    [Fact]
    public void Names_are_asked_for_once_then_found_in_the_registry_until_it_is_replaced()
    {
        AnswerSprites("Icons");
        AnswerFonts("Serif");
        var text = Text("<font=\"Serif\">a</font><sprite=\"Icons\" name=\"coin\"><sprite=\"Missing\" index=0>");
        _ = text.Layout;
        Assert.Equal(new[] { "font Serif", "sprite Icons", "sprite Missing" }, _asked);
        Assert.Same(_spriteAssets["Icons"], Assert.Single(text.SpriteAssetsInUse));
        Assert.Single(text.FontsInUse);
        var registry = UIRichTextBase.MaterialReferenceManager;
        Assert.True(registry.TryGetMaterial(UIRichTextBase.NameHash("Icons"), out var material));
        Assert.Same(_spriteAssets["Icons"].Material, material);

        // A second text naming the same assets finds them; only the missing one is asked for again.
        _asked.Clear();
        _ = Text("<sprite=\"Icons\" index=1><font=Serif>b</font><sprite=Missing index=0>").Layout;
        Assert.Equal(new[] { "sprite Missing" }, _asked);

        // A new registry has forgotten them.
        _asked.Clear();
        UIRichTextBase.MaterialReferenceManager = new UIMaterialReferenceManager();
        text.Text = "<sprite=\"Icons\" name=\"coin\">";
        _ = text.Layout;
        Assert.Equal(new[] { "sprite Icons" }, _asked);
    }

    [Fact]
    public void A_sprite_without_an_asset_uses_the_settings_default_and_a_failing_handler_is_passed_over()
    {
        Func<int, string, UIRichTextSpriteAsset?> broken = (_, _) => throw new InvalidOperationException("no bundle");
        // Added before the handler that answers, so it is called first and its exception must not
        // keep the second one from being asked.
        UIRichTextBase.OnSpriteAssetRequest += broken;
        // Dispose knows nothing of this local handler; the finally block removes it even when an
        // assertion fails.
        try
        {
            AnswerSprites("Emoji");
            var text = Text("<sprite name=\"smile\">");
            _ = text.Layout;
            Assert.Empty(_asked); // no settings: no asset to ask for
            Assert.Empty(text.SpriteAssetsInUse);

            UIRichTextBase.Settings = new SceneObject("settings").AddComponent<UIRichTextSettings>();
            UIRichTextBase.Settings.DefaultSpriteAssetName = "Emoji";
            // The tag gives no asset name, so the default name is looked up in its place.
            text.Text = "<sprite index=3>";
            _ = text.Layout;
            Assert.Equal(new[] { "sprite Emoji" }, _asked);
            Assert.Same(_spriteAssets["Emoji"], Assert.Single(text.SpriteAssetsInUse));
            Assert.Contains(Errors, l => l.Contains("'Emoji'") && l.Contains("no bundle"));
        }
        finally
        {
            UIRichTextBase.OnSpriteAssetRequest -= broken;
        }
    }

    [Fact]
    public void The_registry_forgets_destroyed_assets()
    {
        var registry = new UIMaterialReferenceManager();
        var asset = new UIRichTextSpriteAsset("Icons", Array.Empty<UISprite>(), new UIMaterial("Icons sprites", UIMaterial.DefaultShaderName));
        registry.AddSpriteAsset(7, asset);
        Assert.True(registry.TryGetSpriteAsset(7, out _));
        EngineObject.DestroyImmediate(asset);
        Assert.False(registry.TryGetSpriteAsset(7, out _));
        Assert.Equal(0, registry.SpriteAssetCount);
        // Only the asset was destroyed, yet its material's entry has to go too.
        Assert.Equal(0, registry.MaterialCount);
    }
}
