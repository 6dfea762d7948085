using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>The pooled holder of one skill show, taken from the pool of its kind.</summary>
[LuaExport]
public sealed class BattleSkillEntity : IClear, IDisposable
{
    private static int s_generation;

    public int EntityId { get; private set; }
    public bool IsCleared { get; private set; } = true;
    /// <summary>The show it holds; the scripts reach a model effect's setters through it.</summary>
    public SkillShowBase? SkillShow;

    /// <summary>Unique per start: a step that listed this entity knows a reuse from the listed use.</summary>
    public int Generation { get; private set; }

    public void Init(int id, SkillTargetInfo source, SkillTargetInfo target, SkillParam param,
        Action? loadCb, Action<SkillTargetInfo, SkillTargetInfo>? nextCb, Action? completedCb)
    {
        Generation = ++s_generation;
        EntityId = id;
        var show = SkillShowKinds.Take(param.effectType);
        SkillShow = show;
        if (show is not null)
        {
            show.CurSkillEffectType = (SkillEffectType)param.effectType;
            show.Init(id, source, target, param, loadCb, nextCb, completedCb);
        }
        IsCleared = false;
    }

    public void FixedStep() => SkillShow?.FixedStep();
    public void Break() => SkillShow?.Break();
    public void SetSkillSpeed(float value) => SkillShow?.SetSkillSpeed(value);
    public void SetWorldSpeed(float value) => SkillShow?.SetWorldSpeed(value);
    public void TargetRecycle() => SkillShow?.TargetRecycle();

    public void Clear()
    {
        IsCleared = true;
        var show = SkillShow;
        SkillShow = null;
        if (show is not null) SkillShowKinds.Give(show);
    }

    public void Dispose() { }
}
