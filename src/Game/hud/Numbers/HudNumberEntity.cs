using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// One floating number or text: a row of pooled quads at one world anchor, built left to right and then aligned,
/// moved, scaled and faded as a whole. Kept in the renderer's live or free list through <see cref="MpNext"/>.
/// </summary>
[LuaExport]
public sealed class HudNumberEntity
{
    public Transform? MTf;
    public HudNumberEntity? MpNext;
    public int MnType;
    public Vector3 MvCamInitPos;
    public Vector3 MvPos;
    public Vector2 MvMove;
    public float MfAniScale = 1f;
    public float MfScale = 4f;
    public float MfAlpha = 1f;
    public readonly BetterList<HUDVertex> MaSprite = new();
    // A shadow's own move, per quad of MaSprite (zero for the others): the animation move is added to it.
    internal readonly BetterList<Vector2> OwnMove = new();
    public int _mnWidth;
    public int _mnHeight;
    public int MnSpriteGap;
    public int MnCharGap;
    public float MfStartTime;
    public bool MbStop;
    public int MLayer;
    public bool MbLeft;

    private const float MoveEpsilonSq = 0.00001f;

    private HUDVertex Add(HUDVertex v, Vector2 ownMove)
    {
        v.WorldPos = MvPos;
        MaSprite.Add(v);
        OwnMove.Add(ownMove);
        return v;
    }

    /// <summary>A sprite of its own size, lower edge at half its height; a sprite the registry lacks adds nothing.</summary>
    public void PushSprite(int nSpriteID)
    {
        if (CAtlasMng.instance.GetSpriteByID(nSpriteID) is null) return;
        var v = HUDVertex.QueryVertex();
        v.SpriteID = nSpriteID;
        v.alpha = 1f;
        v.InitSprite(0, 0);
        v.Move = Vector2.Zero;
        v.Offset = new Vector2(_mnWidth, v.height * 0.5f);
        Add(v, Vector2.Zero);
        _mnWidth += v.width + MnSpriteGap;
        if (v.height > _mnHeight) _mnHeight = v.height;
    }

    public void PushChar(in HUDGlyphInfo tempCharInfo, char ch, int y, Color32 clrLeftUp, Color32 clrLeftDown, Color32 clrRightUp, Color32 clrRightDown)
    {
        var v = HUDVertex.QueryVertex();
        v.SpriteID = 0;
        v.InitChar(tempCharInfo);
        v.ch = ch;
        v.Move = Vector2.Zero;
        v.clrLU = clrLeftUp;
        v.clrLD = clrLeftDown;
        v.clrRU = clrRightUp;
        v.clrRD = clrRightDown;
        v.Offset = new Vector2(_mnWidth, y);
        Add(v, Vector2.Zero);
        _mnWidth += tempCharInfo.advance + MnCharGap;
        if (v.height > _mnHeight) _mnHeight = v.height;
    }

    public void PushShadow(in HUDGlyphInfo tempCharInfo, char ch, int y, Color32 clrShadow, float fMoveX, float fMoveY)
    {
        var v = HUDVertex.QueryVertex();
        v.SpriteID = 0;
        v.InitChar(tempCharInfo);
        v.ch = ch;
        var move = new Vector2(fMoveX, fMoveY);
        v.Move = move;
        v.clrLU = v.clrLD = v.clrRU = v.clrRD = clrShadow;
        v.Offset = new Vector2(_mnWidth, y);
        Add(v, move);
    }

    /// <summary>Moves every quad by <paramref name="fMoveX"/> and centres it vertically on the row.</summary>
    public void MoveAll(float fMoveX)
    {
        for (int i = 0; i < MaSprite.size; i++)
        {
            var v = MaSprite[i];
            v.Offset = new Vector2(v.Offset.X + fMoveX, v.Offset.Y + (_mnHeight - v.height) * 0.5f);
        }
    }

    public void MakeLeft()
    {
        _mnWidth -= MnSpriteGap;
        MoveAll(0);
    }

    public void MakeCenter()
    {
        _mnWidth -= MnSpriteGap;
        MoveAll(-_mnWidth * 0.5f);
    }

    public void MakeRight()
    {
        _mnWidth -= MnSpriteGap;
        MoveAll(-_mnWidth);
    }

    internal void Align(HUDAlignType align)
    {
        switch (align)
        {
            case HUDAlignType.align_center: MakeCenter(); break;
            case HUDAlignType.align_right: MakeRight(); break;
            default: MakeLeft(); break;
        }
    }

    /// <summary>
    /// Follows the object: true when it moved, or when the camera is away from where it stood at the start.
    /// Screen-aligned numbers and numbers without a living object or HUD camera never follow.
    /// </summary>
    public bool UpdateScreenPos(in HudAnimAttibute attrib)
    {
        if (attrib.ScreenAlign) return false;
        if (!EngineObject.IsAlive(MTf)) return false;
        var camera = HUDMesh.GetHUDMainCamera();
        if (camera is null) return false;
        var pos = MTf!.Position;
        if (Vector3.DistanceSquared(pos, MvPos) > MoveEpsilonSq || Vector3.DistanceSquared(camera.Transform.Position, MvCamInitPos) > MoveEpsilonSq)
        {
            MvPos = pos;
            return true;
        }
        return false;
    }

    /// <summary>The base scale by the distance to the camera, between the settings' number scale limits.</summary>
    public void CaleCameraScale(Vector3 vCameraPos)
    {
        var s = HudSetting.Instance;
        float d = Vector3.Distance(MvPos, vCameraPos);
        float span = s.CameraFarDist - s.CameraNearDist;
        float t = span != 0 ? Math.Clamp((d - s.CameraNearDist) / span, 0f, 1f) : 0f;
        MfScale = 1f / (t * s.m_fNumberScaleMin + (1 - t) * s.m_fNumberScaleMax);
    }

    /// <summary>Every quad out of its mesh and back to the pool.</summary>
    public void ReleaseVertex()
    {
        for (int i = 0; i < MaSprite.size; i++)
        {
            var v = MaSprite[i];
            HUDTitleBase.ErashHUDVertex(v);
            HUDVertex.ReleaseVertex(v);
        }
        MaSprite.Clear();
        OwnMove.Clear();
    }

    public void Reset()
    {
        MTf = null;
        MvPos = Vector3.Zero;
        MvCamInitPos = Vector3.Zero;
        MvMove = Vector2.Zero;
        _mnWidth = 0;
        _mnHeight = 0;
        MfAniScale = 1f;
        MfScale = 4f;
        MfAlpha = 1f;
        ReleaseVertex();
        MnSpriteGap = 0;
        MbStop = false;
        MLayer = 0;
        MbLeft = false;
    }
}
