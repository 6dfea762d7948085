using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// A projectile show: flies by its launch direction (time-limited bullets), in a straight line, or along an
/// authored curve path, on the fixed step, and reports its arrival.
/// </summary>
[LuaExport]
public class SkillBulletEffect : SkillEffect
{
    public const string NoPercentPathLog = "目前不支持使用曲线时不适用百分比";
    /// <summary>Distances at or below this count as none.</summary>
    public const float ArriveEpsilon = 0.00001f;

    public float GridSize = 4f;

    protected BattleBulletPath? m_Path;
    protected float m_MoveSpeed;
    protected Transform? m_TargetTrans;
    protected Vector3 m_StartPos, m_TargetPos, m_CurPos;
    protected Vector3 m_OriginDir;
    protected float m_MovedPer;
    protected SkillTriggerType m_StoreTrigger;
    protected SkillPendantType m_PendantType;
    // A path whose offsets are zero at its start would never leave it under the distance rule; such a path
    // advances its fraction by the bullet's speed instead (decided at the start, see MoveByPath).
    private bool m_PathBySpeed;

    public BattleBulletPath? Path => m_Path;
    public float MoveSpeed => m_MoveSpeed;
    public Transform? TargetTrans => m_TargetTrans;
    public Vector3 StartPos => m_StartPos;
    public Vector3 TargetPos => m_TargetPos;
    public Vector3 CurPos => m_CurPos;
    public Vector3 OriginDir => m_OriginDir;
    public float MovedPer => m_MovedPer;

    public override void Init(int id, SkillTargetInfo source, SkillTargetInfo target, SkillParam param,
        Action? loadCb, Action<SkillTargetInfo, SkillTargetInfo>? nextCb, Action? completedCb)
    {
        base.Init(id, source, target, param, loadCb, nextCb, completedCb);
        m_StartPos = EngineObject.IsAlive(ResRootTrans) ? ResRootTrans!.Position + ResPos : ResPos;
        m_MoveSpeed = param.moveSpeed;
        m_CurPos = m_StartPos;
        m_MovedPer = 0;
        m_Path = SkillMgr.HasInstance ? SkillMgr.Instance.GetBulletPath(param.path) : null;
        var dir = IsZero(m_TargetPos - m_StartPos) ? ResDir : Vector3.Normalize(m_TargetPos - m_StartPos);
        dir.Y = 0;
        m_OriginDir = dir;
        var p = m_Path;
        m_PathBySpeed = p is not null && p.isPer && (!p.isMove || p.MoveAt(0).Length() <= ArriveEpsilon);
    }

    public override void InitTrans(SkillTargetInfo source, SkillTargetInfo target, SkillParam param)
    {
        m_PendantType = (SkillPendantType)param.pendantType;
        var sourceTrans = SkillUtility.GetTransform(source);
        if (sourceTrans is not null) ResPos = sourceTrans.Position;
        m_StoreTrigger = (SkillTriggerType)param.storeTrigger;
        var targetTrans = (SkillPosType)param.posType == SkillPosType.Entity ? SkillUtility.GetTransform(target) : null;
        if (targetTrans is not null)
        {
            if (m_PendantType == SkillPendantType.Follow)
            {
                m_TargetTrans = targetTrans;
                m_TargetPos = targetTrans.Position;
            }
            else if (m_PendantType == SkillPendantType.Point)
            {
                m_TargetPos = targetTrans.Position;
            }
        }
        else
        {
            m_TargetPos = target.WorldPos;
        }
        ResDir = UnitOrZero(m_TargetPos - ResPos);
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        if (EngineObject.IsAlive(SkillObj)) TurnForward(SkillObj!.Transform, ResDir);
    }

    public override void FixedStep()
    {
        int generation = Generation;
        base.FixedStep();
        if (generation != Generation) return;
        CheckMove();
    }

    public void CheckMove()
    {
        float s = WorldSpeed * SkillSpeed;
        if (Approximately(s, 0f) || Approximately(m_MoveSpeed, 0f)) return;
        if (m_TargetTrans is not null && EngineObject.IsAlive(m_TargetTrans)) m_TargetPos = m_TargetTrans.Position;
        if (m_StoreTrigger == SkillTriggerType.Time)
        {
            MoveByDir();
            return;
        }
        bool arrived = m_Path is not null ? MoveByPath() : MoveByLine();
        if (!arrived) return;
        int generation = Generation;
        // The next stage is raised once: a bullet that stays arrived (or arrives again after its target moved)
        // does not start the next stage over and over.
        if (NextStageTrigger == SkillTriggerType.MoveEnd) RaiseNextOnce();
        if (generation != Generation) return;
        // Completion, by design, is raised on every arrived step until the scripts remove the skill.
        if (CompletedTrigger == SkillTriggerType.MoveEnd) Over();
    }

    public bool MoveByDir()
    {
        m_CurPos += m_OriginDir * (m_MoveSpeed * GridSize * DeltaTime);
        PlaceObject();
        return false;
    }

    public bool MoveByLine()
    {
        float step = m_MoveSpeed * GridSize * DeltaTime;
        bool arrived;
        if (Vector3.Distance(m_CurPos, m_TargetPos) <= step)
        {
            m_CurPos = m_TargetPos;
            arrived = true;
        }
        else
        {
            m_CurPos += UnitOrZero(m_TargetPos - m_CurPos) * step;
            arrived = false;
        }
        PlaceObject();
        return arrived;
    }

    /// <summary>
    /// Evaluates the path's curves; the distance covered (measured before this step's move) gives the
    /// fraction of the path. An aim at the start itself counts as arrived. A path that would never leave its
    /// start takes its fraction from the bullet's speed instead.
    /// </summary>
    public bool MoveByPath()
    {
        var path = m_Path!;
        float t = CrossTime;
        if (t > path.totalTime && path.isLoop && path.totalTime > 0) t %= path.totalTime;
        float distance = Vector3.Distance(m_TargetPos, m_StartPos);
        if (path.isPer)
        {
            if (distance <= ArriveEpsilon) m_MovedPer = 1f;
            else if (m_PathBySpeed) m_MovedPer = MathF.Min(m_MovedPer + m_MoveSpeed * GridSize * DeltaTime / distance, 1f);
            else m_MovedPer = MathF.Min(Vector3.Distance(m_CurPos, m_StartPos) / distance, 1f);
            t = m_MovedPer * path.totalTime;
        }
        if (path.isMove)
        {
            var offset = path.MoveAt(t);
            m_CurPos = m_StartPos + new Vector3(offset.X, offset.Y * distance / 3f, offset.Z);
            PlaceObject();
        }
        if (path.isRotation && EngineObject.IsAlive(SkillObj)) SkillObj!.Transform.LocalEulerAngles = path.RotationAt(t);
        if (path.isPer) return m_MovedPer >= 1f;
        EngineLog.Error(NoPercentPathLog);
        return true;
    }

    public override void TargetRecycle()
    {
        if (m_PendantType != SkillPendantType.Follow) return;
        m_TargetTrans = null;
        var target = Target;
        target.posX = m_TargetPos.X;
        target.posZ = m_TargetPos.Z;
        Target = target;
    }

    public override void Clear()
    {
        base.Clear();
        m_TargetTrans = null;
    }

    private void PlaceObject()
    {
        var obj = SkillObj;
        if (obj is not null && EngineObject.IsAlive(obj)) obj.Transform.Position = m_CurPos;
    }

    private static Vector3 UnitOrZero(Vector3 v)
    {
        float len = v.Length();
        return len <= ArriveEpsilon ? Vector3.Zero : v / len;
    }

    /// <summary>The engine's approximate float equality.</summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
