using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// The process-wide manager of head titles: ids, batches per display layer, the camera-moved test, the release of
/// titles whose object is gone, click rectangles, layers per map position, and the one command buffer of titles
/// and speech bubbles that the scene camera runs at the end of its rendering. It updates once a frame, from the
/// late update or earlier when a script moved the camera and asked for it.
/// </summary>
[LuaExport]
public sealed class HUDTitleRender
{
    public const int BatcherLayerEven = 0;
    public const int BatcherLayerOdd = 1;
    public const int BatcherDynamicMin = 2;
    public const int BatcherDynamicMax = 17;
    public const int BatcherLayerSelfEven = 18;
    public const int BatcherLayerSelfOdd = 19;
    public const int BatcherLayerMax = 25;
    public const int SelfLayerFirst = 20;
    public const int SelfLayerLast = 24;

    /// <summary>Seconds the camera must stand still before titles of destroyed objects are released.</summary>
    public const float DeadTitleCheckSeconds = 2f;

    public const string BadReleaseMessage = "非法释放头顶";

    private static HUDTitleRender? s_instance;

    public static HUDTitleRender Instance => s_instance ??= new HUDTitleRender();

    public readonly HUDTitleBatcher m_StaticBatcher = new();
    public readonly HUDTitleBatcher m_MainStaticBatcher = new();
    /// <summary>Per-layer batches by layer (0 to 25), made on first use.</summary>
    public readonly HUDTitleBatcher?[] m_titleBatchers = new HUDTitleBatcher?[BatcherLayerMax + 1];

    public readonly Dictionary<int, HUDTitleInfo> m_HudTitles = new();
    public int m_nHudID;
    public readonly Dictionary<int, HUDTitleClickItem> m_HudClicks = new();
    // Registration order of the click areas: the order they are tested in.
    private readonly BetterList<HUDTitleClickItem> _clickOrder = new();
    public readonly BetterList<int> m_DelayReleaseTitles = new();
    public readonly Dictionary<long, Dictionary<int, int>> _dicTitleCountByPosId = new();
    public int _selfTitleDynamicLayer;
    public HUDRender? m_SignGridRender;
    public Camera? m_renderCameara;
    public CommandBuffer? m_cmdBuffer;
    public Vector3 m_vLastCameraPos;
    public Vector3 m_vLastEulerAngles;
    public Camera? m_oldCamera;
    public float m_fLastCheckMoveTime;
    public bool m_bAddUpdate;
    public bool m_bInitFontCallback;
    public int m_nBaseUpdateVer;
    public int m_nUpdateVer;
    public int m_nCameraUpdateVer;
    public bool m_bOpenUI;
    public bool m_bOldOpenUI;
    public bool m_bMeshDirty;
    public bool m_bDynamicShow = true;
    public bool m_selfShow = true;

    private readonly OnUpdate _lateUpdate;
    private readonly Action<Camera> _cameraEnd;
    private readonly Action<FontAsset> _fontRebuilt;
    private bool _cameraHooked;
    private int _mainThreadId;

    private HUDTitleRender()
    {
        _lateUpdate = UpdateLogic;
        _cameraEnd = camera => CarmerBufferCallback(null, camera);
        // The engine raises font rebuilds on the thread that asked for the glyphs; the titles live on the main thread.
        _fontRebuilt = font =>
        {
            if (Environment.CurrentManagedThreadId == _mainThreadId) OnAllFontChanged(font);
        };
    }

    /// <summary>The speech bubbles, recorded last into the titles' command buffer.</summary>
    private static HUDTalk.HUDTalkRender Talks => HUDTalk.HUDTalkRender.Instance;

    // ---- lifecycle ----------------------------------------------------------------------------------------------

    public void OnEnterGame()
    {
        HUDMesh.OnEnterGame();
        m_nBaseUpdateVer = m_nUpdateVer = m_nCameraUpdateVer = 0;
        m_renderCameara = SceneCamera();
        if (!_cameraHooked)
        {
            Camera.AnyEndRendering += _cameraEnd;
            _cameraHooked = true;
        }
        foreach (var title in m_HudTitles.Values)
        {
            if (title.m_pBatcher is not null) continue;
            (title.bMain ? m_MainStaticBatcher : m_StaticBatcher).PushTitle(title);
            title.RebuildFontUI();
        }
        // Adding the same callback again only revives its entry, so a dispatcher made anew (a new world) gets it too.
        MonoUpdateManager.AddLateUpdate(null, 0, _lateUpdate);
        m_bAddUpdate = true;
        CAtlasMng.instance.GetHUDTitleFont(0);
        if (!m_bInitFontCallback)
        {
            _mainThreadId = Environment.CurrentManagedThreadId;
            FontAsset.Rebuilt += _fontRebuilt;
            m_bInitFontCallback = true;
        }
        HudNumberRender.Instance.OnEnterGame();
    }

    public void OnLeaveGame()
    {
        foreach (var title in m_HudTitles.Values)
        {
            title.m_pBatcher?.EraseTitle(title);
            title.OnRelease();
            ClassPoolMgr.Recycle(title);
        }
        m_HudTitles.Clear();
        if (_cameraHooked)
        {
            Camera.AnyEndRendering -= _cameraEnd;
            _cameraHooked = false;
        }
        if (m_bInitFontCallback) FontAsset.Rebuilt -= _fontRebuilt;
        HUDMesh.OnLeaveGame();
        HudNumberRender.Instance.OnLeaveGame();
        if (m_bAddUpdate) MonoUpdateManager.DelLateUpdate(_lateUpdate);
        m_bAddUpdate = false;
        m_bInitFontCallback = false;
        for (int layer = 0; layer < m_titleBatchers.Length; layer++)
        {
            m_titleBatchers[layer]?.Release();
            m_titleBatchers[layer] = null;
        }
        m_nHudID = 0;
        m_StaticBatcher.Release();
        m_MainStaticBatcher.Release();
        m_cmdBuffer?.Clear();
        _dicTitleCountByPosId.Clear();
        _selfTitleDynamicLayer = SelfLayerFirst;
        m_renderCameara = null;
        m_oldCamera = null;
    }

    /// <summary>The scene camera of the camera registry; where the start scene has none, the HUD main camera.</summary>
    private static Camera? SceneCamera() =>
        CameraMgr.Instance.GetCameraByType(E_Camera_Def.SceneCamera) ?? HUDMesh.GetHUDMainCamera();

    // ---- titles -------------------------------------------------------------------------------------------------

    public int RegisterTitle(Transform? tf, float fOffsetX, float fOffsetY, bool isBuild, bool bIsMain, float fScale, int layer) =>
        RegisterTitlePos(tf, tf?.Position ?? Vector3.Zero, fOffsetX, fOffsetY, isBuild, bIsMain, fScale, layer);

    public int RegisterTitlePos(Transform? tf, Vector3 pos, float fOffsetX, float fOffsetY, bool isBuild, bool bIsMain, float fScale, int layer)
    {
        var title = ClassPoolMgr.AutoCreate<HUDTitleInfo>();
        title.m_tf = tf;
        title.m_vPos = pos;
        title.m_fOffsetX = fOffsetX;
        title.m_fOffsetY = fOffsetY;
        title.bMain = bIsMain;
        title.bStaticPos = tf is null;
        title.m_fScale = fScale;
        if (HUDMesh.GetHUDMainCamera() is not null) title.m_vPos.Y += HudSetting.Instance.m_fTitleOffsetY + fOffsetY;
        int id = ++m_nHudID;
        title.m_nTitleID = id;
        m_HudTitles[id] = title;
        var batcher = isBuild ? (bIsMain ? m_MainStaticBatcher : m_StaticBatcher) : LayerBatcher(layer);
        title.m_fLastMoveTime = EngineTime.Time;
        batcher.PushTitle(title);
        return id;
    }

    /// <summary>The batch of a layer, made on first use; layers above the last are the last.</summary>
    public HUDTitleBatcher LayerBatcher(int layer)
    {
        layer = Math.Clamp(layer, 0, BatcherLayerMax);
        return m_titleBatchers[layer] ??= new HUDTitleBatcher { m_bShow = LayerShown(layer) };
    }

    // A batch made while a view hides its layer starts hidden too.
    private bool LayerShown(int layer) => m_bDynamicShow && (!IsOwnViewOn || layer >= BatcherLayerSelfEven);

    private bool IsOwnViewOn => !m_selfShow;

    public void ReleaseTitle(int nTitleID)
    {
        if (!m_HudTitles.TryGetValue(nTitleID, out var title)) return;
        if (title.m_nTitleID != nTitleID)
        {
            EngineLog.Error(BadReleaseMessage);
            return;
        }
        title.m_pBatcher?.EraseTitle(title);
        title.OnRelease();
        ClassPoolMgr.Recycle(title);
        m_HudTitles.Remove(nTitleID);
    }

    public HUDTitleInfo? GetTitle(int nTitleID) => m_HudTitles.TryGetValue(nTitleID, out var t) ? t : null;

    public int TitleCount => m_HudTitles.Count;

    public void RefreshTitleLayer(int nTitleID, int layer)
    {
        if (!m_HudTitles.TryGetValue(nTitleID, out var title)) return;
        var target = LayerBatcher(layer);
        if (ReferenceEquals(title.m_pBatcher, target)) return;
        title.m_pBatcher?.EraseTitle(title);
        target.PushTitle(title);
    }

    /// <summary>Releases the titles whose followed object was destroyed (titles at a fixed position stay).</summary>
    public void SwitchDynamieStatic()
    {
        m_fLastCheckMoveTime = EngineTime.Time;
        m_DelayReleaseTitles.Clear();
        foreach (var pair in m_HudTitles)
        {
            var t = pair.Value;
            if (!t.bStaticPos && (t.m_tf is null || t.m_tf.IsDestroyed)) m_DelayReleaseTitles.Add(pair.Key);
        }
        for (int i = m_DelayReleaseTitles.size - 1; i >= 0; i--) ReleaseTitle(m_DelayReleaseTitles.buffer![i]);
        m_DelayReleaseTitles.Clear();
    }

    // ---- layers per map position --------------------------------------------------------------------------------

    public void AddTitleLayer(long posId, int layer)
    {
        if (layer < BatcherDynamicMin || layer > BatcherDynamicMax) return;
        if (!_dicTitleCountByPosId.TryGetValue(posId, out var counts))
        {
            counts = new Dictionary<int, int>();
            _dicTitleCountByPosId[posId] = counts;
        }
        counts.TryGetValue(layer, out var n);
        counts[layer] = n + 1;
    }

    public void ReleaseTitleLayer(long posId, int layer)
    {
        if (_dicTitleCountByPosId.TryGetValue(posId, out var counts) && counts.TryGetValue(layer, out var n)) counts[layer] = n - 1;
    }

    public int GetEmptyTitleLayer(long posId, int oldLayer, int selfIdx)
    {
        if (selfIdx >= 1)
        {
            if (oldLayer >= SelfLayerFirst) return oldLayer;
            _selfTitleDynamicLayer = _selfTitleDynamicLayer >= BatcherLayerSelfOdd && _selfTitleDynamicLayer < SelfLayerLast
                ? _selfTitleDynamicLayer + 1
                : SelfLayerFirst;
            return _selfTitleDynamicLayer;
        }
        _dicTitleCountByPosId.TryGetValue(posId, out var counts);
        int CountOn(int layer) => counts is not null && counts.TryGetValue(layer, out var n) ? n : 0;
        int answer;
        if (oldLayer >= BatcherDynamicMin && CountOn(oldLayer) <= 0) answer = oldLayer;
        else
        {
            answer = -1;
            int fewest = BatcherDynamicMin, fewestCount = int.MaxValue;
            for (int layer = BatcherDynamicMin; layer <= BatcherDynamicMax; layer++)
            {
                int n = CountOn(layer);
                if (n <= 0) { answer = layer; break; }
                if (n < fewestCount) { fewest = layer; fewestCount = n; }
            }
            if (answer < 0) answer = fewest;
        }
        AddTitleLayer(posId, answer);
        return answer;
    }

    // ---- display ------------------------------------------------------------------------------------------------

    public void OnOpenUI()
    {
        m_bOpenUI = true;
        m_cmdBuffer?.Clear();
        m_bMeshDirty = true;
    }

    public void OnCloseUI()
    {
        m_bOpenUI = false;
        m_bMeshDirty = true;
    }

    public void DynamicTitleShow(bool show)
    {
        if (m_bDynamicShow == show) return;
        m_bDynamicShow = show;
        foreach (var b in m_titleBatchers) b?.Show(show);
        m_bMeshDirty = true;
    }

    public void TitleShowSelf(bool show)
    {
        // m_selfShow is true while the own-titles view is off.
        if (m_selfShow == !show) return;
        m_selfShow = !show;
        for (int layer = 0; layer <= BatcherLayerMax; layer++)
            m_titleBatchers[layer]?.Show(!show || layer >= BatcherLayerSelfEven);
        m_StaticBatcher.Show(!show);
        m_MainStaticBatcher.Show(true);
        m_bMeshDirty = true;
    }

    public void ShowAllTitle(bool bShowAllTitle)
    {
        HudSetting.Instance.HideAllTitle = !bShowAllTitle;
        m_bMeshDirty = true;
    }

    public void OnEndMovie()
    {
        m_bOpenUI = false;
        HudSetting.Instance.HideAllTitle = false;
        m_bMeshDirty = true;
    }

    public void SetDirty() => m_bMeshDirty = true;

    public void SetSignGridRender(HUDRender? render)
    {
        m_SignGridRender = render;
        if (render is null) FillMeshRender();
    }

    public void ReleaseCmmmandBuffer() => m_cmdBuffer?.Clear();

    // ---- click areas --------------------------------------------------------------------------------------------

    public int RegisterHudClickItem(Vector2 pos, Vector2 size, Action? clickCB)
    {
        var item = ClassPoolMgr.AutoCreate<HUDTitleClickItem>();
        item.pos = pos;
        item.size = size;
        item.clickCallback = clickCB;
        item.enable = true;
        int id = item.GetHashCode();
        m_HudClicks[id] = item;
        _clickOrder.Add(item);
        return id;
    }

    public void EnableHudClickItem(int id, bool enable)
    {
        if (m_HudClicks.TryGetValue(id, out var item)) item.enable = enable;
    }

    public void UpdateHudClickItemPoint(int id, Vector2 pos)
    {
        if (m_HudClicks.TryGetValue(id, out var item)) item.pos = pos;
    }

    public void UnRegisterHudClickItem(int id)
    {
        if (!m_HudClicks.Remove(id, out var item)) return;
        _clickOrder.Remove(item);
        ClassPoolMgr.Recycle(item);
    }

    public HUDTitleClickItem? GetHudClickItem(int id) => m_HudClicks.TryGetValue(id, out var item) ? item : null;

    /// <summary>Runs the first enabled area (in registration order) that holds the screen point; edges count.</summary>
    public bool CheckAndRunHudClick(Vector2 pos)
    {
        if (m_HudClicks.Count == 0) return false;
        for (int i = 0; i < _clickOrder.size; i++)
        {
            var item = _clickOrder.buffer![i];
            if (!item.enable || !item.Contains(pos)) continue;
            item.clickCallback?.Invoke();
            return true;
        }
        return false;
    }

    // ---- per frame ----------------------------------------------------------------------------------------------

    /// <summary>The late-update driver: runs the title update unless it already ran this frame.</summary>
    public void UpdateLogic(float delta)
    {
        m_nUpdateVer++;
        if (m_nUpdateVer == m_nBaseUpdateVer) return;
        BaseUpdateLogic(delta);
        m_nUpdateVer = m_nBaseUpdateVer;
    }

    /// <summary>For scripts that just moved the camera: the titles are placed now, and this frame's late update skips.</summary>
    public void OnUpdateCameara()
    {
        m_nCameraUpdateVer++;
        if (m_nCameraUpdateVer == m_nBaseUpdateVer) return;
        BaseUpdateLogic(EngineTime.DeltaTime);
        m_nCameraUpdateVer = m_nBaseUpdateVer;
    }

    public void BaseUpdateLogic(float delta)
    {
        m_nBaseUpdateVer++;
        var camera = HUDMesh.GetHUDMainCamera();
        if (camera is null || !camera.IsActiveAndEnabled) return;
        var ct = camera.Transform;
        var pos = ct.Position;
        var angles = ct.LocalEulerAngles;
        bool moved = Vector3.DistanceSquared(pos, m_vLastCameraPos) > 0.000001f || Vector3.DistanceSquared(angles, m_vLastEulerAngles) > 0.000001f;
        bool cameraChanged = false;
        if (!ReferenceEquals(camera, m_oldCamera))
        {
            m_oldCamera = camera;
            moved = cameraChanged = true;
        }
        float now = EngineTime.Time;
        bool cameraDirty;
        if (moved)
        {
            m_vLastCameraPos = pos;
            m_vLastEulerAngles = angles;
            m_fLastCheckMoveTime = now;
            cameraDirty = true;
        }
        else
        {
            if (now > m_fLastCheckMoveTime + DeadTitleCheckSeconds) SwitchDynamieStatic();
            cameraDirty = false;
        }
        if (m_renderCameara is null || m_renderCameara.IsDestroyed) m_renderCameara = SceneCamera();

        var talks = Talks;
        talks.UpdateLogic(cameraDirty, pos);
        bool talkDirty = talks.IsMeshDirty();

        m_StaticBatcher.UpdateLogic(cameraDirty, pos);
        m_MainStaticBatcher.UpdateLogic(cameraDirty, pos);
        bool batchDirty = m_StaticBatcher.IsMeshDirty || m_MainStaticBatcher.IsMeshDirty;
        for (int layer = 0; layer < m_titleBatchers.Length; layer++)
        {
            var b = m_titleBatchers[layer];
            if (b is null) continue;
            b.UpdateLogic(cameraDirty, pos);
            batchDirty |= b.IsMeshDirty;
        }
        bool redraw = m_bMeshDirty || batchDirty || talkDirty || cameraChanged;
        m_bMeshDirty = false;
        if (m_bOpenUI != m_bOldOpenUI)
        {
            m_bOldOpenUI = m_bOpenUI;
            redraw = true;
        }
        if (redraw) FillMeshRender();
    }

    /// <summary>Records the command buffer: sign grid, static, main static, layers 0 to 25, then the bubbles.</summary>
    public void FillMeshRender()
    {
        m_cmdBuffer ??= new CommandBuffer("hud_title");
        m_cmdBuffer.Clear();
        if (m_bOpenUI) return;
        m_SignGridRender?.RenderTo(m_cmdBuffer);
        m_StaticBatcher.TitleMeshRenderTo(m_cmdBuffer);
        m_MainStaticBatcher.TitleMeshRenderTo(m_cmdBuffer);
        for (int layer = 0; layer < m_titleBatchers.Length; layer++) m_titleBatchers[layer]?.TitleMeshRenderTo(m_cmdBuffer);
        Talks.TryRenderTalk(m_cmdBuffer);
    }

    /// <summary>Runs the command buffer at the end of the render camera's rendering (no other camera's).</summary>
    public void CarmerBufferCallback(object? context, Camera camera)
    {
        if (!ReferenceEquals(camera, m_renderCameara)) return;
        if (m_cmdBuffer is null || m_cmdBuffer.Count == 0) return;
        Graphics.ExecuteCommandBuffer(m_cmdBuffer);
    }

    /// <summary>
    /// The engine rebuilt a font's glyph texture: when it is HUD font 0's glyph source, every title and bubble
    /// re-reads its glyphs.
    /// </summary>
    public void OnAllFontChanged(object? font)
    {
        if (font is null) return;
        var font0 = CAtlasMng.instance.Fonts.TryGetValue(0, out var f) && f is { IsDestroyed: false } ? f : null;
        if (font0 is null || !ReferenceEquals(font, font0.dynamicFont)) return;
        m_StaticBatcher.OnAllFontChanged(font0);
        m_MainStaticBatcher.OnAllFontChanged(font0);
        foreach (var b in m_titleBatchers) b?.OnAllFontChanged(font0);
        Talks.OnAllFontChanged(font0);
    }

    /// <summary>Every registered title re-reads its glyphs.</summary>
    public void TitleRebuildFontUI()
    {
        foreach (var t in m_HudTitles.Values) t.RebuildFontUI();
    }

    /// <summary>Forgets the instance after leaving the game (tests start from a fresh one).</summary>
    public static void ResetInstance()
    {
        s_instance?.OnLeaveGame();
        s_instance = null;
    }
}
