/*
 * Shared setup for title tests: it resets the engine world and the HUD singletons, then fills them
 * by hand with an atlas, a font, title types and a main camera. Tests either take a LooseTitle,
 * which belongs to no batch, or call Follow to register a title on a moving scene object, and then
 * advance time with Frames. Chain exposes the vertices an entry produced. Because the state is
 * global, only one rig can be in use at a time, and Dispose must run before the next test.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Hud;

/// <summary>
/// A fresh world with a small atlas, HUD font 0 made from a two-letter glyph table, a few title types and a HUD
/// main camera at the origin looking down +z; the title renderer starts from scratch.
/// </summary>
internal sealed class TitleRig : IDisposable
{
    // Title types.
    public const int Name = 1, Blood = 2, Icon = 3, Lock = 4, Waiter = 5, Anchor = 6, Other = 7, Bad = 8, LineBg = 9;
    // Sprite ids (in registration order).
    public const int Gem = 1, Bar = 2, Panel = 3, Bar2 = 4;
    // Glyphs: A advances 10, B 8, both 12 high.
    public const string GlyphTable = "65 10 0 0 9 12 0 0 0.1 0.1\n66 8 0 0 7 12 0.1 0 0.2 0.1\n";

    public readonly FrameDriver Driver = new();
    public readonly Camera Camera;
    public readonly UIFont Font;

    public TitleRig()
    {
        // The resets come first because the rest of the constructor writes into the new singleton
        // instances; resetting later would throw that data away.
        World.Reset();
        ClassPoolMgr.Reset();
        CAtlasMng.ResetInstance();
        HudSetting.ResetInstance();
        HUDTitleRender.ResetInstance();
        var bytes = new AtlasFile().A("icons", 1, texW: 128, texH: 128)
            .S("gem", "icons", Gem, 0, 0, 12, 12).S("bar", "icons", Bar, 0, 16, 64, 8)
            .S("panel", "icons", Panel, 0, 32, 20, 20).S("bar2", "icons", Bar2, 0, 64, 64, 8).Bytes();
        CAtlasMng.instance.Serialize(new CSerialize(SerializeType.read, bytes, bytes.Length));
        CAtlasMng.instance.MakeSpriteAtlasID();

        var fontObject = new SceneObject("HudFont_0");
        Font = fontObject.AddComponent<UIFont>();
        // The font size matches the 16 given to Parse below, so the glyph metrics in GlyphTable
        // belong to this size.
        Font.mDynamicFontSize = 16;
        Font.mDynamicFont = HudGlyphFont.Parse(GlyphTable, 16, null, new Material(Shader.Find(BuiltinShaders.Transparent)!));
        // Registered under index 0 by hand, which is how text finds the font without a font asset
        // being loaded.
        CAtlasMng.instance.Fonts[0] = Font;

        // Types are written straight into the settings dictionary, with the key equal to the id
        // given to Attr. Waiter and Other both align to Anchor, so tests can have two items
        // depending on a third.
        var types = HudSetting.Instance.titleAttibuteDict;
        types[Name] = Attr(Name, width: 3, align: HUDAlignType.align_center, charGap: 1);
        types[Blood] = Attr(Blood, width: 64, height: 8, align: HUDAlignType.align_center, spriteOffsetY: 2);
        types[Icon] = Attr(Icon, align: HUDAlignType.align_left);
        types[Lock] = Attr(Lock, width: 30, height: 10, locked: true, align: HUDAlignType.align_left);
        types[Anchor] = Attr(Anchor, align: HUDAlignType.align_left);
        types[Waiter] = Attr(Waiter, align: HUDAlignType.align_left, alignTo: Anchor);
        types[Other] = Attr(Other, align: HUDAlignType.align_left, alignTo: Anchor);
        types[Bad] = Attr(Bad, align: (HUDAlignType)7);
        types[LineBg] = Attr(LineBg, width: 10, height: 6);

        // The tag is set before the Camera component is added, and the rotation is left at its
        // default, which gives the view along +z.
        var camObject = new SceneObject("SceneCamera") { Tag = Camera.MainCameraTag };
        Camera = camObject.AddComponent<Camera>();
        camObject.Transform.Position = Vector3.Zero;
    }

    /// <summary>
    /// Builds a type from the few values a test cares about. Corner colours are white, so they do
    /// not tint, and the shadow is black with alpha 200.
    /// </summary>
    public static HudTitleAttribute Attr(int id, int width = 0, int height = 0, HUDAlignType align = HUDAlignType.align_left,
        int alignTo = 0, int charGap = 0, float spriteOffsetY = 0, bool locked = false, HUDFontEffect style = HUDFontEffect.None,
        float offsetX = 0, float offsetY = 0) => new()
    {
        titleTypeId = id, Width = width, Height = height, alignType = align, alignTitleType = alignTo, CharGap = charGap,
        SpriteOffsetY = spriteOffsetY, bLockSize = locked, Style = style, m_fOffsetX = offsetX, m_fOffsetY = offsetY,
        clrLeftUp = Vector4.One, clrLeftDown = Vector4.One, clrRightUp = Vector4.One, clrRightDown = Vector4.One,
        clrShadow = new Color32(0, 0, 0, 200),
    };

    /// <summary>
    /// Reads the singleton on each use, so it does not keep a renderer from before ResetInstance.
    /// </summary>
    public static HUDTitleRender Render => HUDTitleRender.Instance;

    /// <summary>A title at a fixed point with one line, outside any batch's update.</summary>
    public static HUDTitleInfo LooseTitle(int lines = 1)
    {
        // The scale is set here because no batch update will do it. Lines are numbered from 1, and
        // 0 lines gives a title with none.
        var t = new HUDTitleInfo { m_fScale = 1 };
        for (int n = 1; n <= lines; n++) t.AddTitleLine(n, 0, 0, 0, 0);
        return t;
    }

    /// <summary>A scene object at a point and a title following it in a per-layer batch.</summary>
    public (SceneObject Target, int Id) Follow(Vector3 at, int layer = 0)
    {
        var target = new SceneObject("Troop");
        target.Transform.Position = at;
        int id = Render.RegisterTitle(target.Transform, 0, 0, false, false, 1, layer);
        var t = Render.GetTitle(id)!;
        t.AddTitleLine(1, 0, 0, 0, 0);
        t.AddTitleLineItem(1, Name, false);
        t.PushTitleItem(Name, "AB", 0, 0, 0);
        return (target, id);
    }

    public void Frames(int n, float dt = 0.1f, Action? eachFrame = null)
    {
        for (int i = 0; i < n; i++)
        {
            // The callback runs before the step, so a target moved in it is seen by that same
            // frame.
            eachFrame?.Invoke();
            Driver.Step(dt);
        }
    }

    /// <summary>
    /// Walks the linked vertices lazily, while the caller enumerates; it yields nothing if the
    /// entry has no vertex. Copy the result to a list before changing the title.
    /// </summary>
    public static IEnumerable<HUDVertex> Chain(HUDTitleBase t, int entry)
    {
        for (var v = t._getHudVertex(entry, 0, false); v is not null; v = v.m_pNext) yield return v;
    }

    public void Dispose()
    {
        // The renderer goes before the atlas, settings and pools its titles use, and the world
        // goes last.
        HUDTitleRender.ResetInstance();
        CAtlasMng.ResetInstance();
        HudSetting.ResetInstance();
        ClassPoolMgr.Reset();
        World.Reset();
    }
}
