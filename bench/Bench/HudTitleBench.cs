/*
 * Measures head titles by driving the HUDTitleRender singleton against a hand-made world. Setup
 * resets the shared managers, registers one atlas, one font and two title types, then creates the
 * troops and gives each a title with a bar and a name. The late-update benchmarks move the camera,
 * and in one case the troops, before running the render's update. The re-sort benchmarks bypass
 * that update: they write distances straight into the titles of batcher 0 and call its sort. All
 * of them share the camera offset _x and the batch.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Hud;
using Engine;

namespace Bench;

/// <summary>
/// 1,000 head titles of two lines (a name and a blood bar) over 1,000 troops, with a camera that pans every frame:
/// the title update of one frame (positions, layout, hand-over, mesh rebuild, recording) and the far-to-near
/// re-sort of the batch. No window needed.
/// </summary>
[MemoryDiagnoser]
public class HudTitleBench
{
    public const int Titles = 1000;
    /// <summary>
    /// Two separate sets of ids that overlap in value: Name and Blood key the title attributes, Bar
    /// and BarBg are sprite name ids. A 1 means the name in the first set and the bar in the
    /// second.
    /// </summary>
    private const int Name = 1, Blood = 2, Bar = 1, BarBg = 2;
    /// <summary>
    /// One row per glyph. The rows start with 65, 66 and 67, the character codes of A, B and C,
    /// which are the only letters the titles below use.
    /// </summary>
    private const string Glyphs = "65 10 0 0 9 12 0 0 0.1 0.1\n66 8 0 0 7 12 0.1 0 0.2 0.1\n67 9 0 0 8 12 0.2 0 0.3 0.1\n";

    private Camera _camera = null!;
    private readonly List<Transform> _troops = new();
    private float _march;
    private HUDTitleBatcher _batch = null!;
    private float _x;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        // World, pools, atlases and settings are process-wide, so they are cleared before anything
        // is registered in them.
        World.Reset();
        ClassPoolMgr.Reset();
        CAtlasMng.ResetInstance();
        HudSetting.ResetInstance();
        var mng = CAtlasMng.instance;
        mng.m_TexAtlas.Set("bars", new UITexAtlas { m_szAtlasName = "bars", m_nAtlasID = 1, m_nTexWidth = 64, m_nTexHeight = 16 });
        mng.m_AllSprite.Set("bar", new UISpriteInfo { name = "bar", m_szAtlasName = "bars", m_nNameID = Bar, outer = new UIRect(0, 0, 64, 8) });
        mng.m_AllSprite.Set("bar_bg", new UISpriteInfo { name = "bar_bg", m_szAtlasName = "bars", m_nNameID = BarBg, outer = new UIRect(0, 8, 64, 8) });
        mng.MakeSpriteAtlasID();
        var font = new SceneObject("HudFont_0").AddComponent<UIFont>();
        font.mDynamicFontSize = 16;
        font.mDynamicFont = HudGlyphFont.Parse(Glyphs, 16, null, new Material(Shader.Find(BuiltinShaders.Transparent)!));
        // The font is stored under key 0 before the first title is created, so it is in place when
        // text is pushed.
        mng.Fonts[0] = font;
        var types = HudSetting.Instance.titleAttibuteDict;
        types[Name] = new HudTitleAttribute { titleTypeId = Name, alignType = HUDAlignType.align_center, Style = HUDFontEffect.Outline, m_fOffsetX = 1, m_fOffsetY = 1, clrLeftUp = Vector4.One, clrLeftDown = Vector4.One, clrRightUp = Vector4.One, clrRightDown = Vector4.One };
        types[Blood] = new HudTitleAttribute { titleTypeId = Blood, Width = 64, Height = 8, alignType = HUDAlignType.align_center };

        var cam = new SceneObject("SceneCamera") { Tag = Camera.MainCameraTag };
        _camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 20, -30);
        cam.Transform.LocalEulerAngles = new Vector3(35, 0, 0);

        var render = HUDTitleRender.Instance;
        render.OnEnterGame();
        // A fixed seed puts the troops at the same places in every run, which keeps the sorting
        // work comparable between runs.
        var rng = new Random(7);
        for (int i = 0; i < Titles; i++)
        {
            var troop = new SceneObject("Troop");
            troop.Transform.Position = new Vector3(rng.Next(-40, 41), 0, rng.Next(-20, 60));
            _troops.Add(troop.Transform);
            int id = render.RegisterTitle(troop.Transform, 0, 2, false, false, 1, 0);
            var t = render.GetTitle(id)!;
            t.AddTitleLine(1, 0, 0, 0, 0);
            t.AddTitleLine(2, 2, 0, 0, 0);
            t.AddTitleLineItem(1, Blood, false);
            t.AddTitleLineItem(2, Name, false);
            t.PushBlood(Blood, Bar, BarBg, 1, 1);
            t.PushTitleItem(Name, (i % 3) switch { 0 => "ABC", 1 => "CAB", _ => "BCA" }, 0, 0, 0);
        }
        _batch = render.m_titleBatchers[0]!;
        for (int i = 0; i < 20; i++) LateUpdate(); // buffers at their size, first sort done
    }

    [Benchmark(Description = "title late update, 1,000 titles x 2 lines, camera panning")]
    public void LateUpdate()
    {
        // The camera drifts by 0.05 a call and jumps back to -10 once it passes 10, so a pan lasts
        // about 400 calls and the distances keep changing.
        _x += 0.05f;
        if (_x > 10) _x = -10;
        _camera.Transform.Position = new Vector3(_x, 20, -30);
        HUDTitleRender.Instance.BaseUpdateLogic(1 / 30f);
    }

    /// <summary>
    /// The step changes sign every ten calls: a _march of 1 to 9 moves the troops by +0.02, 10 to
    /// 19 by -0.02, and 20 starts forward again. The troops therefore stay near their starting
    /// places however many calls are made.
    /// </summary>
    [Benchmark(Description = "title late update, 1,000 titles x 2 lines, every troop marching, camera panning")]
    public void LateUpdateMarching()
    {
        // Every anchor moves: every quad takes its new anchor and the batch's meshes are rebuilt.
        float step = (_march += 1) % 20 < 10 ? 0.02f : -0.02f;
        for (int i = 0; i < _troops.Count; i++) _troops[i].Position += new Vector3(step, 0, 0);
        LateUpdate();
    }

    [Benchmark(Description = "re-sort 1,000 titles far to near, order reversed")]
    public void ResortReversed()
    {
        // Each call turns the distances around, so every sort moves every title.
        _flip = !_flip;
        var titles = _batch.m_ValidTitles;
        for (int i = 0; i < titles.size; i++) titles.buffer![i]!.m_fDistToCamera = _flip ? i : Titles - i;
        _batch.CompareTitleByDist();
        // The sort is all that is measured here, so the batch's rebuild flag is cleared and no
        // rebuild request is carried on from one call to the next.
        _batch.m_bRebuildMesh = false;
    }

    [Benchmark(Description = "re-sort 1,000 titles far to near after the camera panned (distances refreshed)")]
    public void ResortAfterPan()
    {
        _x += 0.5f;
        if (_x > 10) _x = -10;
        var eye = new Vector3(_x, 20, -30);
        var titles = _batch.m_ValidTitles;
        for (int i = 0; i < titles.size; i++)
        {
            var t = titles.buffer![i]!;
            // Distances are taken from each title's stored m_vPos to a computed eye point; the
            // camera object itself does not move, so no update cost enters the figure.
            t.m_fDistToCamera = Vector3.Distance(t.m_vPos, eye);
        }
        _batch.CompareTitleByDist();
        _batch.m_bRebuildMesh = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HUDTitleRender.ResetInstance();
        CAtlasMng.ResetInstance();
        HudSetting.ResetInstance();
        World.Reset();
    }
}
