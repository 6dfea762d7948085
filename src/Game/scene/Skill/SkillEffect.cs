using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// A skill show with an effect object from the instance pool, placed at a point or hung on a model point
/// (under the skill root when it hangs on nothing else).
/// </summary>
[LuaExport]
public class SkillEffect : SkillShowBase
{
    [Autowired] protected IAssetPoolService? _poolService;

    protected Action? m_LoadedCb;

    public SkillEffect()
    {
        // Without a bound pool the show still times and reports; its effect objects are simply not loaded.
        if (IoCRepository.Instance.Get<IAssetPoolService>() is not null) IocHelper.InjectIocContext(this);
    }

    /// <summary>The template name last requested.</summary>
    public string? ResName { get; protected set; }
    public SceneObject? SkillObj { get; protected set; }
    /// <summary>What the effect object hangs on; none: the skill root.</summary>
    public Transform? ResRootTrans { get; protected set; }
    /// <summary>The effect's local position under its parent.</summary>
    public Vector3 ResPos { get; protected set; }
    /// <summary>Where the object's forward axis is turned; kept across clears.</summary>
    public Vector3 ResDir { get; protected set; } = Vector3.UnitZ;

    public override void Init(int id, SkillTargetInfo source, SkillTargetInfo target, SkillParam param,
        Action? loadCb, Action<SkillTargetInfo, SkillTargetInfo>? nextCb, Action? completedCb)
    {
        base.Init(id, source, target, param, loadCb, nextCb, completedCb);
        m_LoadedCb = loadCb;
        InitTrans(source, target, param);
        InitRes(param.resName);
    }

    public virtual void InitTrans(SkillTargetInfo source, SkillTargetInfo target, SkillParam param)
    {
        ResRootTrans = null;
        var chosen = param.target != 0 ? target : source;
        var posType = (SkillPosType)param.posType;
        var pendant = (SkillPendantType)param.pendantType;
        if (posType == SkillPosType.WorldPos && pendant == SkillPendantType.Follow)
        {
            ResPos = chosen.WorldPos;
            return;
        }
        var sourceTrans = SkillUtility.GetTransform(source);
        if (sourceTrans is not null) ResDir = sourceTrans.Forward;
        if (posType == SkillPosType.WorldPos)
        {
            ResPos = chosen.WorldPos;
        }
        else if (posType == SkillPosType.Entity)
        {
            var trans = SkillUtility.GetTransform(chosen);
            if (trans is null) ResPos = chosen.WorldPos;
            else if (pendant == SkillPendantType.Follow) ResRootTrans = trans;
            else if (pendant == SkillPendantType.Point && IsZero(ResPos)) ResPos = trans.Position;
        }
    }

    /// <summary>Requests the named template from the pool; an empty name loads nothing.</summary>
    public void InitRes(string? resName)
    {
        ResName = resName;
        if (string.IsNullOrEmpty(resName) || _poolService is null) return;
        int generation = Generation;
        var name = resName;
        _poolService.RequestAsset(name, true, obj => OnAsset(obj, name, generation));
    }

    private void OnAsset(EngineObject? obj, string requested, int generation)
    {
        if (obj is null) return;
        // A clear (and maybe a new start) since the request, or another name asked for since: not ours any more.
        if (IsCleared || generation != Generation || !string.Equals(ResName, requested, StringComparison.Ordinal))
        {
            _poolService?.RecyleAsset(obj);
            return;
        }
        if (obj is not SceneObject go) return;
        go.CustomSetActive(false);
        go.CustomSetActive(true);
        if (go.GetComponent<AssetItem>() is null) go.AddComponent<AssetItem>();
        var parent = EngineObject.IsAlive(ResRootTrans) ? ResRootTrans : SkillMgr.SkillRootTrans;
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = ResPos;
        TurnForward(go.Transform, ResDir);
        SkillObj = go;
        OnLoaded();
    }

    /// <summary>Raises the load callback.</summary>
    public virtual void OnLoaded() => m_LoadedCb?.Invoke();

    public virtual void ClearTrail() { }

    public override void Clear()
    {
        base.Clear();
        m_LoadedCb = null;
        ResRootTrans = null;
        ResPos = Vector3.Zero;
        var obj = SkillObj;
        SkillObj = null;
        if (!EngineObject.IsAlive(obj)) return;
        obj.CustomSetActive(false);
        if (_poolService is not null) _poolService.RecyleAsset(obj);
        else EngineExtension.DestroyEx(obj);
    }

    /// <summary>The engine's vector equality with zero: squared length under 1e-10.</summary>
    protected static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    /// <summary>Turns the object's forward axis (world) to the direction; a zero direction leaves it.</summary>
    protected static void TurnForward(Transform t, Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-12f) return;
        t.Rotation = Euler.LookRotation(dir, Vector3.UnitY);
    }
}
