/*
 * Runs CAtlasMng and HudSetting against bundles in a packaged folder instead of bytes made in
 * memory. The constructor resets both singletons and adds the sample atlas files to the asset
 * world; a test may add templates, then calls Start, and only after that lets InitCfg or Init
 * load. xUnit makes a new instance for each test, so the constructor and Dispose surround every
 * one of them and no registry state carries over.
 */
using Duvenor.Runtime.Hud;
using Engine;
using Game.Tests.Modules;

namespace Game.Tests.Hud;

/// <summary>
/// The registry, the HUD font and the settings loaded from real bundles: the committed sample atlas bundle and a
/// settings bundle made here, built by the bundle builder into a packaged folder.
/// </summary>
[Collection("World")]
public sealed class HudBundleTests : IDisposable
{
    /// <summary>
    /// Content has to be added before Start, which the tests call themselves so that they can add
    /// their own templates first.
    /// </summary>
    private readonly AssetTestWorld _w = new();

    public HudBundleTests()
    {
        CAtlasMng.ResetInstance();
        HudSetting.ResetInstance();
        var sample = Path.Combine(RepoRoot(), "content", "bundles", "hud", "hudatlas");
        foreach (var file in Directory.GetFiles(sample)) _w.Bytes("hud/hudatlas", Path.GetFileName(file), File.ReadAllBytes(file));
    }

    /// <summary>
    /// The singletons are reset while the asset world still exists; the world is disposed last.
    /// </summary>
    public void Dispose()
    {
        CAtlasMng.ResetInstance();
        HudSetting.ResetInstance();
        _w.Dispose();
    }

    private static string RepoRoot()
    {
        // Climbs from the test output folder until a folder contains Game.slnx, so the result does
        // not depend on the build configuration's path depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void The_registry_loads_once_from_its_bundle_and_atlas_textures_arrive_on_demand()
    {
        _w.Start();
        var m = CAtlasMng.instance;
        Assert.Null(m.GetHUDTitleFont(0)); // before loading there is no loader: nothing is loaded
        m.InitCfg();
        Assert.True(m.m_bInit);
        Assert.Equal(12, m.m_AllSprite.Count);
        Assert.Equal(3, m.m_TexAtlas.Count);
        int sword = m.SpriteNameToID("icon_sword");
        Assert.Equal(1, sword);
        var atlas = m.FastGetAtlasBySpriteID(sword)!;
        Assert.Equal("HudAtlas_Icons", atlas.m_szAtlasName);
        // InitCfg brings in the records only. The texture stays null until LoadAtlas asks for it.
        Assert.Null(atlas.mainTexture);

        bool? loaded = null;
        m.LoadAtlas(atlas.m_nAtlasID, ok => loaded = ok);
        Assert.True(loaded);
        // The texture size recorded for the atlas must match the real image, since pixel
        // rectangles are turned into texture coordinates by that size.
        Assert.Equal((atlas.texWidth, atlas.texHeight), (atlas.mainTexture!.Width, atlas.mainTexture.Height));
        m.LoadAtlas(atlas.m_nAtlasID, ok => loaded = ok); // already there: false, nothing loaded
        Assert.False(loaded);
        m.LoadAtlasByName("HudAtlas_Bars");
        Assert.NotNull(m.GetAltas("HudAtlas_Bars")!.mainTexture);

        m.InitCfg(); // a second call does nothing
        // Getting the same object back shows that the second call did not rebuild the records,
        // which would have dropped the textures loaded above.
        Assert.Same(atlas, m.GetAltas("HudAtlas_Icons"));
    }

    [Fact]
    public void The_HUD_font_is_made_once_kept_across_loads_and_destroyed_with_the_registry()
    {
        _w.Start();
        var m = CAtlasMng.instance;
        m.InitCfg();
        var font = m.GetHUDTitleFont(0)!;
        Assert.Same(font, m.GetHUDTitleFont(0));
        Assert.Null(m.GetHUDTitleFont(5)); // no such template
        Assert.Equal(24, font.size);
        Assert.True(font.GetCharacterInfo('A', out var a));
        // The character width comes from the glyph's advance, and a character without a glyph
        // counts as 0 wide.
        Assert.Equal(a.advance, font.GetCharWidth('A'));
        Assert.Equal(0, font.GetCharWidth('\u4e00')); // not in the table
        Assert.NotNull(font.material?.MainTexture);
        var obj = font.SceneObject;
        // Living in the persistent scene is what keeps the font object alive when other scenes are
        // loaded or unloaded.
        Assert.Same(Scenes.PersistentScene, obj.Scene);

        // DestroyAll also takes away the loader, so a later font request gives null instead of
        // making a new font.
        m.DestroyAll();
        Assert.True(obj.IsDestroyed);
        Assert.False(m.m_bInit);
        Assert.Equal(0, m.m_AllSprite.Count);
        Assert.Null(m.GetHUDTitleFont(0));
        Assert.Null(m.GetSpriteByID(1));
    }

    [Fact]
    public void A_missing_registry_asset_leaves_an_empty_but_initialised_registry()
    {
        // A separate world is used because the constructor has already put the sample atlas bundle
        // into the shared one.
        var empty = new AssetTestWorld();
        try
        {
            empty.Text("other", "note.txt", "x").Start();
            var m = new CAtlasMng();
            m.InitCfg();
            // Being initialised means that loading was attempted, not that records were found, so
            // callers must expect empty lookups.
            Assert.True(m.m_bInit);
            Assert.Equal(0, m.m_AllSprite.Count);
            Assert.Equal(0, m.SpriteNameToID("icon_sword"));
            m.DestroyAll();
        }
        finally
        {
            empty.Dispose();
        }
    }

    [Fact]
    public void Settings_templates_of_the_bundle_apply_in_bundle_order_over_the_defaults()
    {
        // The letter prefixes fix the order of the templates within the bundle. The last template
        // has no components and must pass without effect.
        _w.Template("hud/hudsetting", "A_Common", """
            { "components": [ { "type": "Duvenor.Runtime.Hud.HudCommonSetting", "fields": { "m_fTalkShowTime": 3.5, "m_nTalkWidth": 360 } } ] }
            """)
          .Template("hud/hudsetting", "B_Float", """
            { "components": [ { "type": "Duvenor.Runtime.Hud.HudFloatSetting", "fields": { "setType": "HUDType_Float", "m_FloatType": 2 } } ] }
            """)
          .Template("hud/hudsetting", "C_Title", """
            { "components": [ { "type": "Duvenor.Runtime.Hud.HudTitleSetting", "fields": { "setType": "HUDType_Title", "m_maxTitleLine": 4, "m_fTitleOffsetY": 1.5 } } ] }
            """)
          .Template("hud/hudsetting", "D_Plain", "{ }");
        _w.Start();
        // The screen size is static and outlives the test, so it is put back in the finally block
        // even when an assertion fails.
        var (sw, sh) = (Screen.Width, Screen.Height);
        try
        {
            (Screen.Width, Screen.Height) = (2340, 1080);
            HudSetting.Instance.Init();
            var h = HudSetting.Instance;
            // The scale is relative to 1920 x 1080: 2340 / 1920 = 1.21875 and 1080 / 1080 = 1.
            Assert.Equal((1.21875f, 1f), (h.m_fScreenScaleX, h.m_fScreenScaleY));
            Assert.Equal((3.5f, 360, 4, 1.5f), (h.m_fTalkShowTime, h.m_nTalkWidth, h.m_maxTitleLine, h.m_fTitleOffsetY));
            Assert.True(h.numberAttibuteDict.ContainsKey(2));
            Assert.Equal(40f, h.CameraFarDist); // the common template's own default replaces the setting's 60
        }
        finally
        {
            (Screen.Width, Screen.Height) = (sw, sh);
        }
    }

    [Fact]
    public void Without_the_settings_bundle_the_defaults_stay()
    {
        _w.Start();
        HudSetting.Instance.Init();
        Assert.Equal((3, 5f), (HudSetting.Instance.m_maxTitleLine, HudSetting.Instance.m_fTalkShowTime));
    }
}
