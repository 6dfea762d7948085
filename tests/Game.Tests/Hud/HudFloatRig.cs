/*
 * Sets up the static HUD state that number and bubble tests need, and takes it down again. The
 * constructor clears singletons left by earlier tests, fixes language and screen size, then
 * creates shaders, atlas registry, font and camera before HUDMesh.OnEnterGame and a first frame.
 * Tests advance time only through Step or Steps. Because nearly everything here is global, Dispose
 * must run before another test uses the HUD.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Hud;

/// <summary>
/// A headless HUD world for floating numbers and speech bubbles: a small atlas registry (two atlases), the HUD
/// shaders of the content, a HUD font 0 from a glyph table of our own (letters 10 px wide, CJK 20 px, a space of
/// 5), a main camera 10 units behind the origin on a 1920 x 1080 screen, and frames stepped by hand.
/// </summary>
internal sealed class HudFloatRig : IDisposable
{
    public const int LetterAdvance = 10, CjkAdvance = 20, FontSize = 16;

    private readonly FrameDriver _driver = new();
    /// <summary>
    /// Captured by the field initialisers, which run before the constructor body overwrites the
    /// screen size; Dispose restores these values.
    /// </summary>
    private readonly int _width = Screen.Width, _height = Screen.Height;

    public Camera Camera { get; }
    public UIFont Font { get; }
    public int Digit1, Digit2, Icon, Frame, OtherAtlasSprite;

    public HudFloatRig()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        CAtlasMng.ResetInstance();
        HudSetting.ResetInstance();
        HudNumberRender.ResetInstance();
        HUDTalk.HUDTalkRender.ResetInstance();
        Global.m_DeviceLangType = LangType.EN;
        Screen.Width = 1920;
        Screen.Height = 1080;
        // Must follow the screen size. At 1920 x 1080 both scales are 1, so expected positions
        // need no conversion.
        HudSetting.Instance.RefreshScreenScale(true);
        foreach (var name in new[] { HUDMesh.SpriteShader, HUDMesh.FontShader })
            Shader.Register(new Shader(name, File.ReadAllText(Path.Combine(RepoRoot(), "content", "bundles", "hud", "shaders", name + ".shader"))));

        var bytes = new AtlasFile().A("digits", 1).A("icons", 2)
            .S("d1", "digits", 1, w: 10, h: 16).S("d2", "digits", 2, x: 16, w: 12, h: 20)
            .S("icon", "icons", 3, w: 20, h: 20).S("frame", "icons", 4, x: 0, y: 20, w: 40, h: 40)
            .S("coin_b", "icons", 5, x: 40, w: 24, h: 24).Bytes();
        var mng = CAtlasMng.instance;
        mng.Serialize(new CSerialize(SerializeType.read, bytes, bytes.Length));
        // The stored ids 1 to 5 are distinct and within range, so they survive assignment and
        // match the numbers given to the properties next.
        mng.MakeSpriteAtlasID();
        (Digit1, Digit2, Icon, Frame, OtherAtlasSprite) = (1, 2, 3, 4, 5);

        var fontObject = new SceneObject("HudFont_0");
        Font = fontObject.AddComponent<UIFont>();
        Font.mDynamicFontSize = FontSize;
        var table = new System.Text.StringBuilder();
        // A table line starts with the character code and its advance. The space has an advance
        // but an empty glyph box.
        table.Append("32 5 0 0 0 0 0 0 0 0\n");
        // Covers the 94 visible ASCII characters with one width, so a text's width is its letter
        // count times 10.
        for (char c = '!'; c <= '~'; c++) table.Append($"{(int)c} {LetterAdvance} 0 0 9 14 0 0 0.1 0.1\n");
        foreach (char c in "\u4f60\u597d\u3042") table.Append($"{(int)c} {CjkAdvance} 0 0 19 18 0 0 0.1 0.1\n");
        Font.mDynamicFont = HudGlyphFont.Parse(table.ToString(), FontSize, null, new Material(Shader.Find(BuiltinShaders.Transparent)!, "glyphs"));
        // Placed directly in slot 0, so no font template has to be loaded from a bundle.
        mng.Fonts[0] = Font;

        // The tag marks this camera as the main one.
        var camObject = new SceneObject("SceneCamera") { Tag = Camera.MainCameraTag };
        Camera = camObject.AddComponent<Camera>();
        camObject.Transform.Position = new Vector3(0, 0, -10);
        HUDMesh.OnEnterGame();
        Step(0.1f); // the world has started and time has begun
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    public void Step(float dt) => _driver.Step(dt);

    public void Steps(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) _driver.Step(dt);
    }

    public static Transform Troop(Vector3 at)
    {
        var o = new SceneObject("Troop");
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>
    /// Adds or replaces the entry for the type, so a test can redefine a type without clearing the
    /// dictionary.
    /// </summary>
    public static void Type(int type, HudAnimAttibute attr) => HudSetting.Instance.numberAttibuteDict[type] = attr;

    public void Dispose()
    {
        // The renderers are reset before the atlas registry and settings, and the world goes only
        // after them.
        HudNumberRender.ResetInstance();
        HUDTalk.HUDTalkRender.ResetInstance();
        HUDMesh.OnLeaveGame();
        CAtlasMng.ResetInstance();
        HudSetting.ResetInstance();
        UISpriteGifManager.SetSpriteCfgConfig(null);
        Global.m_DeviceLangType = LangType.EN;
        Screen.Width = _width;
        Screen.Height = _height;
        World.Reset();
        SingletonManager.Instance.DestorySingletons();
    }
}
