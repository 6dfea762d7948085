using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// One speech bubble: a marked-up text with icons and animated sprites, wrapped to the settings' width, on a
/// nine-slice background over the speaking object until its end time. Entries 0 to 8 of the quad store are the
/// background pieces, the text quads follow from entry 9; every quad is a chain of its own. The bubble owns its
/// render list; <see cref="HUDTalkRender"/> updates the bubbles from the title update and records them into the
/// title renderer's command buffer.
/// </summary>
[LuaExport]
public partial class HUDTalk : HUDTitleBase
{
    public const int BackgroundQuads = 9;
    private const float MoveEpsilonSq = 0.000001f;
    private const int SpaceWidth = 6;

    public Transform? m_tf;
    public readonly HUDRender m_MeshRender = new();
    public readonly BetterList<HUDVertex> m_HyperlinkNode = new();
    public float m_fStartTime;
    public float m_fEndTime;
    public string? m_szTalk;
    public bool m_bHaveHyperlink;

    public HUDTalk()
    {
        // Bubble sizes are HUD pixels as the settings give them (width limit, borders): drawn at scale 1.
        m_fScale = 1f;
    }

    /// <summary>Builds the bubble: layout, quads, background and placement (see the class summary).</summary>
    public void ShowTalk(string? szTalk)
    {
        var set = HudSetting.Instance;
        var style = set.m_talkTitleAttr;
        var mng = CAtlasMng.instance;
        var parse = HUDTextParse.Instance;
        parse.ParseText(szTalk);
        m_szTalk = parse.m_szText;
        var font = mng.GetHUDTitleFont(0);
        font?.PrepareQueryText(m_szTalk);
        int fontHeight = font?.GetFontHeight() ?? 0;
        m_HyperlinkNode.Clear();

        int bk = set.m_TalkBkId;
        int bkAtlas = mng.GetAtlasIDBySpriteID(bk);
        for (int k = 0; k < BackgroundQuads; k++)
        {
            var v = _getHudVertex(k, 0, true)!;
            v.SpriteID = bk;
            v.AtlasID = bkAtlas;
            v.Scale = 1f;
            v.WorldPos = m_vPos;
        }

        int count = parse.m_SpriteCount;
        var units = parse.m_Sprites;
        var lineHeights = parse.LineHeight;
        int widest = Layout(units, count, lineHeights, font, fontHeight, style, set.m_nTalkWidth, !Global.CheckLangHudTextLineLimit(), out int totalHeight);

        int index = BackgroundQuads;
        for (int i = 0; i < count; i++)
        {
            ref readonly var u = ref units[i];
            float x = u.nX, y = u.nY;
            if (u.bChar)
            {
                if (font is null || !font.GetCharacterInfo(u.ch, out var info)) continue;
                float mx = style.m_fOffsetX, my = style.m_fOffsetY;
                switch (style.Style)
                {
                    case HUDFontEffect.Shadow:
                        PushShadow(info, index++, 0, u.ch, x, y, style.clrShadow, mx, my);
                        break;
                    case HUDFontEffect.Outline:
                        PushShadow(info, index++, 0, u.ch, x, y, style.clrShadow, mx, my);
                        PushShadow(info, index++, 0, u.ch, x, y, style.clrShadow, mx, -my);
                        PushShadow(info, index++, 0, u.ch, x, y, style.clrShadow, -mx, my);
                        PushShadow(info, index++, 0, u.ch, x, y, style.clrShadow, -mx, -my);
                        break;
                }
                if (u.bCustomColor)
                {
                    var c = u.CustomColor.ToVector();
                    PushChar(info, index++, 0, u.ch, x, y, c, c, c, c);
                }
                else PushChar(info, index++, 0, u.ch, x, y, style.clrLeftUp, style.clrLeftDown, style.clrRightUp, style.clrRightDown);
            }
            else if (u.CharType == UIFontUnitType.UnitType_Gif)
            {
                var gif = new HUDGif();
                gif.InitGif(u.SpriteID);
                var v = PushSprite(index++, 0, gif.GetSpriteID(), u.SpriteWidth, u.SpriteHeight, x, y, 1f);
                v.hudGif = gif;
                m_HyperlinkNode.Add(v);
                m_bHaveHyperlink = true;
            }
            else if (u.CharType == UIFontUnitType.UnitType_Icon)
                PushSprite(index++, 0, u.SpriteID, u.SpriteWidth, u.SpriteHeight, x, y, 1f);
        }

        int width = widest + 2 * set.TalkBorderWidth, height = totalHeight + 2 * set.TalkBorderHeight;
        SlicedFill(0, true, bk, width, height);
        Offset(0, BackgroundQuads, 10 - set.TalkBorderWidth - set.m_nTalkWidth / 2, set.m_nTalkBkOffsetY - set.TalkBorderHeight);
        Offset(BackgroundQuads, m_vexterList.size, 10 - set.m_nTalkWidth / 2, 0);

        for (int i = 0; i < m_vexterList.size; i++)
        {
            var v = m_vexterList[i];
            if (v.hudMesh is not null) continue;
            HUDMesh mesh;
            if (v.AtlasID != 0) mesh = m_MeshRender.QueryMesh(v.AtlasID, 0);
            else if (v.ch != '\0') mesh = m_MeshRender.FontMesh();
            else continue; // a sprite the registry lacks: nothing to draw
            v.hudMesh = mesh;
            mesh.PushHUDVertex(v);
        }
    }

    /// <summary>
    /// Places the units line by line and answers the widest pen position. Per-character mode tests every unit
    /// against the width; word mode tests only the first glyph after a space (and what follows a tested unit), and
    /// a word running past the width widens it. Each unit's y ends up measured upward from the text's bottom.
    /// </summary>
    internal static int Layout(HUDCharInfo[] units, int count, short[] lineHeights, UIFont? font, int fontHeight,
        in HudTitleAttribute style, int widthLimit, bool perCharacter, out int totalHeight)
    {
        var mng = CAtlasMng.instance;
        var gifs = UISpriteGifManager.Instance;
        int penX = 0, lineTop = 0, line = 0, lineH = fontHeight, widest = 0, limit = widthLimit;
        bool testNext = perCharacter, afterSpace = false;
        for (int i = 0; i < count; i++)
        {
            ref var u = ref units[i];
            int w = u.SpriteWidth, h = u.SpriteHeight;
            bool tested;
            if (u.bChar)
            {
                if (u.ch == ' ')
                {
                    w = SpaceWidth;
                    h = fontHeight;
                    tested = perCharacter && testNext;
                    if (!perCharacter) afterSpace = true;
                }
                else
                {
                    if (font is not null && font.GetCharacterInfo(u.ch, out var g))
                    {
                        w = g.advance;
                        h = g.glyphHeight;
                    }
                    else w = h = 0;
                    tested = perCharacter ? testNext : afterSpace;
                    afterSpace = false;
                }
            }
            else
            {
                // A line break has no size of its own (the parser leaves the slot's old one): it adds nothing.
                if (u.CharType == UIFontUnitType.UnitType_Enter) w = h = 0;
                else if (u.CharType == UIFontUnitType.UnitType_Gif)
                {
                    w = gifs.GetSpriteGifWidth(u.SpriteID);
                    h = gifs.GetSpriteGifHeight(u.SpriteID);
                }
                else if (u.CharType == UIFontUnitType.UnitType_Icon && mng.GetSpriteByID(u.SpriteID) is { } sprite)
                {
                    w = CAtlasMng.PixelSide(sprite.outer.Width);
                    h = CAtlasMng.PixelSide(sprite.outer.Height);
                }
                tested = testNext;
            }
            u.SpriteWidth = (short)w;
            u.SpriteHeight = (short)h;
            testNext = tested;

            if ((tested && penX + w > limit) || u.CharType == UIFontUnitType.UnitType_Enter)
            {
                lineHeights[line] = (short)lineH;
                lineTop += lineH + style.LineGap;
                penX = 0;
                lineH = fontHeight;
                line++;
            }
            u.nX = penX;
            u.nY = lineTop;
            u.nLine = line;
            penX += style.CharGap + w;
            if (h > lineH) lineH = h;
            if (penX > widest) widest = penX;
            if (!perCharacter && penX > limit) limit = penX;
        }
        lineHeights[line] = (short)lineH;
        totalHeight = lineTop + lineH;
        for (int i = 0; i < count; i++)
        {
            ref var u = ref units[i];
            u.LineH = lineHeights[u.nLine];
            u.nY = totalHeight - u.nY - u.LineH;
        }
        return widest;
    }

    /// <summary>Follows the object; a destroyed object ends the bubble.</summary>
    public void CheckPos(bool bCameraDirty, Vector3 vCameraPos)
    {
        if (!EngineObject.IsAlive(m_tf))
        {
            m_fEndTime = 0;
            return;
        }
        var anchor = m_tf!.Position + new Vector3(m_fOffsetX, m_fOffsetY, 0);
        if (!bCameraDirty && Vector3.DistanceSquared(anchor, m_vPos) < MoveEpsilonSq) return;
        m_vPos = anchor;
        if (HUDMesh.GetHUDMainCamera() is not null) OnChangeScreenPos();
    }

    /// <summary>Steps the animated sprites; a quad whose sprite changes moves to the mesh of the new sprite's atlas.</summary>
    public void UpdateGif(ref bool bMeshDirth, float deltaTime)
    {
        var mng = CAtlasMng.instance;
        for (int i = 0; i < m_HyperlinkNode.size; i++)
        {
            var v = m_HyperlinkNode[i];
            var gif = v.hudGif;
            if (gif is null || !gif.Tick(deltaTime)) continue;
            int sprite = gif.GetSpriteID();
            if (sprite == v.SpriteID) continue;
            bMeshDirth = true;
            ErashHUDVertex(v);
            short w = v.width, h = v.height;
            v.SpriteID = sprite;
            v.InitSprite(w, h);
            v.Scale = m_fScale;
            if (v.AtlasID == 0) continue;
            var mesh = m_MeshRender.QueryMesh(v.AtlasID, 0);
            v.hudMesh = mesh;
            mesh.PushHUDVertex(v);
        }
    }

    /// <summary>Re-reads the glyph texture corners after the font texture was rebuilt.</summary>
    public void RebuildCharUV(UIFont uiFont)
    {
        uiFont.PrepareQueryText(m_szTalk);
        for (int i = 0; i < m_vexterList.size; i++)
        {
            var v = m_vexterList[i];
            if (v.AtlasID != 0 || v.ch == '\0') continue;
            if (uiFont.GetCharacterInfo(v.ch, out var info)) v.RebuildCharUV(info);
            v.hudMesh?.VertexDirty();
        }
        m_MeshRender.OnChangeFont(uiFont);
    }

    public void ReleaseTalk()
    {
        ClearSprite();
        m_MeshRender.Release();
        m_HyperlinkNode.Clear();
    }

    public void Render(CommandBuffer cmdBuffer) => m_MeshRender.RenderTo(cmdBuffer);

    public void FillMesh() => m_MeshRender.FillMesh();
}
