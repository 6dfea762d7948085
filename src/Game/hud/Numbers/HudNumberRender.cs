/*
 * Turns each request for a floating number or text into a HudNumberEntity, an object holding a row
 * of quads, and keeps it posed until its time is up. AddFloatNumber and AddFloatText link an
 * entity through TryStart, fill it with quads, then let Finish align it, hand the quads to meshes
 * and write the first pose. UpdateLogic then poses the live list, returns ended entities to a free
 * list and re-records the command buffer when something changed. CameraBufferCallback only replays
 * that buffer, so hiding works by emptying it. OnEnterGame must run before anything is drawn,
 * because it hooks the camera event.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// Floating numbers and texts: built from sprite ids or marked-up text, animated every late update along the
/// curves of their float type, batched in one HUD render list and drawn by a command buffer at the end of the
/// scene camera's rendering. Hidden while a full-screen UI is open, the screen is dark or a movie plays; leaves
/// the late update 5 seconds after the last number ended.
/// </summary>
[LuaExport]
public sealed class HudNumberRender
{
    public const float IdleLeaveSeconds = 5f;
    public const float ScreenAlignWidth = 1624f;
    public const float ScreenAlignHeight = 750f;
    private const float AnimEpsilon = 0.0001f;

    private static HudNumberRender? s_instance;

    public static HudNumberRender Instance => s_instance ??= new HudNumberRender();

    /// <summary>
    /// Head of the live list, newest first. Both lists are chained through the entity's single
    /// MpNext, so an entity can be in only one of them at a time.
    /// </summary>
    private HudNumberEntity? _mValidList;
    private HudNumberEntity? _mAInvalid;
    private readonly HUDRender _mMeshRender = new();
    private readonly CommandBuffer _sCmdBuffer = new("hud numbers");
    private Camera? _mRenderCamera;
    private bool _mBAddUpdateLogic;
    private float _mFLastUpdateLogicTime;
    /// <summary>
    /// The renderer's own reason to re-record, beside the m_bMeshDirty flag of the HUDRender. It
    /// stays set while hidden, which makes the first visible update record again.
    /// </summary>
    private bool _mBMeshDirty;
    private bool _mBOpenUI;
    private bool _mBStartDark;
    private float _mFStartDarkTime;
    private float _mFDarkTime;
    private bool _mBStartMovie;
    /// <summary>
    /// The hidden state seen by the last update, from UI, dark and movie together, not from the UI
    /// alone. UpdateLogic compares against it to notice a change.
    /// </summary>
    private bool _mBOldOpenUI;
    private bool _mBOldStartDark;
    private bool _hooked;
    private readonly OnUpdate _updateLogic;
    private readonly Action<Camera> _cameraCallback;

    /// <summary>While set, every number is posed at age <see cref="m_currentDuration"/> and none finishes.</summary>
    public bool m_bPuase;
    public float m_currentDuration;

    private HudNumberRender()
    {
        // The delegates are made once, so the same object is used to register and to unregister.
        _updateLogic = UpdateLogic;
        _cameraCallback = CameraBufferCallback;
    }

    /// <summary>Forgets the instance after leaving the game (tests start from a fresh one).</summary>
    public static void ResetInstance()
    {
        // Tests the field rather than Instance, which would create a renderer only to discard it.
        // OnLeaveGame does not leave the late update, so that is done here; otherwise the dropped
        // instance would go on being called.
        if (s_instance is null) return;
        s_instance.OnLeaveGame();
        MonoUpdateManager.DelLateUpdate(s_instance._updateLogic);
        s_instance = null;
    }

    private static float Now => EngineTime.Time;

    public HUDRender MeshRender => _mMeshRender;
    public CommandBuffer CmdBuffer => _sCmdBuffer;
    public Camera? RenderCamera => _mRenderCamera;
    public bool IsInLateUpdate => _mBAddUpdateLogic;
    public bool IsHidden => _mBOpenUI || _mBStartDark || _mBStartMovie;
    public HudNumberEntity? FirstLive => _mValidList;

    public int LiveCount
    {
        get
        {
            int n = 0;
            for (var e = _mValidList; e is not null; e = e.MpNext) n++;
            return n;
        }
    }

    // ---- lifecycle ----------------------------------------------------------------------------------------------

    /// <summary>The scene camera of the camera registry; without a registered one, the HUD main camera.</summary>
    private static Camera? SceneCamera() =>
        CameraMgr.Instance.GetCameraByType(E_Camera_Def.SceneCamera) ?? HUDMesh.GetHUDMainCamera();

    public void OnEnterGame()
    {
        // The camera is refreshed on each entry, but the event is hooked once: a second
        // subscription would execute the buffer twice per rendering.
        _mRenderCamera = SceneCamera();
        if (_hooked) return;
        Camera.AnyEndRendering += _cameraCallback;
        _hooked = true;
    }

    public void OnLeaveGame()
    {
        _mRenderCamera = null;
        if (_hooked) Camera.AnyEndRendering -= _cameraCallback;
        _hooked = false;
        // Numbers go before the meshes are released, since erasing a number takes its quads out of
        // their meshes.
        CleanCurrentNumber();
        _sCmdBuffer.Clear();
        _mMeshRender.Release();
    }

    // ---- suppression --------------------------------------------------------------------------------------------

    public void OnOpenUI()
    {
        _mBOpenUI = true;
        // CameraBufferCallback does not look at the hidden state, so the buffer is emptied at once
        // instead of at the next late update. Live numbers are kept and go on ageing behind the
        // UI.
        ReleaseCommandBuffer();
    }

    public void OnCloseUI() => _mBOpenUI = false;

    public void OnStartScreenDark(float fTime)
    {
        _mBStartDark = true;
        // UpdateLogic can end the dark phase by itself: started at 10 with a time of 2, it is
        // lifted by an update later than 12, if OnEndScreenDark has not come first.
        _mFStartDarkTime = Now;
        _mFDarkTime = fTime;
        ReleaseCommandBuffer();
    }

    public void OnEndScreenDark() => _mBStartDark = false;

    public void OnBeginMovie()
    {
        _mBStartMovie = true;
        // Unlike an opened UI or a dark screen, a movie discards the live numbers, so they do not
        // reappear when it ends.
        CleanCurrentNumber();
        ReleaseCommandBuffer();
    }

    public void OnEndMovie() => _mBStartMovie = false;

    public void CleanCurrentNumber()
    {
        while (_mValidList is not null)
        {
            var e = _mValidList;
            // The head is moved on before OnErase, because that call overwrites MpNext with the
            // free list's link.
            _mValidList = e.MpNext;
            OnErase(e);
        }
        _mBMeshDirty = true;
    }

    /// <summary>Asks for a re-record (after an orientation change).</summary>
    public void SetDirty() => _mBMeshDirty = true;

    // ---- starting numbers ---------------------------------------------------------------------------------------

    /// <summary>A number drawn with the sprite ids left to right; it stays where it started.</summary>
    public void AddFloatNumber(Transform? tf, Vector3 pos, int nType, int[]? nNumber, int layer, bool bLeft)
    {
        // The transform only supplies the start position. MTf stays null after the Reset in
        // TryStart, which is what keeps the number from following.
        if (!TryStart(tf, pos, nType, out var attr, out var node, layer, bLeft)) return;
        // A null array still leaves an entity without quads in the live list until its duration
        // has passed.
        if (nNumber is not null)
            for (int i = 0; i < nNumber.Length; i++) node.PushSprite(nNumber[i]);
        Finish(node, attr);
    }

    /// <summary>A marked-up text, optionally with a head icon before or after it; it follows its object.</summary>
    public void AddFloatText(Transform? tf, Vector3 pos, int nType, string? text, bool isShowHead, bool isHeadLeft, int headHudId, int font, int layer, bool bLeft)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!TryStart(tf, pos, nType, out var attr, out var node, layer, bLeft)) return;
        // Must come after TryStart, whose Reset clears MTf. From here on UpdateScreenPos can
        // follow the transform.
        node.MTf = tf;
        if (isShowHead && isHeadLeft && headHudId >= 1) node.PushSprite(headHudId);
        var style = attr.textAttr;
        // A font above 0 given by the caller wins over the font index of the float type.
        var uiFont = CAtlasMng.instance.GetHUDTitleFont(font > 0 ? font : attr.hudFontIndex);
        node.MnCharGap = style.CharGap;
        var parse = HUDTextParse.Instance;
        parse.ParseText(text);
        uiFont?.PrepareQueryText(parse.m_szText);
        Color32 lu, ld, ru, rd;
        // One rich colour for the whole text replaces the four corner colours of the style; a
        // unit's custom colour overrides either of them below.
        if (parse.HasRichColor) lu = ld = ru = rd = Color32.FromVector(parse.m_richColor);
        else
        {
            lu = Color32.FromVector(style.clrLeftUp);
            ld = Color32.FromVector(style.clrLeftDown);
            ru = Color32.FromVector(style.clrRightUp);
            rd = Color32.FromVector(style.clrRightDown);
        }
        float sx = style.m_fOffsetX, sy = style.m_fOffsetY;
        var units = parse.m_Sprites;
        for (int i = 0; i < parse.m_SpriteCount; i++)
        {
            ref readonly var u = ref units[i];
            if (u.bChar)
            {
                if (uiFont is null || !uiFont.GetCharacterInfo(u.ch, out var info)) continue;
                // Shifts the glyph by half its height difference to the style, in whole pixels
                // truncated toward zero: with no font offset, a glyph of 20 in a style of 24 gives
                // -2, and one of 21 gives -1. MoveAll adds its own vertical centring later.
                int y = (int)style.FontOffsetY + (info.glyphHeight - style.Height) / 2;
                switch (style.Style)
                {
                    case HUDFontEffect.Shadow:
                        // Shadows are pushed before their glyph because PushShadow leaves the row
                        // width alone while PushChar advances it. In the other order the shadow
                        // would sit at the next character's place.
                        node.PushShadow(info, u.ch, y, style.clrShadow, sx, sy);
                        break;
                    case HUDFontEffect.Outline:
                        // An outline is four shadow copies, one toward each diagonal, so an
                        // outlined character costs five quads.
                        node.PushShadow(info, u.ch, y, style.clrShadow, sx, sy);
                        node.PushShadow(info, u.ch, y, style.clrShadow, sx, -sy);
                        node.PushShadow(info, u.ch, y, style.clrShadow, -sx, sy);
                        node.PushShadow(info, u.ch, y, style.clrShadow, -sx, -sy);
                        break;
                }
                if (u.bCustomColor) node.PushChar(info, u.ch, y, u.CustomColor, u.CustomColor, u.CustomColor, u.CustomColor);
                else node.PushChar(info, u.ch, y, lu, ld, ru, rd);
            }
            else if (u.CharType == UIFontUnitType.UnitType_Icon) node.PushSprite(u.SpriteID);
        }
        if (isShowHead && !isHeadLeft && headHudId >= 1) node.PushSprite(headHudId);
        Finish(node, attr);
    }

    /// <summary>
    /// Makes every check that can refuse before it takes an entity or registers the update, so a
    /// false result leaves nothing to undo and node must not be used. On true the entity is already
    /// in the live list, and the caller has to complete it with Finish.
    /// </summary>
    private bool TryStart(Transform? tf, Vector3 pos, int nType, out HudAnimAttibute attr, out HudNumberEntity node, int layer, bool bLeft)
    {
        node = null!;
        attr = default;
        if (IsHidden) return false;
        var start = EngineObject.IsAlive(tf) ? tf!.Position : pos;
        if (!HudSetting.Instance.numberAttibuteDict.TryGetValue(nType, out attr)) return false;
        var camera = HUDMesh.GetHUDMainCamera();
        if (camera is null) return false;
        if (!_mBAddUpdateLogic)
        {
            // Registers again after the idle timeout has taken the renderer out; the flag prevents
            // a double registration while it is still in.
            MonoUpdateManager.AddLateUpdate(null, 0, _updateLogic);
            _mBAddUpdateLogic = true;
            _mBMeshDirty = true;
        }
        node = QueryHudNumber(nType);
        node.MnType = nType;
        node.MpNext = _mValidList;
        _mValidList = node;
        // Reset leaves MpNext and MnType alone, so it may run after linking. The gap, start time,
        // positions, layer and side must be set after it, because it clears them or because they
        // belong to this start.
        node.Reset();
        node.MnSpriteGap = attr.SpriteGap;
        node.MfStartTime = Now;
        node.MvPos = start;
        node.MvCamInitPos = camera.Transform.Position;
        node.MLayer = layer;
        node.MbLeft = bLeft;
        // Replaces the start position by a point computed once. UpdateScreenPos refuses such
        // numbers, so they keep this point even when the camera moves.
        if (attr.ScreenAlign) node.MvPos = ScreenAlignedPoint(camera, start, attr);
        return true;
    }

    /// <summary>The world point, at the start position's depth, of the type's point on a 1624 x 750 reference screen.</summary>
    internal static Vector3 ScreenAlignedPoint(Camera camera, Vector3 start, in HudAnimAttibute attr)
    {
        float w = Screen.Width, h = Screen.Height;
        // The axes scale separately. On a 3248 x 1500 screen both factors are 2, so an OffsetX of
        // 100 gives x = 200 for left, 3048 for right and 1824 otherwise, and an OffsetY of 50
        // gives y = 100.
        float sx = w / ScreenAlignWidth, sy = h / ScreenAlignHeight;
        float x = attr.ScreenAlignType switch
        {
            HUDAlignType.align_left => sx * attr.OffsetX,
            HUDAlignType.align_right => w - sx * attr.OffsetX,
            _ => w / 2 + sx * attr.OffsetX,
        };
        float depth = camera.WorldToScreenPoint(start).Z;
        return camera.ScreenToWorldPoint(new Vector3(x, sy * attr.OffsetY, depth));
    }

    private void Finish(HudNumberEntity node, in HudAnimAttibute attr)
    {
        // Aligning needs the full row width and height, so it waits until all quads are in. The
        // forced first pose comes last, once the quads know their meshes and can mark them dirty.
        node.Align(attr.AlignType);
        OnPush(node);
        PlayAnimation(node, true);
    }

    // ---- entities -----------------------------------------------------------------------------------------------

    internal HudNumberEntity QueryHudNumber(int nType)
    {
        // A reused entity still carries the values of its last use; TryStart sets the type and
        // calls Reset.
        var e = _mAInvalid;
        if (e is null) return new HudNumberEntity { MnType = nType };
        _mAInvalid = e.MpNext;
        e.MpNext = null;
        return e;
    }

    /// <summary>On the free list; its quads stay with it.</summary>
    internal void ReleaseHudNumber(HudNumberEntity pNode)
    {
        // Overwrites MpNext, so the entity must already be unlinked from the live list, or the
        // rest of that list would be lost.
        pNode.MpNext = _mAInvalid;
        _mAInvalid = pNode;
    }

    internal void OnErase(HudNumberEntity pNode)
    {
        pNode.ReleaseVertex();
        ReleaseHudNumber(pNode);
    }

    /// <summary>Sprite quads into the mesh of (their atlas, the number's layer); glyphs into the font mesh.</summary>
    internal void OnPush(HudNumberEntity pNode)
    {
        for (int i = 0; i < pNode.MaSprite.size; i++)
        {
            var v = pNode.MaSprite[i];
            HUDMesh mesh;
            // Glyph quads have atlas id 0 and a character, sprite quads the reverse. A quad with
            // neither gets no mesh here. The layer counts for sprites only, since all glyphs share
            // one font mesh.
            if (v.AtlasID != 0) mesh = _mMeshRender.QueryMesh(v.AtlasID, pNode.MLayer);
            else if (v.ch != '\0') mesh = _mMeshRender.FontMesh();
            else continue;
            v.hudMesh = mesh;
            mesh.PushHUDVertex(v);
        }
    }

    /// <summary>
    /// The fallback stands in for a missing curve: 1 for alpha and scale, 0 for movement, so a type
    /// without curves stays opaque and still.
    /// </summary>
    private static float Sample(Curve? curve, float t, float none) => curve is null ? none : curve.Evaluate(t);

    public void PlayAnimation(HudNumberEntity pNode, bool bFirst)
    {
        // Pausing does not shift MfStartTime. When it ends, numbers jump to their real age, and
        // those past their duration stop in that update.
        float t = m_bPuase ? m_currentDuration : Now - pNode.MfStartTime;
        var set = HudSetting.Instance;
        if (!set.numberAttibuteDict.TryGetValue(pNode.MnType, out var attr)) return;
        float alpha = Sample(attr.AlphaCurve, t, 1f);
        float scale = Sample(attr.ScaleCurve, t, 1f);
        float moveY = Sample(attr.MoveCurveY, t, 0f);
        float moveX = Sample(attr.MoveCurveX, t, 0f);
        float oldAlpha = pNode.MfAlpha, oldScale = pNode.MfAniScale;
        var oldMove = pNode.MvMove;
        pNode.MfAlpha = alpha;
        pNode.MfAniScale = scale;
        // Screen-aligned types have spent their offsets in ScreenAlignedPoint, so only the
        // vertical curve moves them. For the others the offset is added to the curve before
        // scaling, and MbLeft mirrors the sum: 10 from the curve plus an offset of 5 at scale 1
        // gives 15, or -15 for left.
        var move = attr.ScreenAlign
            ? new Vector2(0, moveY * set.m_fScreenScaleY)
            : new Vector2((moveX + attr.OffsetX) * set.m_fScreenScaleX, (moveY + attr.OffsetY) * set.m_fScreenScaleY);
        if (pNode.MbLeft) move.X = -move.X;
        pNode.MvMove = move;
        // Set before the early return below, so a number whose pose no longer changes still ends.
        pNode.MbStop = !m_bPuase && t > attr.m_fDurationTime;
        // Rounded to the nearest step and clamped, as a curve may leave 0 to 1: an alpha of 0.5
        // gives 128.
        byte alphaByte = (byte)Math.Clamp((int)(alpha * 255f + 0.5f), 0, 255);
        // UpdateScreenPos is asked before the comparisons because it also stores the object's new
        // position in MvPos. The first call must not skip: a type starting at alpha 1, scale 1 and
        // no move equals the values from Reset, and its quads would keep scale 1 instead of
        // MfScale.
        if (!bFirst && !pNode.UpdateScreenPos(attr)
            && MathF.Abs(alpha - oldAlpha) <= AnimEpsilon && MathF.Abs(scale - oldScale) <= AnimEpsilon
            && MathF.Abs(move.X - oldMove.X) <= AnimEpsilon && MathF.Abs(move.Y - oldMove.Y) <= AnimEpsilon)
            return;
        // With MfScale at the 4 that Reset sets, a curve value of 0.5 draws the quads at scale 2.
        float quadScale = scale * pNode.MfScale;
        for (int i = 0; i < pNode.MaSprite.size; i++)
        {
            var v = pNode.MaSprite[i];
            // OwnMove runs parallel to MaSprite, so a shadow keeps its distance from its glyph
            // while the whole row moves.
            v.Move = move + pNode.OwnMove[i];
            v.Scale = quadScale;
            v.clrRD = v.clrRD with { A = alphaByte };
            v.clrRU = v.clrRU with { A = alphaByte };
            v.clrLU = v.clrLU with { A = alphaByte };
            v.clrLD = v.clrLD with { A = alphaByte };
            v.WorldPos = pNode.MvPos;
            v.hudMesh?.VertexDirty();
        }
    }

    // ---- per frame ----------------------------------------------------------------------------------------------

    public void UpdateLogic(float delta)
    {
        if (_mValidList is null) _mBMeshDirty = true;
        HudNumberEntity? prev = null;
        for (var node = _mValidList; node is not null;)
        {
            // Read before the entity can be erased, since OnErase redirects MpNext to the free
            // list. For the same reason prev stays put when a node is removed.
            var next = node.MpNext;
            PlayAnimation(node, false);
            if (node.MbStop)
            {
                if (prev is null) _mValidList = next;
                else prev.MpNext = next;
                OnErase(node);
            }
            else prev = node;
            node = next;
        }
        if (_mValidList is null) _mBMeshDirty = true;

        float now = Now;
        // A change of the dark state is only noted in this update; the timeout is checked from the
        // following one on.
        if (_mBStartDark != _mBOldStartDark)
        {
            _mBOldStartDark = _mBStartDark;
            _mBMeshDirty = true;
        }
        else if (_mBStartDark && now > _mFStartDarkTime + _mFDarkTime) _mBStartDark = false;

        bool hidden = IsHidden;
        if (hidden != _mBOldOpenUI)
        {
            _mBOldOpenUI = hidden;
            _mBMeshDirty = true;
        }
        // Comes after ending numbers and settling the hidden state, so the recording matches this
        // update's result.
        FillMeshRender(hidden);

        if (_mValidList is null)
        {
            // Counts from the last update that still had a live number: if that was at 20, the
            // first update later than 25 leaves. TryStart registers again on demand.
            if (now - _mFLastUpdateLogicTime > IdleLeaveSeconds)
            {
                _mBAddUpdateLogic = false;
                MonoUpdateManager.DelLateUpdate(_updateLogic);
            }
            CleanAllMeshRender();
        }
        else _mFLastUpdateLogicTime = now;
    }

    private void FillMeshRender(bool hidden)
    {
        // Runs even while hidden, so quad changes reach the meshes and emptied meshes leave the
        // valid list.
        _mMeshRender.FillMesh();
        if (!_mMeshRender.m_bMeshDirty && !_mBMeshDirty) return;
        _sCmdBuffer.Clear();
        // Returns without clearing _mBMeshDirty, so the buffer is recorded again once nothing
        // hides the numbers.
        if (hidden) return;
        _mMeshRender.RenderTo(_sCmdBuffer);
        _mBMeshDirty = false;
    }

    public void FillMeshRender() => FillMeshRender(IsHidden);

    public void CleanAllMeshRender()
    {
        // Empties the valid list but keeps the mesh objects, which QueryMesh and FontMesh take up
        // again for the next number.
        _mMeshRender.FastClearVertex();
        ReleaseCommandBuffer();
    }

    public void ReleaseCommandBuffer() => _sCmdBuffer.Clear();

    /// <summary>Runs the recorded numbers at the end of the render camera's rendering.</summary>
    public void CameraBufferCallback(Camera camera)
    {
        // A camera that was not there at entering, or is gone since, is looked up again.
        if (!EngineObject.IsAlive(_mRenderCamera)) _mRenderCamera = SceneCamera();
        // The event comes for other cameras too; without this test the numbers would be drawn once
        // for each of them.
        if (!ReferenceEquals(camera, _mRenderCamera) || _sCmdBuffer.Count == 0) return;
        Graphics.ExecuteCommandBuffer(_sCmdBuffer);
    }
}
