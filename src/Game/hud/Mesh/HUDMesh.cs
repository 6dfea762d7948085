/*
 * Collects HUD quads and turns them into one mesh with its own material, rebuilt only after a
 * change. An owner first picks the source with SetAtlasID, SetAtlasIDForMapHud or SetFont, then
 * pushes and erases quads, which touches only m_SpriteVertex and the dirty flags. UpdateLogic
 * later closes the gaps and calls UpdateMesh, which fills, pads and uploads the vertex lists. The
 * texture comes separately through OnLoadHudAtlas, either at once or when the atlas has loaded.
 * The HUD camera and its scales are static, so meshes share them.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// One dynamic mesh of HUD quads sharing an atlas (atlas 0: the HUD font) and a layer. Each vertex carries the
/// quad's world anchor as position, its pixel offset as second texture coordinates, its texture corner and its
/// colour; the HUD shaders place it at the anchor's screen point plus the offset. Buffers only grow, to exactly
/// the size needed; surplus vertices repeat the last real one, so the mesh keeps its length while quads go.
/// </summary>
[LuaExport]
public class HUDMesh
{
    public const string SpriteShader = "UIHUDSprite";
    public const string MapSpriteShader = "UIMapHUDSprite";
    public const string FontShader = "UIHUDFront";
    public const string MeshName = "hud_mesh";

    private static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    private static readonly int ReverseYId = Shader.PropertyToId("_ReverseY");

    public static Camera? s_mainCamera;
    public static bool s_bEnterGame;
    /// <summary>
    /// Multiplied into the offsets in FillVertex, so a new value shows in a mesh only after that
    /// mesh is dirtied and rebuilt.
    /// </summary>
    public static float s_fCameraScaleX = 1f;
    public static float s_fCameraScaleY = 1f;

    public Mesh? m_Mesh;
    public Material? m_mat;
    public UIFont? mFont;
    public readonly BetterList<Vector3> mVerts = new();
    public readonly BetterList<Vector2> mOffset = new();
    public readonly BetterList<Vector2> mUvs = new();
    public readonly BetterList<Color32> mCols = new();
    public readonly BetterList<int> mIndices = new();
    public float m_Scale = 1f;
    public int m_nOldSpriteNumb;
    public HUDGlyphInfo m_tempCharInfo;
    public readonly BetterList<HUDVertex?> m_SpriteVertex = new();
    public bool m_bQueryTexture;
    public int mAtlasID;
    public bool mDirty;
    /// <summary>
    /// Set when an erase has left a null slot in m_SpriteVertex; UpdateLogic closes the gaps only
    /// then.
    /// </summary>
    public bool mHaveNullVertex;
    private Action<bool>? _onAtlasLoaded;

    public int Layer { get; set; }

    // ---- the HUD camera -----------------------------------------------------------------------------------------

    public static void OnEnterGame()
    {
        // The flag must be set before the lookup, which finds no camera while it is false.
        s_bEnterGame = true;
        GetHUDMainCamera();
    }

    public static void OnLeaveGame()
    {
        s_bEnterGame = false;
        s_mainCamera = null;
    }

    /// <summary>
    /// Returns the cached camera while it lives, and otherwise looks again. The result is null
    /// outside the game or when the main camera lacks the MainCamera tag, so callers must expect
    /// null.
    /// </summary>
    public static Camera? GetHUDMainCamera()
    {
        if (s_mainCamera is { IsDestroyed: false }) return s_mainCamera;
        s_mainCamera = null;
        if (s_bEnterGame && Camera.Main is { IsDestroyed: false } main && main.SceneObject.Tag == "MainCamera") s_mainCamera = main;
        return s_mainCamera;
    }

    /// <summary>The direction of y on this platform for the shaders: -1 on the iOS player, 1 here.</summary>
    public static float GetReserveY() => App.Platform == RuntimePlatform.IPhonePlayer ? -1f : 1f;

    // ---- material and texture -----------------------------------------------------------------------------------

    /// <summary>A material of the named shader asset, loaded through the shell's shared loader; null when there is none.</summary>
    public static Material? MakeMaterial(string shaderName)
    {
        Shader? shader = null;
        // Loaded synchronously because the next line already reads what the callback stored. A
        // missing asset or one of another type leaves null, and Shader.Find is tried next.
        ResPreLoader.goLoader.LoadAsset(shaderName, a => shader = a as Shader, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad, typeof(Shader));
        shader ??= Shader.Find(shaderName);
        if (shader is null) return null;
        var material = new Material(shader, shaderName);
        material.SetFloat(ReverseYId, GetReserveY());
        return material;
    }

    /// <summary>
    /// The material is made only once, so whichever of SetAtlasID, SetAtlasIDForMapHud and SetFont
    /// runs first fixes the shader until Release. Calling this again changes the atlas and asks for
    /// its texture anew.
    /// </summary>
    public void SetAtlasID(int nAtlasID)
    {
        mAtlasID = nAtlasID;
        m_mat ??= MakeMaterial(SpriteShader);
        if (nAtlasID != 0) QueryTexture();
    }

    /// <summary>
    /// The stencil comparison is written only when the material is created; on a later call only
    /// the atlas id has an effect.
    /// </summary>
    public virtual void SetAtlasIDForMapHud(int nAtlasID, int stencilComp)
    {
        mAtlasID = nAtlasID;
        if (m_mat is null)
        {
            m_mat = MakeMaterial(MapSpriteShader);
            m_mat?.SetInt("_StencilComp", stencilComp);
        }
        if (nAtlasID != 0) QueryTexture();
    }

    public void SetFont(UIFont? font)
    {
        m_mat ??= MakeMaterial(FontShader);
        mFont = font;
        CopyFontMaterial();
    }

    /// <summary>
    /// Copies the font's texture settings into the mesh's own material, which Release can then
    /// destroy without touching the font's. It is a snapshot: without a font material the previous
    /// texture stays.
    /// </summary>
    private void CopyFontMaterial()
    {
        var fontMat = mFont?.material;
        if (fontMat is null || m_mat is null) return;
        m_mat.MainTexture = fontMat.MainTexture;
        m_mat.MainTextureOffset = fontMat.MainTextureOffset;
        m_mat.MainTextureScale = fontMat.MainTextureScale;
        m_mat.SetFloat(ReverseYId, GetReserveY());
    }

    public void QueryTexture()
    {
        // Set even if the atlas turns out to be unknown, so PushHUDVertex does not ask again for
        // each new quad.
        m_bQueryTexture = true;
        OnLoadHudAtlas();
    }

    /// <summary>
    /// Atlas 0 takes its texture from the font. Otherwise a texture already in memory is applied
    /// directly, an unknown atlas is left alone, and one not yet loaded is requested with a
    /// callback.
    /// </summary>
    public void OnLoadHudAtlas()
    {
        if (mAtlasID == 0)
        {
            if (mFont?.material is null) return;
            m_mat ??= MakeMaterial(FontShader);
            CopyFontMaterial();
            return;
        }
        var mng = CAtlasMng.instance;
        var atlas = mng.GetAtlasByID(mAtlasID);
        if (atlas is null) return;
        if (atlas.mainTexture is { } tex)
        {
            ApplyTexture(tex);
            return;
        }
        // One delegate is kept per mesh and reads mAtlasID when it runs, so a mesh moved to
        // another atlas during the load gets the texture of its current one.
        _onAtlasLoaded ??= _ => ApplyTexture(CAtlasMng.instance.GetAtlasByID(mAtlasID)?.mainTexture);
        mng.LoadAtlas(mAtlasID, _onAtlasLoaded);
    }

    private void ApplyTexture(Texture2D? texture)
    {
        // A load may finish after Release has dropped the material; the result is then ignored.
        if (m_mat is null) return;
        m_mat.SetTexture(MainTexId, texture);
        m_mat.SetFloat(ReverseYId, GetReserveY());
    }

    // ---- quads --------------------------------------------------------------------------------------------------

    public void PushHUDVertex(HUDVertex v)
    {
        mDirty = true;
        // The slot is remembered as a hint so that EraseHUDVertex can usually skip its search.
        v.m_hudVertexIndex = m_SpriteVertex.size;
        m_SpriteVertex.Add(v);
        if (mAtlasID != 0 && !m_bQueryTexture) QueryTexture();
    }

    /// <summary>
    /// Empties the quad's slot instead of moving the others, so their remembered indices hold until
    /// the next rebuild. A quad that is not in this mesh changes nothing, and the quad is not
    /// returned to the HUDVertex pool.
    /// </summary>
    public void EraseHUDVertex(HUDVertex v)
    {
        var buffer = m_SpriteVertex.buffer;
        int count = m_SpriteVertex.size;
        int hint = v.m_hudVertexIndex;
        int slot = -1;
        // The hint counts only if the id matches, as it can be stale: closing gaps moves quads,
        // and FillVertex renews the index of shown quads only. With A, B, C in slots 0 to 2 and A
        // erased, a hidden C moves to 1 but still says 2, so the search from the end finds it.
        if (buffer is not null && hint >= 0 && hint < count && buffer[hint] is { } atHint && atHint.m_nID == v.m_nID) slot = hint;
        else if (buffer is not null)
        {
            for (int i = count - 1; i >= 0; i--)
                if (buffer[i] is { } q && q.m_nID == v.m_nID) { slot = i; break; }
        }
        if (slot < 0) return;
        buffer![slot] = null;
        mDirty = true;
        mHaveNullVertex = true;
    }

    public void CleanAllVertex()
    {
        m_SpriteVertex.ClearAnSetNull();
        mDirty = true;
        mHaveNullVertex = false;
    }

    public void FastClearVertex() => CleanAllVertex();

    public void VertexDirty() => mDirty = true;
    public bool IsDirty() => mDirty;
    /// <summary>
    /// Includes hidden quads, and erased ones until UpdateLogic has closed their slots.
    /// </summary>
    public int SpriteNumb => m_SpriteVertex.size;
    public int OldSpriteNumb => m_nOldSpriteNumb;
    public int AtlasID => mAtlasID;

    // ---- rebuild ------------------------------------------------------------------------------------------------

    public void UpdateLogic()
    {
        if (!mDirty) return;
        mDirty = false;
        if (mHaveNullVertex)
        {
            // Gaps go before UpdateMesh so that FillVertex stores final slot numbers, and so that
            // SpriteNumb reaches 0 for HUDRender.FillMesh to retire an empty mesh.
            m_SpriteVertex.ClearNullItem();
            mHaveNullVertex = false;
        }
        UpdateMesh();
        m_nOldSpriteNumb = m_SpriteVertex.size;
    }

    public void UpdateMesh()
    {
        // The size left by the previous rebuild, which is the old buffer length and not the number
        // of real vertices.
        int old = mVerts.size;
        FillVertex();
        int n = mVerts.size;
        int cap = mVerts.buffer?.Length ?? 0;
        // Unused vertices collapse onto the last real one, so their triangles have no area. With
        // room for 3 quads and 2 shown, n is 8 and cap 12, and vertices 8 to 11 repeat vertex 7.
        // For n = 0 PrepareWrite has already cleared the entries.
        if (n > 0 && n < cap)
        {
            var last = n - 1;
            var p = mVerts.buffer!;
            var o = mOffset.buffer!;
            var t = mUvs.buffer!;
            var c = mCols.buffer!;
            for (int i = n; i < cap; i++)
            {
                p[i] = p[last];
                o[i] = o[last];
                t[i] = t[last];
                c[i] = c[last];
            }
        }
        mVerts.size = mOffset.size = mUvs.size = mCols.size = cap;
        // The indices depend on the buffer length, so a changed number of quads within the same
        // length needs no new ones.
        if (old != cap) AdjustIndexs(n);
        if (m_Mesh is null || m_Mesh.IsDestroyed)
        {
            m_Mesh = new Mesh(MeshName);
            m_Mesh.MarkDynamic();
        }
        else if (old != cap || m_Mesh.VertexCount != cap) m_Mesh.Clear();
        if (cap == 0) return;
        m_Mesh.SetVertices(mVerts.buffer!, cap);
        m_Mesh.SetUVs(mUvs.buffer!, cap);
        m_Mesh.SetUVs2(mOffset.buffer!, cap);
        m_Mesh.SetColors(mCols.buffer!, cap);
        m_Mesh.SetTriangles(mIndices.buffer!, mIndices.size, 0, calculateBounds: true);
    }

    /// <summary>Empties the vertex lists for <paramref name="n"/> vertices (exact growth); for none, clears their entries.</summary>
    public void PrepareWrite(int n)
    {
        if (n == 0)
        {
            mVerts.ClearAnSetNull();
            mOffset.ClearAnSetNull();
            mUvs.ClearAnSetNull();
            mCols.ClearAnSetNull();
            return;
        }
        mVerts.CleanPreWrite(n);
        mOffset.CleanPreWrite(n);
        mUvs.CleanPreWrite(n);
        mCols.CleanPreWrite(n);
    }

    /// <summary>The quads' vertices in the corner order RU, RD, LD, LU, offsets scaled by the screen and the quad.</summary>
    public virtual void FillVertex()
    {
        var quads = m_SpriteVertex.buffer;
        int count = m_SpriteVertex.size;
        // Shown quads are counted first because PrepareWrite needs the exact number; hidden ones
        // take no vertices.
        int shown = 0;
        for (int i = 0; i < count; i++)
            if (quads![i] is { bShow: true }) shown++;
        PrepareWrite(shown * 4);
        if (shown == 0) return;
        var hs = HudSetting.Instance;
        // The smaller axis product serves both axes, so quads keep their proportions: products of
        // 0.8 and 0.5 give 0.5.
        float baseScale = MathF.Min(s_fCameraScaleX * hs.m_fScreenScaleX, s_fCameraScaleY * hs.m_fScreenScaleY);
        for (int i = 0; i < count; i++)
        {
            var v = quads![i];
            if (v is null || !v.bShow) continue;
            v.m_hudVertexIndex = i;
            float f = baseScale * v.Scale;
            var pos = v.WorldPos;
            mVerts.Add(pos); mVerts.Add(pos); mVerts.Add(pos); mVerts.Add(pos);
            // Move is added unscaled, while corner and Offset are scaled. With f = 0.5, Move.X =
            // 10, a corner at 40 and Offset.X = -20, x is 10 + 20 * 0.5 = 20.
            mOffset.Add(v.Move + (v.vecRU + v.Offset) * f);
            mOffset.Add(v.Move + (v.vecRD + v.Offset) * f);
            mOffset.Add(v.Move + (v.vecLD + v.Offset) * f);
            mOffset.Add(v.Move + (v.vecLU + v.Offset) * f);
            mUvs.Add(v.uvRU); mUvs.Add(v.uvRD); mUvs.Add(v.uvLD); mUvs.Add(v.uvLU);
            // Colours look swapped but are not: vecRU is the right-bottom corner of the picture,
            // and the colour for that corner is clrRD.
            mCols.Add(v.clrRD); mCols.Add(v.clrRU); mCols.Add(v.clrLU); mCols.Add(v.clrLD);
        }
    }

    /// <summary>Two triangles per quad below <paramref name="n"/>; the rest of the index buffer points at the last real vertex.</summary>
    public void AdjustIndexs(int n)
    {
        int cap = mVerts.buffer?.Length ?? 0;
        // Four vertices need six indices, so a cap of 12 asks for 18.
        mIndices.PreAllocate(cap / 4 * 6);
        var idx = mIndices.buffer!;
        int w = 0;
        for (int v = 0; v + 3 < n; v += 4)
        {
            idx[w++] = v; idx[w++] = v + 1; idx[w++] = v + 2;
            idx[w++] = v + 2; idx[w++] = v + 3; idx[w++] = v;
        }
        int fill = n > 0 ? n - 1 : 0;
        for (; w < idx.Length; w++) idx[w] = fill;
        mIndices.size = idx.Length;
    }

    /// <summary>One glyph straight into the vertex lists, without a quad (after <see cref="PrepareWrite"/>).</summary>
    public void PushChar(Vector3 vWorld, float fScreenX, float fScreenY, float fLocalX, float fLocalY, char ch,
        Vector4 clrLeftUp, Vector4 clrLeftDown, Vector4 clrRightUp, Vector4 clrRightDown)
    {
        // A missing font or glyph adds nothing, which keeps the four vertex lists equally long.
        if (mFont is null || !mFont.GetCharacterInfo(ch, out m_tempCharInfo)) return;
        ref readonly var g = ref m_tempCharInfo;
        float s = m_Scale;
        float gw = g.glyphWidth, gh = g.glyphHeight;
        mVerts.Add(vWorld); mVerts.Add(vWorld); mVerts.Add(vWorld); mVerts.Add(vWorld);
        // Only the local position and glyph size are scaled. Width 10, fLocalX 4, scale 2 and
        // fScreenX 100 put the right edge at 128 and the left at 108.
        mOffset.Add(new Vector2((gw + fLocalX) * s + fScreenX, fLocalY * s + fScreenY));
        mOffset.Add(new Vector2((gw + fLocalX) * s + fScreenX, (gh + fLocalY) * s + fScreenY));
        mOffset.Add(new Vector2(fLocalX * s + fScreenX, (gh + fLocalY) * s + fScreenY));
        mOffset.Add(new Vector2(fLocalX * s + fScreenX, fLocalY * s + fScreenY));
        mUvs.Add(g.uvBottomRight); mUvs.Add(g.uvTopRight); mUvs.Add(g.uvTopLeft); mUvs.Add(g.uvBottomLeft);
        mCols.Add(Color32.FromVector(clrRightDown));
        mCols.Add(Color32.FromVector(clrRightUp));
        mCols.Add(Color32.FromVector(clrLeftUp));
        mCols.Add(Color32.FromVector(clrLeftDown));
    }

    /// <summary>
    /// Destroys the mesh and material, which belong to this object, and drops the quads without
    /// returning them to their pool. Before it can be drawn again, SetAtlasID, SetAtlasIDForMapHud
    /// or SetFont must make a new material.
    /// </summary>
    public void Release()
    {
        m_SpriteVertex.ClearAnSetNull();
        if (m_Mesh is not null) EngineObject.DestroyImmediate(m_Mesh);
        if (m_mat is not null) EngineObject.DestroyImmediate(m_mat);
        m_Mesh = null;
        m_mat = null;
        m_bQueryTexture = false;
    }
}
