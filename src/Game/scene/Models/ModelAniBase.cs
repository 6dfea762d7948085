/*
 * Holds the life cycle and clip-end logic that the concrete model players share. Init runs once:
 * the subclass's _Init fills the renderer and material arrays, ModelAniMgr counts those materials,
 * and then scale, state word and materials are applied. Play, Stop, Resume and SetSpeed are left
 * to subclasses, which report a finished clip through ClipEnded, where a queued clip, a loop or a
 * real end is told apart. OnDestroy gives the counted materials back.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// Base of the model animation players: plays named clips, reports clip ends, keeps the display-state word
/// ("_attribData") and swaps the renderers' materials for the shared shadow and outline variants. The players
/// never decide what to play; entity components and scripts call them.
/// </summary>
[LuaExport]
public abstract class ModelAniBase : Component
{
    internal static readonly int AttribDataId = Shader.PropertyToId("_attribData");
    private static readonly int OutlineColorId = Shader.PropertyToId("_OutlineColor");
    private static readonly int OutlineFactorId = Shader.PropertyToId("_OutlineFactor");

    public EModelAniType _ModelType;
    public bool IsPlaying;
    protected bool m_InitFlag;
    protected Action<ModelAniBase>? m_EndCallBack;
    protected Action<ModelAniBase>? m_EveryCallBack;
    protected bool _CurLoop;
    protected float _CurSpeed = 1f;
    public string CurName = string.Empty;
    public float m_CurAngle;
    protected string m_NextAniName = string.Empty;
    protected bool m_PlayNextFlag;
    public string AutoPlayName = string.Empty;
    public float m_OriginalScale = 1f;
    public int m_AniState;
    protected Renderer?[]? _rendererArr;
    protected Material?[]? _sharedMatArr;
    [LuaHide] public object? ExtraArg;

    private readonly List<Material> _matScratch = new(3);

    public bool CurLoop
    {
        get => _CurLoop;
        set
        {
            // Keeps the Loop bit of the state word in step with the field. No refresh happens
            // here, so the materials see the bit at the next _RefreshAniState.
            _CurLoop = value;
            if (value) m_AniState |= (int)EModelAniState.Loop;
            else m_AniState &= ~(int)EModelAniState.Loop;
        }
    }

    public float CurSpeed
    {
        get => _CurSpeed;
        set
        {
            _CurSpeed = value;
            SetSpeed(value);
        }
    }

    public float CurAngle => m_CurAngle;
    public float OriginalScale => m_OriginalScale;
    public bool PlayNextPending => m_PlayNextFlag;
    public string NextAniName => m_NextAniName;

    public Renderer?[]? RendererArr { get => _rendererArr; set => _rendererArr = value; }
    /// <summary>
    /// These template materials are the keys of the shared records. RemoveModel walks this array
    /// again on destroy, so it must still hold what was registered, or the counts no longer match.
    /// </summary>
    public Material?[]? SharedMatArr { get => _sharedMatArr; set => _sharedMatArr = value; }

    public void Init()
    {
        // A second pass would count the materials twice, while OnDestroy takes them off once.
        if (m_InitFlag) return;
        m_InitFlag = true;
        // Must come before AddModel, which reads the material array and model type set here. The
        // refreshes below look up the records that AddModel creates.
        _Init();
        ModelAniMgr.Instance.AddModel(this);
        UpdateScale();
        _RefreshAniState();
        _RefreshMaterial();
    }

    protected override void OnCreate() => Init();

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(AutoPlayName)) Play(AutoPlayName, null, false);
        // Forced because the angle is compared with m_CurAngle itself; without force the call
        // would return before touching the transform.
        SetAngle(m_CurAngle, true);
    }

    /// <summary>
    /// _RefreshMaterial does nothing while the object is inactive, so shadow or outline changes
    /// made meanwhile are applied here.
    /// </summary>
    protected override void OnEnable() => _RefreshMaterial();

    protected override void OnDestroy() => ModelAniMgr.Instance.RemoveModel(this);

    protected virtual void _Init() { }

    /// <summary>Gives each renderer [normal, shadow when set, outline when set] of its material's record.</summary>
    protected virtual void _RefreshMaterial()
    {
        if (!SceneObject.ActiveSelf || _rendererArr is null) return;
        var mgr = ModelAniMgr.Instance;
        for (int i = 0; i < _rendererArr.Length; i++)
        {
            var r = _rendererArr[i];
            // Renderers and template materials are paired by index; a renderer without a partner
            // is left alone.
            var shared = _sharedMatArr is not null && i < _sharedMatArr.Length ? _sharedMatArr[i] : null;
            if (r is null || shared is null) continue;
            var info = mgr.GetModelMatRefInfo(shared);
            if (info is null)
            {
                r.SharedMaterials = new Material?[] { shared };
                continue;
            }
            _matScratch.Clear();
            _matScratch.Add(info.NormalMat);
            // The flag is tested before the property is read, because reading it creates the
            // variant. With both flags set the renderer gets three materials, in the order normal,
            // shadow, outline.
            if (GetAniState((int)EModelAniState.Shadow)) _matScratch.Add(info.ShadowMat);
            if (GetAniState((int)EModelAniState.Outline)) _matScratch.Add(info.OutlineMat);
            r.SharedMaterials = _matScratch.ToArray();
        }
    }

    protected virtual void _RefreshAniState() { }

    protected virtual void RefreshCallBack() { }

    public bool GetAniState(int state) => (m_AniState & state) != 0;

    public virtual void EnableState(int state, bool enable)
    {
        // Pass one flag at a time: any set bit counts as on, so with m_AniState 1, enabling mask 3
        // returns without setting bit 2.
        bool on = (m_AniState & state) != 0;
        if (on == enable) return;
        if (enable) m_AniState |= state;
        else m_AniState &= ~state;
        if (state == (int)EModelAniState.Outline || state == (int)EModelAniState.Shadow) _RefreshMaterial();
        else _RefreshAniState();
    }

    public virtual void SetOutlineParam(Vector4 color, float size)
    {
        if (_sharedMatArr is null) return;
        var mgr = ModelAniMgr.Instance;
        foreach (var m in _sharedMatArr)
        {
            var info = mgr.GetModelMatRefInfo(m);
            if (info is null) continue;
            // Writes to the shared record, so other players of the same template material change
            // too. Reading OutlineMat creates the variant if it was not made yet.
            info.OutlineMat.SetColor(OutlineColorId, color);
            info.OutlineMat.SetFloat(OutlineFactorId, size);
        }
    }

    public virtual void UpdateScale() => Transform.LocalScale = new Vector3(m_OriginalScale);

    public void SetOriginalScale(float scale, bool force)
    {
        if (!force && scale == m_OriginalScale) return;
        m_OriginalScale = scale;
        UpdateScale();
    }

    public abstract bool ExistAnimation(string name);

    public abstract void SetSpeed(float speed);

    /// <summary>Plays a clip; <paramref name="loop"/> null means the clip's own setting.</summary>
    public abstract void Play(string name, bool? loop = null, bool restart = false);

    public virtual void PlayTwo(string first, string second)
    {
        // Play comes first because an implementation may drop the queued clip, as ModelAnimator3D
        // does. The callbacks are refreshed again afterwards, since the flag now makes the clip
        // end worth hearing even with no callback set.
        Play(first, null, true);
        m_NextAniName = second;
        m_PlayNextFlag = true;
        RefreshCallBack();
    }

    public virtual void SetAngle(float angle, bool force = false)
    {
        if (!force && angle == m_CurAngle) return;
        m_CurAngle = angle;
        var e = Transform.LocalEulerAngles;
        // The angle is applied in reverse around Y: 90 becomes 270. X and Z keep their current
        // values.
        Transform.LocalEulerAngles = new Vector3(e.X, 360f - angle, e.Z);
    }

    public abstract void Resume();

    public abstract void Stop();

    public void SetEndCallBack(Action<ModelAniBase>? callback)
    {
        m_EndCallBack = callback;
        RefreshCallBack();
    }

    public void SetEveryCallBack(Action<ModelAniBase>? callback)
    {
        m_EveryCallBack = callback;
        RefreshCallBack();
    }

    /// <summary>The clip-end step of the legacy and animator players (the baked player has its own).</summary>
    protected void ClipEnded()
    {
        // Runs at each reported clip end, including loop rounds and the end of a clip that has a
        // successor.
        m_EveryCallBack?.Invoke(this);
        if (m_PlayNextFlag)
        {
            // A queued clip wins over looping, and the end callback is not called for the clip it
            // replaces.
            m_PlayNextFlag = false;
            Play(m_NextAniName, null, true);
            return;
        }
        if (CurLoop) return;
        // Stop precedes the callback, so a callback that starts a new clip is not stopped straight
        // afterwards.
        Stop();
        m_EndCallBack?.Invoke(this);
    }

    /// <summary>Writes the state word into the record's three materials (the shared copies every player of it shows).</summary>
    protected void WriteStateToSharedRecords()
    {
        if (_sharedMatArr is null) return;
        var mgr = ModelAniMgr.Instance;
        foreach (var m in _sharedMatArr)
        {
            var info = mgr.GetModelMatRefInfo(m);
            if (info is null) continue;
            info.NormalMat.SetInt(AttribDataId, m_AniState);
            info.OutlineMat.SetInt(AttribDataId, m_AniState);
            info.ShadowMat.SetInt(AttribDataId, m_AniState);
        }
    }

    /// <summary>
    /// A queued clip counts as a listener, because it too is started from the clip-end event.
    /// </summary>
    protected bool HasAnyCallback => m_EndCallBack is not null || m_EveryCallBack is not null || m_PlayNextFlag;

    /// <summary>The renderers of the model's active children and their template materials.</summary>
    protected void CollectRenderers()
    {
        var list = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(list);
        _rendererArr = list.ToArray();
        _sharedMatArr = new Material?[_rendererArr.Length];
        // Read during _Init, before _RefreshMaterial replaces the renderers' lists, so that the
        // templates and not the variants become the record keys.
        for (int i = 0; i < _rendererArr.Length; i++) _sharedMatArr[i] = _rendererArr[i]!.SharedMaterial;
    }
}
