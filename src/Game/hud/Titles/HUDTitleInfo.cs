/*
 * Fills, lays out and moves the quads of one head title. The Push methods rewrite an item's chain
 * at raw offsets, record its size and mark its line and the title dirty; AdjustLayoutLine later
 * turns those sizes into placements, and ApplyMove carries the whole title along with the followed
 * transform. HUDTitleBatcher.UpdateLogic drives both once per update, move first and layout
 * second, then hands the quads to its meshes while m_bInitHUDMesh is false. A line must be added
 * before its items are filled, and an item must be registered by AddTitleLineItem before a Push
 * method accepts it. Click areas are mirrored to HUDTitleRender by id and follow the anchor and
 * the item placements.
 */
using System.Globalization;
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// A head title: a small stack of lines of texts, sprites and blood bars over a followed object or at a fixed world
/// point, each item one chain of the quad store. Fills place quads at their raw offsets and reset the item's
/// placement to (0, 0); the layout then moves each item by the difference to its target, so unchanged items cost
/// nothing. Lines are numbered from 1; line 1 sits nearest the anchor.
/// </summary>
[LuaExport]
public sealed class HUDTitleInfo : HUDTitleBase, IClear
{
    /// <summary>
    /// Layout differences up to this size count as no move, so float noise does not touch the
    /// quads.
    /// </summary>
    private const float MoveEpsilon = 0.0001f;

    /// <summary>
    /// While null, ApplyMove returns at once and m_vPos and m_fDistToCamera keep the values they
    /// have.
    /// </summary>
    public Transform? m_tf;
    public bool bStaticPos;
    public bool bMain;
    public float m_fDistToCamera;
    /// <summary>
    /// True once the batcher has handed over the quads. Setting it to false makes the next
    /// InitTitleHUDMesh give a mesh to quads without one and mark the meshes of the others dirty,
    /// so any change to quads has to end with it false.
    /// </summary>
    public bool m_bInitHUDMesh;
    public bool m_bNeedHide;
    /// <summary>
    /// At least one line awaits layout. UpdateLogic and RefreshTitleInfo test this flag before they
    /// look at any line.
    /// </summary>
    public bool m_bLineDirty;
    /// <summary>
    /// Forces the next ApplyMove to place the title again even when its anchor has not moved.
    /// </summary>
    public bool m_bDirty;
    public readonly Dictionary<int, HUDTitleLine> _linesDict = new();
    public readonly Dictionary<int, HUDTitleItem> _itemDict = new();
    /// <summary>
    /// Click id by title type. An empty dictionary lets the move, layout and show paths skip the
    /// camera projection and the calls to the renderer.
    /// </summary>
    public readonly Dictionary<int, int> _itemClickIdDict = new();
    public HUDTitleBatcher? m_pBatcher;
    /// <summary>
    /// Slot in the batcher's list, renumbered on each update. EraseTitle tries it first and
    /// searches the list if it is stale; the distance sort compares it with the new slot to detect
    /// a title that moved back.
    /// </summary>
    public int m_nBatcherIndex;
    public float m_fLastMoveTime;
    public int m_nTitleID;

    // An alignment outside the three known values is laid out as left; this says it was logged for this title.
    private bool _badAlignLogged;
    /// <summary>
    /// Scratch target for GetCharacterInfo; it holds the current character only until the next
    /// lookup.
    /// </summary>
    private HUDGlyphInfo _glyph;

    private static Dictionary<int, HudTitleAttribute> Attrs => HudSetting.Instance.titleAttibuteDict;

    // ---- lines and items ----------------------------------------------------------------------------------------

    public void AddTitleLine(int nLine, int offsetY, int offsetX, int titleBgType, int spriteID)
    {
        // Adding a line number again keeps the line with its items and only replaces its offsets.
        if (!_linesDict.TryGetValue(nLine, out var line))
        {
            line = ClassPoolMgr.AutoCreate<HUDTitleLine>();
            _linesDict[nLine] = line;
        }
        line.m_fOffsetY = offsetY;
        line.m_fOffsetX = offsetX;
        if (titleBgType <= 0 || !Attrs.ContainsKey(titleBgType)) return;
        // The item has to exist before the sprite is pushed, because _pushSprite ignores a type
        // that is not registered.
        AddTitleLineItem(nLine, titleBgType, true);
        if (spriteID != 0) _pushSprite(titleBgType, spriteID, 0, true, null, 1f);
    }

    public void AddTitleLineItem(int nLine, int titleType, bool bBG)
    {
        // The first registration wins: a type already present stays on its line, and a type
        // without attributes is ignored.
        if (!Attrs.ContainsKey(titleType) || _itemDict.ContainsKey(titleType)) return;
        var item = ClassPoolMgr.AutoCreate<HUDTitleItem>();
        item.m_nType = titleType;
        item.m_nLine = nLine;
        // -1 means no chain; the first fill that produces quads sets the real entry.
        item.m_nStart = -1;
        _itemDict[titleType] = item;
    }

    public void PushTitleItem(int titleType, string? szText, int spriteID, int bgID, int fontIndex)
    {
        // Text takes precedence when both text and sprite are given. With neither, the text path
        // returns without touching the item.
        if (string.IsNullOrEmpty(szText) && spriteID != 0) _pushSprite(titleType, spriteID, bgID, false, null, 1f);
        else _pushTitleText(titleType, szText, bgID, fontIndex);
    }

    public void PushTitleItemAndColor(int titleType, int spriteID, int bgID, string? color, float fAlpha) =>
        _pushSprite(titleType, spriteID, bgID, false, color, fAlpha);

    /// <summary>The entry of an item's chain: its own, or a new one at the end of the store.</summary>
    private int EntryOf(HUDTitleItem item, in HudTitleAttribute attr)
    {
        // Reusing the entry overwrites the quads in place and leaves the other items' m_nStart
        // valid.
        if (item.HasQuads) return item.m_nStart;
        item.bLockSize = attr.bLockSize;
        return m_vexterList.size;
    }

    /// <summary>The line of an item; a line never added is a missing key (before anything changed).</summary>
    private HUDTitleLine LineOf(HUDTitleItem item) => _linesDict[item.m_nLine];

    public void _pushTitleText(int titleType, string? szText, int bgID, int fontIndex)
    {
        if (string.IsNullOrEmpty(szText) || !Attrs.TryGetValue(titleType, out var attr) || !_itemDict.TryGetValue(titleType, out var item)) return;
        // Unchanged text costs no parse and no layout. Sprite and blood fills empty m_szText, so
        // the same text pushed after one of them is built again.
        if (item.m_szText == szText) return;
        // Looked up before any quad is written, so a missing line throws while the item is still
        // intact.
        var line = LineOf(item);
        int entry = EntryOf(item, attr);
        bool hadQuads = item.HasQuads;

        // The parser is a shared instance: its units, colour and valid characters must be used
        // before anything else calls ParseText.
        var parse = HUDTextParse.Instance;
        parse.ParseText(szText);
        var font = CAtlasMng.instance.GetHUDTitleFont(fontIndex);
        font?.PrepareQueryText(szText);
        Vector4 lu = attr.clrLeftUp, ld = attr.clrLeftDown, ru = attr.clrRightUp, rd = attr.clrRightDown;
        // A rich colour for the whole text replaces the four-corner gradient; a unit with its own
        // colour overrides both further down.
        if (parse.HasRichColor) lu = ld = ru = rd = parse.m_richColor;

        var mng = CAtlasMng.instance;
        // Next index in the chain. It advances only when a quad is pushed, so skipped characters
        // leave no gap and the final value is the quad count. Two outlined characters over a
        // background take 1 + 2 * 5 = 11.
        int sub = 0;
        bool withBg = bgID != 0 && mng.GetSpriteByID(bgID) is not null;
        if (withBg) PushSprite(entry, sub++, bgID, attr.Width, attr.Height, 0, 0, 1f);

        // The attribute's Width serves as the left margin for text, not as the size of the item.
        float pen = attr.Width;
        int height = font?.GetFontHeight() ?? 0;
        float mx = attr.m_fOffsetX, my = attr.m_fOffsetY;
        var units = parse.m_Sprites;
        for (int i = 0; i < parse.m_SpriteCount; i++)
        {
            ref readonly var u = ref units[i];
            if (u.CharType == UIFontUnitType.UnitType_Char)
            {
                if (font is null || !font.GetCharacterInfo(u.ch, out _glyph)) continue;
                // Shifts the glyph by half its height difference to the attribute: with
                // FontOffsetY 3, glyph height 20 and Height 24, y is 3 + (20 - 24) / 2 = 1.
                float y = (int)attr.FontOffsetY + (_glyph.glyphHeight - attr.Height) / 2;
                switch (attr.Style)
                {
                    // Shadow quads precede their character in the chain, so the character is drawn
                    // over them. Outline is the same shadow pushed towards all four diagonals.
                    case HUDFontEffect.Shadow:
                        PushShadow(_glyph, entry, sub++, u.ch, pen, y, attr.clrShadow, mx, my);
                        break;
                    case HUDFontEffect.Outline:
                        PushShadow(_glyph, entry, sub++, u.ch, pen, y, attr.clrShadow, mx, my);
                        PushShadow(_glyph, entry, sub++, u.ch, pen, y, attr.clrShadow, mx, -my);
                        PushShadow(_glyph, entry, sub++, u.ch, pen, y, attr.clrShadow, -mx, my);
                        PushShadow(_glyph, entry, sub++, u.ch, pen, y, attr.clrShadow, -mx, -my);
                        break;
                }
                HUDVertex quad;
                if (u.bCustomColor)
                {
                    var c = u.CustomColor.ToVector();
                    quad = PushChar(_glyph, entry, sub++, u.ch, pen, y, c, c, c, c);
                }
                else quad = PushChar(_glyph, entry, sub++, u.ch, pen, y, lu, ld, ru, rd);
                pen += attr.CharGap + quad.width;
            }
            else if (u.CharType == UIFontUnitType.UnitType_Icon)
            {
                // An icon whose sprite is unknown takes neither a quad nor any room.
                if (mng.GetSpriteByID(u.SpriteID) is null) continue;
                var quad = PushSprite(entry, sub++, u.SpriteID, u.SpriteWidth, u.SpriteHeight, pen, attr.SpriteOffsetY, 1f);
                // A tall icon raises the item's height, and through LineBookkeeping possibly the
                // line's.
                if (quad.height > height) height = quad.height;
                pen += attr.CharGap + quad.width - u.deltaSpace;
            }
        }

        FinishChain(item, entry, sub, hadQuads);
        // Drops the gap after the last unit. With Width 4, CharGap 1 and two characters 10 wide,
        // the pen runs 4, 15, 26 and the width is 25, left margin included; a background then
        // becomes 25 + 8 = 33 wide.
        item.m_nWidth = (int)pen - attr.CharGap;
        item.m_nHeight = height;
        item.m_szText = szText;
        item.m_szValidText = new string(parse.m_ValidChars, 0, parse.m_nCharCount);
        item.m_nItemBg = bgID;
        item.m_nSpriteID = 0;
        item.m_fOffsetX = item.m_fOffsetY = 0;
        item.m_kind = HUDTitleItemKind.Text;
        // The text already starts Width in, so the right margin is twice the left.
        if (withBg && item.HasQuads) SetSize(entry, 0, 1, item.m_nWidth + 2 * attr.Width, height);
        LineBookkeeping(line, item, attr);
        MarkDirty(line);
    }

    public void _pushSprite(int titleType, int spriteID, int bgID, bool islinebg, string? strColor, float fAlpha)
    {
        // A sprite id of 0 is ignored and does not clear the item; RemoveTitleItem does that.
        if (spriteID == 0 || !Attrs.TryGetValue(titleType, out var attr) || !_itemDict.TryGetValue(titleType, out var item)) return;
        if (item.m_nSpriteID == spriteID && item.m_nItemBg == bgID && item.m_fAlpha == fAlpha && item.m_kind == HUDTitleItemKind.Sprite) return;
        var line = LineOf(item);
        int entry = EntryOf(item, attr);
        bool hadQuads = item.HasQuads;
        var mng = CAtlasMng.instance;
        int sub = 0, w = 0, h = 0;
        bool withBg = false;
        if (bgID != 0 && mng.GetSpriteByID(bgID) is { } bg)
        {
            (w, h) = attr.bLockSize ? (attr.Width, attr.Height) : ((int)bg.outer.Width, (int)bg.outer.Height);
            PushSprite(entry, sub++, bgID, w, h, 0, 0, fAlpha);
            withBg = true;
        }
        if (mng.GetSpriteByID(spriteID) is { } sprite)
        {
            // With a background present the sprite is stretched to the background's size; its own
            // size counts only when it stands alone.
            if (!withBg) (w, h) = attr.bLockSize ? (attr.Width, attr.Height) : ((int)sprite.outer.Width, (int)sprite.outer.Height);
            PushSprite(entry, sub++, spriteID, w, h, attr.SpriteOffsetX, attr.SpriteOffsetY, fAlpha);
            if (!string.IsNullOrEmpty(strColor)) SetSpriteColor(entry, sub - 1, spriteID, ParseHtmlColor(strColor));
        }
        FinishChain(item, entry, sub, hadQuads);
        item.m_nWidth = w;
        item.m_nHeight = h;
        item.m_nItemBg = bgID;
        item.m_nSpriteID = spriteID;
        item.m_fAlpha = fAlpha;
        item.m_fOffsetX = item.m_fOffsetY = 0;
        // With m_szText empty, RebuildCharUV skips the item and a later text push is not mistaken
        // for unchanged.
        item.m_szText = item.m_szValidText = string.Empty;
        item.m_kind = HUDTitleItemKind.Sprite;
        if (islinebg)
        {
            // A line background is referenced by bgId and skips LineBookkeeping, so it adds
            // nothing to the line's item list or width. A line holding only a background therefore
            // counts as empty in the layout.
            line.bgId = titleType;
            line.bLockSize = attr.bLockSize;
            if (attr.bLockSize)
            {
                line.width = attr.Width;
                line.height = attr.Height;
            }
            else
            {
                // For a background that stretches, these four fields hold margins from the
                // attributes, not a placement and size. AdjustLayoutLine adds them to the line's
                // position and width on each layout, so they must not be overwritten with the
                // result.
                item.m_fOffsetX = attr.m_fOffsetX;
                item.m_fOffsetY = attr.m_fOffsetY;
                item.m_nWidth = attr.Width;
                item.m_nHeight = attr.Height;
            }
        }
        else LineBookkeeping(line, item, attr);
        MarkDirty(line);
    }

    public void PushBlood(int titleType, int spriteID, int bgID, float fBloodPos, float fAlpha)
    {
        if (!Attrs.TryGetValue(titleType, out var attr) || !_itemDict.TryGetValue(titleType, out var item)) return;
        var line = LineOf(item);
        int entry = EntryOf(item, attr);
        bool hadQuads = item.HasQuads;
        int sub = 0;
        if (bgID != 0) PushSprite(entry, sub++, bgID, attr.Width, attr.Height, 0, 0, fAlpha);
        PushSprite(entry, sub, spriteID, BarWidth(attr.Width, fBloodPos), attr.Height - (int)attr.SpriteOffsetY, 0, 0, fAlpha);
        // An empty bar keeps its quad and is only hidden, so UpdateBloodPos can find it at the
        // same index and show it again.
        SpritesShow(entry, sub, 1, fBloodPos > 0);
        sub++;
        FinishChain(item, entry, sub, hadQuads);
        item.m_nType = titleType;
        // The full width, not the filled part: UpdateBloodPos scales the bar from this value.
        item.m_nWidth = attr.Width;
        item.m_nHeight = attr.Height;
        item.m_nItemBg = bgID;
        item.m_nSpriteID = spriteID;
        item.m_fAlpha = fAlpha;
        item.m_szText = item.m_szValidText = string.Empty;
        item.m_fOffsetX = item.m_fOffsetY = 0;
        item.m_kind = HUDTitleItemKind.Blood;
        LineBookkeeping(line, item, attr);
        MarkDirty(line);
    }

    public void UpdateBloodPos(int titleType, int spriteID, float fBloodPos, float fAlpha)
    {
        if (!_itemDict.TryGetValue(titleType, out var item) || !item.HasQuads) return;
        Attrs.TryGetValue(titleType, out var attr);
        var line = LineOf(item);
        int entry = item.m_nStart;
        // PushBlood puts the background at index 0 whenever bgID is not 0, which makes the bar
        // index 1, and 0 otherwise.
        int bar = item.m_nItemBg != 0 ? 1 : 0;
        int w = BarWidth(item.m_nWidth, fBloodPos), h = item.m_nHeight - (int)attr.SpriteOffsetY;
        // Without a new sprite the bar is resized in place and the item's placement stays valid.
        // The other branch pushes a fresh quad at (0, 0), so the recorded placement has to be
        // reset with it.
        if (spriteID <= 0 || spriteID == item.m_nSpriteID) SetSize(entry, bar, 1, w, h);
        else
        {
            PushSprite(entry, bar, spriteID, w, h, 0, 0, fAlpha);
            // The next layout places the whole item again from (0, 0): the background has to start there too,
            // or it would be moved by its placement a second time.
            if (bar == 1 && _getHudVertex(entry, 0, false) is { } background) background.Offset = Vector2.Zero;
            item.m_nSpriteID = spriteID;
            item.m_fAlpha = fAlpha;
            item.m_fOffsetX = item.m_fOffsetY = 0;
        }
        SpritesShow(entry, bar, 1, fBloodPos > 0);
        MarkDirty(line);
    }

    /// <summary>Whole pixels of the filled part; a positive fraction shows at least one.</summary>
    private static int BarWidth(int full, float fraction)
    {
        // The cast drops the fraction: 80 * 0.005 = 0.4 becomes 0 and is raised to 1, while a
        // fraction of 0 stays 0.
        int w = (int)(full * fraction);
        return w == 0 && fraction > 0 ? 1 : w;
    }

    /// <summary>Releases what the previous content left beyond <paramref name="count"/> quads and records the chain.</summary>
    private void FinishChain(HUDTitleItem item, int entry, int count, bool hadQuads)
    {
        // An item that had no quads has nothing left over, and if it got none now either, no entry
        // was added. Going from 5 quads to 3 releases those from index 3 on; going to 0 drops the
        // entire entry.
        if (hadQuads)
        {
            if (count == 0) RemoveEntry(entry);
            else ClearLeftSprite(entry, count);
        }
        item.m_nStart = count > 0 ? entry : -1;
        item.m_nCount = count;
    }

    /// <summary>Removes a chain; the later items' entries move down by one.</summary>
    private void RemoveEntry(int entry)
    {
        ClearLeftSprite(entry, 0);
        // Keeps every m_nStart in step with the store: with entries 0, 1 and 2, removing 1 turns 2
        // into 1. The removed item's own m_nStart is not changed here, so the caller must reset
        // it.
        foreach (var other in _itemDict.Values)
            if (other.m_nStart > entry) other.m_nStart--;
    }

    private void LineBookkeeping(HUDTitleLine line, HUDTitleItem item, in HudTitleAttribute attr)
    {
        if (item.m_nType != line.bgId) line.AddTitleType(item.m_nType, attr.alignTitleType);
        // A line with a locked size takes width and height from its background, so its items must
        // not change them.
        if (line.bLockSize) return;
        // The height only grows here: after items of 20 and 12 it is 20. RemoveTitleItem sets it
        // back to 0 when the last item leaves.
        if (item.m_nHeight > line.height) line.height = item.m_nHeight;
        line.SetWidthShare(item.m_nType, WidthShare(item, attr));
    }

    /// <summary>Right-aligned texts and sprites take no room on the line; blood bars always do.</summary>
    private static int WidthShare(HUDTitleItem item, in HudTitleAttribute attr)
    {
        if (item.m_kind != HUDTitleItemKind.Blood && attr.alignType == HUDAlignType.align_right) return 0;
        // The horizontal offset counts as used room: a width of 30 with offset 4 asks for 34.
        return item.m_nWidth + (int)attr.m_fOffsetX;
    }

    private void MarkDirty(HUDTitleLine line)
    {
        // Both flags are needed: the title's flag gets the layout to run, the line's flag keeps it
        // from skipping this line.
        line.bDirty = true;
        m_bLineDirty = true;
    }

    public void RemoveTitleItem(int titleType)
    {
        // A type that was never registered throws. One that is registered but holds no quads is
        // left alone.
        var item = _itemDict[titleType];
        if (!item.HasQuads) return;
        var line = LineOf(item);
        line.RemoveTitleType(titleType);
        if (!line.bLockSize)
        {
            line.RemoveWidthShare(titleType);
            if (line._items.size == 0) line.width = line.height = 0;
        }
        line.bDirty = true;
        // The chain start and the click id are read before Empty() resets the item. The item stays
        // in _itemDict, so its type can be filled again without a new registration.
        RemoveEntry(item.m_nStart);
        if (item.clickID != 0) HUDTitleRender.Instance.UnRegisterHudClickItem(item.clickID);
        _itemClickIdDict.Remove(titleType);
        item.Empty();
        m_bLineDirty = true;
        m_bDirty = true;
    }

    // ---- clicks -------------------------------------------------------------------------------------------------

    public void AddTitleClick(int titleType, Action? callback)
    {
        var item = _itemDict[titleType];
        if (!item.HasQuads) return;
        var render = HUDTitleRender.Instance;
        // An item has at most one click area, so an earlier one is unregistered before its id is
        // overwritten.
        if (item.clickID != 0) render.UnRegisterHudClickItem(item.clickID);
        var at = AnchorScreenPoint() + new Vector2(item.m_fOffsetX, item.m_fOffsetY);
        item.clickID = render.RegisterHudClickItem(at, new Vector2(item.m_nWidth, item.m_nHeight), callback);
        _itemClickIdDict[titleType] = item.clickID;
        // A hidden title registers its area disabled; ShowTitle enables it together with the
        // others.
        if (m_bNeedHide) render.EnableHudClickItem(item.clickID, false);
    }

    public void RemoveTitleClick(int titleType)
    {
        var item = _itemDict[titleType];
        if (item.clickID == 0) return;
        HUDTitleRender.Instance.UnRegisterHudClickItem(item.clickID);
        item.clickID = 0;
        _itemClickIdDict.Remove(titleType);
    }

    private Vector2 AnchorScreenPoint()
    {
        var camera = HUDMesh.GetHUDMainCamera();
        // Without a camera the areas sit relative to the screen origin until a later update
        // projects the anchor.
        if (camera is null) return Vector2.Zero;
        var p = camera.WorldToScreenPoint(m_vPos);
        return new Vector2(p.X, p.Y);
    }

    private void _updateClickItemPoint(HUDTitleItem item, Vector2 anchor)
    {
        if (item.clickID == 0) return;
        HUDTitleRender.Instance.UpdateHudClickItemPoint(item.clickID, anchor + new Vector2(item.m_fOffsetX, item.m_fOffsetY));
    }

    private void UpdateAllClickPoints()
    {
        if (_itemClickIdDict.Count == 0) return;
        var anchor = AnchorScreenPoint();
        foreach (var item in _itemDict.Values) _updateClickItemPoint(item, anchor);
    }

    // ---- showing ------------------------------------------------------------------------------------------------

    public void ShowTitle(bool bShow)
    {
        if (m_bNeedHide == !bShow) return;
        m_bNeedHide = !bShow;
        // Hiding takes the quads out of the meshes at once. Showing only clears m_bInitHUDMesh,
        // and the batcher puts the quads back on its next update.
        if (!bShow) PrepareRebuildMesh();
        m_bInitHUDMesh = false;
        if (_itemClickIdDict.Count == 0) return;
        var render = HUDTitleRender.Instance;
        foreach (var id in _itemClickIdDict.Values) render.EnableHudClickItem(id, bShow);
    }

    // ---- per frame ----------------------------------------------------------------------------------------------

    public void ApplyMove(bool bCameraDirty, Vector3 vCameraPos, float tileOffsetY)
    {
        var tf = m_tf;
        if (tf is null) return;
        var p = tf.Position;
        var s = tf.LocalScale;
        // The offsets scale with the followed object, including the global title offset: with
        // scale 2, offset 1 and global offset 0.5, the anchor lies 3 above the object.
        var anchor = new Vector3(p.X + m_fOffsetX * s.X, p.Y + s.Y * (m_fOffsetY + tileOffsetY), p.Z);
        // The limit is a squared distance, so moves up to about 0.003 units count as standing
        // still. A title not yet handed to the meshes is never still.
        bool still = m_bInitHUDMesh && Vector3.DistanceSquared(anchor, m_vPos) <= 0.00001f;
        if (!bCameraDirty && !m_bDirty)
        {
            if (still) return;
            // Tells the batcher that distances changed; it sorts again after enough updates with
            // such movement.
            if (m_pBatcher is not null) m_pBatcher.m_bTitleMove = true;
            m_fLastMoveTime = EngineTime.Time;
        }
        m_fDistToCamera = Vector3.Distance(m_vPos, vCameraPos);
        // Quads carry world anchors: a camera that moved alone changes nothing in them, so a still title's meshes
        // are not rebuilt for it (its distance and click areas follow the camera all the same).
        if (!still || m_bDirty)
        {
            m_vPos = anchor;
            m_fDistToCamera = Vector3.Distance(anchor, vCameraPos);
            OnChangeScreenPos();
        }
        m_bDirty = false;
        UpdateAllClickPoints();
    }

    public void RefreshTitleInfo()
    {
        if (!m_bLineDirty) return;
        AdjustLayoutLine();
        m_bLineDirty = false;
    }

    /// <summary>Lays the lines out from line 1 upward; a clean line that did not shift is skipped.</summary>
    public void AdjustLayoutLine()
    {
        float y = 0;
        int maxLine = HudSetting.Instance.m_maxTitleLine;
        var render = HUDTitleRender.Instance;
        Vector2 anchor = default;
        bool anchorKnown = false;
        for (int n = 1; n <= maxLine; n++)
        {
            if (!_linesDict.TryGetValue(n, out var line)) continue;
            HUDTitleItem? bg = null;
            if (line.bgId != 0 && _itemDict.TryGetValue(line.bgId, out var b) && b.HasQuads) bg = b;
            // Neither y nor bDirty changes for an empty line, so the lines above close the gap and
            // the line is still laid out once it gets an item.
            if (line._items.size == 0)
            {
                // An empty line takes no room.
                if (bg is not null)
                {
                    SpritesShow(bg.m_nStart, 0, bg.m_nCount, false);
                    if (bg.clickID != 0) render.EnableHudClickItem(bg.clickID, false);
                }
                continue;
            }
            float top = y + line.m_fOffsetY + line.height;
            if (!line.bDirty && MathF.Abs(top - line.m_fbaseOffsetY) < 0.1f)
            {
                y = top;
                continue;
            }
            // Read before bDirty is cleared: true for a line whose content is unchanged and that
            // only shifted.
            bool moved = !line.bDirty;
            m_bInitHUDMesh = false;
            line.bDirty = false;
            line.m_fbaseOffsetY = top;
            float cy = y + line.m_fOffsetY + line.height / 2f;
            // The line is centred on the anchor, so a width of 100 starts at -50. x then serves as
            // a cursor that runs along the items.
            float x = line.m_fOffsetX - line.width / 2f;
            // The anchor is projected at most once per layout, and only when some item has a click
            // area.
            if (!anchorKnown && _itemClickIdDict.Count > 0)
            {
                anchor = AnchorScreenPoint();
                anchorKnown = true;
            }

            if (bg is not null)
            {
                SpritesShow(bg.m_nStart, 0, bg.m_nCount, true);
                if (line.bLockSize)
                {
                    // A locked background stores its placement in m_fOffsetX and m_fOffsetY.
                    // OffsetXY gets the target itself here, while the items below are moved by a
                    // difference.
                    if (MathF.Abs(bg.m_fOffsetX - x) > MoveEpsilon || MathF.Abs(bg.m_fOffsetY - cy) > MoveEpsilon)
                    {
                        bg.m_fOffsetX = x;
                        bg.m_fOffsetY = cy;
                        OffsetXY(bg.m_nStart, 0, bg.m_nCount, x, cy);
                    }
                }
                else
                {
                    OffsetXY(bg.m_nStart, 0, bg.m_nCount, x + bg.m_fOffsetX, cy + bg.m_fOffsetY);
                    // Stretches the background to the line: line width 100, margin width 16 and
                    // height 12 give 116 by 24. With x at -50 and a margin offset of -8 it spans
                    // -58 to 58.
                    SetSize(bg.m_nStart, 0, bg.m_nCount, line.width + bg.m_nWidth, 2 * bg.m_nHeight);
                }
                if (bg.clickID != 0)
                {
                    render.EnableHudClickItem(bg.clickID, !m_bNeedHide);
                    _updateClickItemPoint(bg, anchor);
                }
            }

            for (int k = 0; k < line._items.size; k++)
            {
                int type = line._items.buffer![k];
                if (!_itemDict.TryGetValue(type, out var item) || !item.HasQuads) continue;
                Attrs.TryGetValue(type, out var a);
                float tx, baseY;
                bool againstOnLine = false;
                var align = KnownAlign(a.alignType);
                // Three cases: no reference type places the item against the line; a reference
                // type present on this line places it against that item; otherwise the reference
                // type's attributes stand in for the absent item.
                if (a.alignTitleType == 0)
                {
                    tx = AlignX(align, x, a.m_fOffsetX, line.width, item.m_nWidth);
                    baseY = cy;
                }
                else if (line.HasType(a.alignTitleType) && _itemDict.TryGetValue(a.alignTitleType, out var anchorItem))
                {
                    againstOnLine = true;
                    // Uses the placement the other item has at this moment, so that item must come
                    // earlier in line._items to be followed within the same pass. With it at 10,
                    // 40 wide, and an own offset of 3, left gives 53 and center 13.
                    tx = align switch
                    {
                        HUDAlignType.align_center => a.m_fOffsetX + anchorItem.m_fOffsetX,
                        HUDAlignType.align_right => a.m_fOffsetX + anchorItem.m_fOffsetX - anchorItem.m_nWidth,
                        _ => a.m_fOffsetX + anchorItem.m_fOffsetX + anchorItem.m_nWidth,
                    };
                    baseY = anchorItem.m_fOffsetY;
                }
                else
                {
                    Attrs.TryGetValue(a.alignTitleType, out var c);
                    // The item is aligned as the absent one would be, but with its own width, and
                    // its own offset is added on top.
                    tx = AlignX(KnownAlign(c.alignType), x, c.m_fOffsetX, line.width, item.m_nWidth) + a.m_fOffsetX;
                    baseY = cy + c.m_fOffsetY;
                }
                float ty = baseY + a.m_fOffsetY;
                float dx = tx - item.m_fOffsetX, dy = ty - item.m_fOffsetY;
                if (MathF.Abs(dx) > MoveEpsilon || MathF.Abs(dy) > MoveEpsilon)
                {
                    // When only one axis moved, the noise on the other is not applied to the
                    // quads.
                    if (MathF.Abs(dx) <= MoveEpsilon) dx = 0;
                    if (MathF.Abs(dy) <= MoveEpsilon) dy = 0;
                    SetOffsetXYAndClearLeftSprite(item.m_nStart, 0, item.m_nCount, dx, dy, moved);
                    item.m_fOffsetX = tx;
                    item.m_fOffsetY = ty;
                    _updateClickItemPoint(item, anchor);
                }
                // Right-aligned items and those hung on another item leave the cursor alone.
                // Otherwise the next item starts at this one's right edge: x -50 and width 30 give
                // -20.
                if (align != HUDAlignType.align_right && !againstOnLine) x = item.m_fOffsetX + item.m_nWidth;
            }
            y = top;
        }

        HUDAlignType KnownAlign(HUDAlignType align)
        {
            // The unsigned cast turns negative values into very large ones, so one comparison
            // rejects both ends of the range.
            if ((uint)align <= (uint)HUDAlignType.align_right) return align;
            if (!_badAlignLogged)
            {
                _badAlignLogged = true;
                EngineLog.Warning($"head title {m_nTitleID}: alignment {(int)align} is not left, center or right; laid out as left");
            }
            return HUDAlignType.align_left;
        }
    }

    /// <summary>The x an item starts at when it is placed against its line (not against another item).</summary>
    private static float AlignX(HUDAlignType align, float x, float offsetX, int lineWidth, int itemWidth) => align switch
    {
        HUDAlignType.align_center => x + offsetX + (lineWidth - itemWidth) / 2,
        // Measured from the title's centre line; the item hangs beyond the line's right edge.
        HUDAlignType.align_right => offsetX + lineWidth / 2f,
        _ => x + offsetX,
    };

    // ---- fonts --------------------------------------------------------------------------------------------------

    /// <summary>Every text item re-reads its glyphs' texture corners from HUD font 0.</summary>
    public void RebuildCharUV(HUDGlyphInfo tempCharInfo)
    {
        if (m_vexterList.size == 0) return;
        var font = CAtlasMng.instance.GetHUDTitleFont(0);
        if (font is null) return;
        foreach (var item in _itemDict.Values)
        {
            if (string.IsNullOrEmpty(item.m_szText) || !item.HasQuads) continue;
            font.PrepareQueryText(item.m_szText);
            for (var v = _getHudVertex(item.m_nStart, 0, false); v is not null; v = v.m_pNext)
            {
                // Only font characters are refreshed; sprites carry an atlas id, and their corners
                // do not come from the font.
                if (v.AtlasID != 0 || v.ch == '\0') continue;
                if (!font.GetCharacterInfo(v.ch, out tempCharInfo)) continue;
                v.RebuildCharUV(tempCharInfo);
                v.hudMesh?.VertexDirty();
            }
        }
    }

    public void RebuildFontUI() => RebuildCharUV(default);

    public void OnScale() => m_bDirty = true;

    public void SetOffsetY(float f)
    {
        // ApplyMove ignores anchor shifts below about 0.003 units, so a small offset change needs
        // the flag to take effect.
        if (MathF.Abs(f - m_fOffsetY) > 0.0001f) m_bDirty = true;
        m_fOffsetY = f;
    }

    public void EraseSpriteFromMesh() => PrepareRebuildMesh();

    // ---- reset --------------------------------------------------------------------------------------------------

    public void Clear()
    {
        // Empties the title for reuse by the pool. It does not take the title out of the batcher's
        // list; EraseTitle does that.
        ClearSprite();
        var render = HUDTitleRender.Instance;
        foreach (var item in _itemDict.Values)
        {
            // The id must be read before the item goes back to the pool, from where another title
            // may take it.
            if (item.clickID != 0) render.UnRegisterHudClickItem(item.clickID);
            ClassPoolMgr.Recycle(item);
        }
        foreach (var line in _linesDict.Values) ClassPoolMgr.Recycle(line);
        _itemDict.Clear();
        _linesDict.Clear();
        _itemClickIdDict.Clear();
        m_tf = null;
        bStaticPos = bMain = false;
        m_bInitHUDMesh = m_bNeedHide = m_bLineDirty = m_bDirty = false;
        m_fDistToCamera = 0;
        m_pBatcher = null;
        m_nBatcherIndex = 0;
        m_fLastMoveTime = 0;
        m_nTitleID = 0;
        _badAlignLogged = false;
    }

    public void OnRelease()
    {
        Clear();
        m_bNeedHide = false;
        m_tf = null;
    }

    /// <summary>"RGB", "RGBA", "RRGGBB" or "RRGGBBAA" (after the "#"); anything else is transparent black.</summary>
    public static Vector4 ParseHtmlColor(string? html)
    {
        if (string.IsNullOrEmpty(html)) return Vector4.Zero;
        var s = html.AsSpan();
        // The digit count after the "#" selects the format. A lone "#", a non-hex character or a
        // value beyond 32 bits fails to parse and gives transparent black.
        if (s[0] == '#') s = s[1..];
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return Vector4.Zero;
        switch (s.Length)
        {
            // Multiplying by 17 doubles a hex digit, so 8 becomes 0x88 = 136 and F becomes 255.
            // "#F80" gives (255, 136, 0, 255) / 255.
            case 3: return new Vector4(((v >> 8) & 0xF) * 17, ((v >> 4) & 0xF) * 17, (v & 0xF) * 17, 255) / 255f;
            case 4: return new Vector4(((v >> 12) & 0xF) * 17, ((v >> 8) & 0xF) * 17, ((v >> 4) & 0xF) * 17, (v & 0xF) * 17) / 255f;
            case 6: return new Vector4((v >> 16) & 0xFF, (v >> 8) & 0xFF, v & 0xFF, 255) / 255f;
            case 8: return new Vector4((v >> 24) & 0xFF, (v >> 16) & 0xFF, (v >> 8) & 0xFF, v & 0xFF) / 255f;
            default: return Vector4.Zero;
        }
    }
}
