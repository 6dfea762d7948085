using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// Grows or shrinks the target's model towards an end size at a speed in size units per second of fixed time
/// (neither the skill speed nor the world speed enters). After <see cref="Break"/> it completes once the end
/// size is reached, on that step and every later one until the skill is removed.
/// </summary>
[LuaExport]
public sealed class SizeEffect : ModelEffectBase
{
    /// <summary>A shrink never leaves a size above this.</summary>
    public const float MaxShrinkSize = 10f;

    public float m_ChangeSpeed;
    public float m_StartSize;
    public float m_EndSize;
    public float m_CurSize = 1f;

    public bool IsRecover { get; private set; }

    public override void Init(int id, SkillTargetInfo source, SkillTargetInfo target, SkillParam param,
        Action? loadCb, Action<SkillTargetInfo, SkillTargetInfo>? nextCb, Action? completedCb)
    {
        base.Init(id, source, target, param, loadCb, nextCb, completedCb);
        IsRecover = false;
    }

    /// <summary>Stores the three values; the size starts at <paramref name="startSize"/> at the next fixed step.</summary>
    public void SetParams(float changeSpeed, float startSize, float endSize)
    {
        m_ChangeSpeed = changeSpeed;
        m_StartSize = startSize;
        m_EndSize = endSize;
        m_CurSize = startSize;
    }

    public override void FixedStep()
    {
        int generation = Generation;
        base.FixedStep();
        if (generation != Generation) return; // a callback removed this skill (and maybe reused the show)
        float c = m_CurSize, e = m_EndSize;
        if (c == e)
        {
            if (IsRecover) Over();
            return;
        }
        float step = m_ChangeSpeed * EngineTime.FixedDeltaTime;
        c = e > c ? Clamp(c + step, 0f, e) : Clamp(c - step, e, MaxShrinkSize);
        m_CurSize = c;
        if (ModelTrans is { IsDestroyed: false } t) t.LocalScale = new Vector3(c, c, c);
    }

    /// <summary>Asks for completion once the end size is reached.</summary>
    public override void Break() => IsRecover = true;

    /// <summary>The target has gone: completes at once.</summary>
    public override void TargetRecycle() => Over();

    // Below the lower bound gives the lower bound, else above the upper gives the upper (so an empty range,
    // an end size above 10, settles on the end size).
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
