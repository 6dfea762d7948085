/*
 * Checks how RichTextHelper installs, replaces and removes sprite and font handlers, and how it
 * fetches and recycles the global rich-text settings. Handler tests lay out tagged text and look
 * at which assets it uses; settings tests first start a real asset world and pool, then step
 * frames until a callback arrives. A second class installs the sprite handler from Lua instead.
 * The handlers, the material registry and the settings are static, so they have to be cleared
 * between tests.
 */
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.UI;
using Engine;
using Game.Tests.Modules;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.UI;

/// <summary>
/// The rich-text hooks: request handlers on the rich text's static events (seen through a real rich text's
/// layout), and the global settings from a real bundle through the instance pool on frames stepped by hand.
/// </summary>
[Collection("World")]
public sealed class RichTextHelperTests : IDisposable
{
    /// <summary>
    /// Stays null in the handler tests, which need no assets; only StartPool sets it and the pool
    /// core, hence the null-conditional calls in Dispose.
    /// </summary>
    private AssetTestWorld? _world;
    private ModuleCore? _poolCore;

    public RichTextHelperTests()
    {
        World.Reset();
        Forget();
    }

    /// <summary>
    /// Tears down in the reverse of the order in StartPool: the pool core goes before the asset
    /// world it was started on.
    /// </summary>
    public void Dispose()
    {
        Forget();
        _poolCore?.Dispose();
        _world?.Dispose();
        World.Reset();
    }

    /// <summary>
    /// Clears the static hooks and settings, which would outlive the test's objects. It runs in the
    /// constructor too, so that a test finds no handler installed, which the first registry check
    /// relies on.
    /// </summary>
    private static void Forget()
    {
        RichTextHelper.ResetSpriteAssetRequest();
        RichTextHelper.ResetFontAssetRequest();
        UIRichTextBase.Settings = null;
    }

    /// <summary>
    /// Builds a new rich text on each call, so an asset that turns up again in a later text comes
    /// from the shared registry or the handler, not from an earlier component.
    /// </summary>
    private static UIRichText Text(string text)
    {
        var so = SceneObject.CreateRect("label");
        so.RectTransform!.SizeDelta = new System.Numerics.Vector2(300, 40);
        var t = so.AddComponent<UIRichText>();
        t.Font = FontAsset.Default;
        t.Text = text;
        return t;
    }

    /// <summary>
    /// Both assets carry the name Icons on purpose: a registry kept across the replacement could go
    /// on answering with the first one, so getting the second proves that the name was looked up
    /// again.
    /// </summary>
    [Fact]
    public void Replacing_the_sprite_handler_renews_the_registry_and_the_new_handler_answers()
    {
        var first = new UIRichTextSpriteAsset("Icons", Array.Empty<UISprite>());
        var second = new UIRichTextSpriteAsset("Icons", Array.Empty<UISprite>());
        var registry = UIRichTextBase.MaterialReferenceManager;

        RichTextHelper.SetSpriteAssetRequest((_, name) => name == "Icons" ? first : null);
        Assert.Same(registry, UIRichTextBase.MaterialReferenceManager); // nothing installed before: kept
        Assert.Same(first, Assert.Single(Text("<sprite=Icons index=0>").SpriteAssetsInUse));

        RichTextHelper.SetSpriteAssetRequest((_, name) => name == "Icons" ? second : null);
        var renewed = UIRichTextBase.MaterialReferenceManager;
        Assert.NotSame(registry, renewed);
        Assert.Same(second, Assert.Single(Text("<sprite=Icons index=0>").SpriteAssetsInUse)); // asked anew

        // Removing an installed handler renews the registry once more; without that, the Icons
        // asset already registered could still be found with no handler left.
        RichTextHelper.ResetSpriteAssetRequest();
        Assert.Null(RichTextHelper.lastOnSpriteAsset);
        Assert.NotSame(renewed, UIRichTextBase.MaterialReferenceManager);
        Assert.Empty(Text("<sprite=Icons index=0>").SpriteAssetsInUse); // no handler left
        var kept = UIRichTextBase.MaterialReferenceManager;
        RichTextHelper.ResetSpriteAssetRequest(); // none installed: nothing
        Assert.Same(kept, UIRichTextBase.MaterialReferenceManager);
    }

    /// <summary>
    /// Unlike the sprite hook, replacing or removing a font handler leaves the registry as it is,
    /// so fonts found earlier may remain known there.
    /// </summary>
    [Fact]
    public void Font_handlers_replace_each_other_without_renewing_the_registry()
    {
        var font = FontAsset.Default!;
        var registry = UIRichTextBase.MaterialReferenceManager;
        var asked = new List<string>();
        // Each handler records its number, so a first handler still subscribed would show up as "1
        // Serif" in the list.
        RichTextHelper.SetFontAssetRequest((_, name) => { asked.Add("1 " + name); return null; });
        RichTextHelper.SetFontAssetRequest((_, name) => { asked.Add("2 " + name); return font; });
        Assert.Same(registry, UIRichTextBase.MaterialReferenceManager);
        Assert.Same(font, Assert.Single(Text("<font=Serif>a</font>").FontsInUse));
        Assert.Equal(new[] { "2 Serif" }, asked); // the first handler is gone

        RichTextHelper.ResetFontAssetRequest();
        Assert.Null(RichTextHelper.lastOnFontAsset);
        Assert.Same(registry, UIRichTextBase.MaterialReferenceManager);
        // Asks for a name not used before: Serif could still be answered by the registry, which
        // was not renewed.
        Assert.Empty(Text("<font=Other>a</font>").FontsInUse);
    }

    /// <summary>
    /// Starts an asset world and a core holding just the pool module. The unrelated template is
    /// always there, so a null argument means a map that has entries but lacks the settings name.
    /// </summary>
    private void StartPool(string? settingsTemplate)
    {
        _world = new AssetTestWorld();
        _world.Template("ui/other", "Unrelated");
        if (settingsTemplate is not null) _world.Template("ui/richtext", RichTextHelper.RichTextSettingsAssetName, settingsTemplate);
        _world.Start();
        new OneModuleCoreBuilder(typeof(AssetPoolModule)).Run(c => _poolCore = c);
    }

    /// <summary>
    /// Only the first row installs anything. In the other two the completion callback must not
    /// come, whether the asset loads without a settings component or the name is unknown.
    /// </summary>
    [Theory]
    [InlineData("{ \"components\": [ { \"type\": \"Engine.UIRichTextSettings\", \"fields\": { \"DefaultSpriteAssetName\": \"Emoji\" } } ] }", true)]
    [InlineData("{ }", false)] // a template without settings
    [InlineData(null, false)]                                             // not in the resource map
    public void The_settings_come_from_the_pool_and_only_real_settings_are_installed(string? template, bool installed)
    {
        StartPool(template);
        int completed = 0;
        RichTextHelper.RequestRichTextSettings(() => completed++);
        // Asynchronous: wait for the callback, or, where none may come, for a second request of the same name made
        // after it (the pool answers them in order); a generous limit either way.
        bool probed = false;
        _poolCore!.GetModule<AssetPoolModule>()!.RequestAsset(RichTextHelper.RichTextSettingsAssetName, true, _ => probed = true);
        // Waiting on completion alone would run to the frame limit in the rows where it never
        // comes, so those wait for the probe, whose answer follows the settings request's.
        _world!.StepUntil(() => installed ? completed > 0 : probed, maxFrames: 5000);
        Assert.Equal(installed ? 1 : 0, completed);
        Assert.Equal(installed, UIRichTextBase.Settings is not null);
        if (installed) Assert.Equal("Emoji", UIRichTextBase.Settings!.DefaultSpriteAssetName);
    }

    /// <summary>
    /// Recycling returns the object to the pool but does not clear the static Settings, so the same
    /// instance is both installed and available for the next request.
    /// </summary>
    [Fact]
    public void Recycled_settings_go_back_to_the_pool_and_stay_installed()
    {
        StartPool("{ \"components\": [ \"Engine.UIRichTextSettings\" ] }");
        bool done = false;
        RichTextHelper.RequestRichTextSettings(() => done = true);
        _world!.StepUntil(() => done, maxFrames: 5000);
        var settings = UIRichTextBase.Settings!;
        var pool = _poolCore!.GetModule<AssetPoolModule>()!;

        RichTextHelper.RecycleRichTextSettings();
        Assert.Same(settings, UIRichTextBase.Settings);
        // The pool hands the same instance out again: it was taken back.
        SceneObject? again = null;
        // No frame is stepped before the check, so the pool has to answer within this call, which
        // it can do with an instance it already holds.
        pool.RequestAsset(RichTextHelper.RichTextSettingsAssetName, false, o => again = o as SceneObject);
        Assert.Same(settings.SceneObject, again);
    }
}

/// <summary>The hooks as the scripts install them: Lua functions answering the rich text's requests.</summary>
[Collection("World")]
public sealed class RichTextHelperScriptTests : IDisposable
{
    private readonly Game.Tests.Shell.ScriptLuaRig _rig = new();

    /// <summary>
    /// The handlers are Lua functions held by static events, so they are removed before the rig
    /// that runs them is disposed.
    /// </summary>
    public void Dispose()
    {
        RichTextHelper.ResetSpriteAssetRequest();
        RichTextHelper.ResetFontAssetRequest();
        _rig.Dispose();
    }

    [Fact]
    public void A_script_handler_is_asked_with_the_name_and_its_hash_and_its_answer_is_used()
    {
        // The handler logs into the global table asked, which the test reads back through Eval. It
        // answers Icons with a new asset and any other name with nil.
        _rig.Script("main", """
            asked = {}
            function main()
              RichTextHelper.SetSpriteAssetRequest(function(hash, name)
                asked[#asked + 1] = name .. " " .. hash
                if name == "Icons" then return UIRichTextSpriteAsset.New("Icons", {}) end
                return nil
              end)
            end
            """);
        _rig.Start();
        var so = SceneObject.CreateRect("label");
        var text = so.AddComponent<UIRichText>();
        text.Font = FontAsset.Default;
        // Two tags give two requests but a single asset: Flags is asked for and gets nil, so it
        // adds nothing to the assets in use.
        text.Text = "<sprite=Icons index=0><sprite=Flags index=1>";

        var found = Assert.Single(text.SpriteAssetsInUse);
        Assert.Equal("Icons", found.Name);
        Assert.Equal(2L, _rig.Eval<long>("return #asked"));
        Assert.Equal("Icons " + UIRichTextBase.NameHash("Icons"), _rig.Eval<string>("return asked[1]"));
        Assert.Equal("Flags " + UIRichTextBase.NameHash("Flags"), _rig.Eval<string>("return asked[2]"));
    }
}
