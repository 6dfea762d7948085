using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The visible part of one stage of a battle skill: it times itself on the fixed step and reports back through
/// the next-stage and completion callbacks. Pooled per kind by <see cref="BattleSkillEntity"/>; the scripts
/// remove it, it never removes itself.
/// </summary>
[LuaExport]
public class SkillShowBase : IClear, IDisposable
{
    public SkillEffectType CurSkillEffectType { get; set; }
    public int EntityId { get; protected set; }
    public SkillTargetInfo Original { get; protected set; }
    public SkillTargetInfo Target { get; protected set; }
    public bool IsCleared { get; protected set; } = true;
    public float SkillSpeed { get; protected set; } = 1f;
    public float WorldSpeed { get; protected set; } = 1f;
    /// <summary>Elapsed show time in seconds, scaled by the skill speed.</summary>
    public float CrossTime { get; protected set; }
    public float NextTime { get; protected set; }
    public float LifeTime { get; protected set; }
    /// <summary>The scaled length of the current fixed step.</summary>
    public float DeltaTime { get; protected set; }
    public SkillTriggerType NextStageTrigger { get; protected set; }
    public Action<SkillTargetInfo, SkillTargetInfo>? NextCb { get; protected set; }
    public SkillTriggerType CompletedTrigger { get; protected set; }
    public Action? CompletedCb { get; protected set; }

    /// <summary>
    /// Counts every start and clear. A callback may remove this show's skill and start another that takes the
    /// same pooled show; whoever raised the callback compares the count before and after and stops working on
    /// the old use when it changed.
    /// </summary>
    public int Generation { get; private set; }

    public virtual void Init(int id, SkillTargetInfo source, SkillTargetInfo target, SkillParam param,
        Action? loadCb, Action<SkillTargetInfo, SkillTargetInfo>? nextCb, Action? completedCb)
    {
        Generation++;
        EntityId = id;
        Original = source;
        Target = target;
        NextStageTrigger = (SkillTriggerType)param.nextTrigger;
        NextCb = nextCb;
        CompletedTrigger = (SkillTriggerType)param.storeTrigger;
        CompletedCb = completedCb;
        if (NextStageTrigger == SkillTriggerType.Time) NextTime = param.nextTriggerArgs;
        if (CompletedTrigger == SkillTriggerType.Time) LifeTime = param.storeTriggerArgs;
        IsCleared = false;
    }

    /// <summary>One fixed physics step: the show's clock, the time triggers.</summary>
    public virtual void FixedStep()
    {
        DeltaTime = EngineTime.FixedDeltaTime * SkillSpeed;
        CrossTime += DeltaTime;
        int generation = Generation;
        if (NextStageTrigger == SkillTriggerType.Time && (CrossTime > NextTime || DeltaTime > NextTime))
            RaiseNextOnce();
        if (generation != Generation) return;
        if (CompletedTrigger == SkillTriggerType.Time && LifeTime > 0 && CrossTime > LifeTime) Over();
    }

    /// <summary>Raises the next-stage callback with the stored records and forgets it first, so it fires once.</summary>
    protected void RaiseNextOnce()
    {
        var cb = NextCb;
        if (cb is null) return;
        NextCb = null;
        cb(Original, Target);
    }

    public virtual void SetSkillSpeed(float value)
    {
        if (MathF.Abs(value - SkillSpeed) < 0.001f) return;
        SkillSpeed = value;
    }

    public virtual void SetWorldSpeed(float value)
    {
        if (MathF.Abs(value - WorldSpeed) < 0.01f) return;
        WorldSpeed = value;
    }

    /// <summary>Interrupts the show: the base completes it.</summary>
    public virtual void Break() => Over();

    /// <summary>Raises the completion callback when one is set; the show goes on as it was.</summary>
    public virtual void Over() => CompletedCb?.Invoke();

    /// <summary>The target entity has gone.</summary>
    public virtual void TargetRecycle() { }

    public virtual void Clear()
    {
        Generation++;
        CrossTime = 0;
        NextCb = null;
        CompletedCb = null;
        IsCleared = true;
    }

    public virtual void Dispose() { }
}
