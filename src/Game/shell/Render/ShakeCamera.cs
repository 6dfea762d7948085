/*
 * Moves a transform along a sine wave around a stored pose. OnEnable resets the counters and
 * stores the pose, OnUpdate feeds frame time to Step, and Step restores the pose when the last
 * cycle ends. With autoDisable, the following Step disables the component.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Shakes the transform it sits on for a number of sine cycles, position and angles around the pose it had when
/// enabled; the amplitude decays linearly per cycle unless fixed.
/// </summary>
[LuaExport]
public class ShakeCamera : Component
{
    public Vector3 positionShake;
    public Vector3 angleShake;
    public float cycleTime = 0.2f;
    public int cycleCount = 6;
    public bool fixShake;
    public bool unscaleTime;
    /// <summary>
    /// True swings to both sides of the pose in each cycle; false uses half a sine, to one side and
    /// back.
    /// </summary>
    public bool bothDir = true;
    /// <summary>
    /// Above 0 it replaces cycleCount at each reset, rounding halves to even: 2.5 gives 2 and 3.5
    /// gives 4.
    /// </summary>
    public float fCycleCount;
    public bool autoDisable = true;

    private float currentTime;
    private int curCycle;
    private Vector3 curPositonShake;
    private Vector3 curAngleShake;
    private Vector3 startPosition;
    private Vector3 startAngles;
    private Transform? myTransform;

    public int CurrentCycle => curCycle;
    public Vector3 CurrentPositionAmplitude => curPositonShake;

    protected override void OnEnable()
    {
        base.OnEnable();
        ResetRun();
        myTransform = Transform;
        startPosition = myTransform.LocalPosition;
        startAngles = myTransform.LocalEulerAngles;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RestorePose();
    }

    public void Restart()
    {
        if (!Enabled)
        {
            // Enabling runs OnEnable, which resets the run and stores the pose afresh.
            Enabled = true;
            return;
        }
        ResetRun();
        // Keeps the pose stored at enabling; reading the transform here would take a shaken
        // position as the new centre.
        RestorePose();
    }

    private void ResetRun()
    {
        currentTime = 0;
        curCycle = 0;
        curPositonShake = positionShake;
        curAngleShake = angleShake;
        if (fCycleCount > 0) cycleCount = (int)MathF.Round(fCycleCount, MidpointRounding.ToEven);
    }

    private void RestorePose()
    {
        if (myTransform is null) return;
        myTransform.LocalPosition = startPosition;
        myTransform.LocalEulerAngles = startAngles;
    }

    private static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Step(unscaleTime ? EngineTime.UnscaledDeltaTime : EngineTime.DeltaTime);
    }

    /// <summary>Advances the shake by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (curCycle >= cycleCount)
        {
            if (autoDisable) Enabled = false;
            return;
        }
        currentTime += dt;
        // Loops because one step can span several cycles: with cycleTime 0.2, a dt of 0.5
        // completes two and leaves 0.1. The cycleTime > 0 test prevents an endless loop.
        while (currentTime >= cycleTime && cycleTime > 0)
        {
            currentTime -= cycleTime;
            curCycle++;
            if (curCycle >= cycleCount)
            {
                RestorePose();
                return;
            }
            if (!fixShake)
            {
                // With 6 cycles the first runs at full amplitude, the second at 5/6 and the last
                // at 1/6.
                float f = (float)(cycleCount - curCycle) / cycleCount;
                if (!IsZero(positionShake)) curPositonShake = positionShake * f;
                if (!IsZero(angleShake)) curAngleShake = angleShake * f;
            }
        }
        float k = bothDir ? MathF.PI * 2f : MathF.PI;
        // With cycleTime 0.2 and bothDir, the peak is at 0.05 and the opposite one at 0.15;
        // without bothDir the only peak is at 0.1.
        float s = cycleTime > 0 ? MathF.Sin(currentTime * k / cycleTime) : 0f;
        if (myTransform is null) return;
        // A zero shake leaves its channel unwritten here, so position or angles can be shaken
        // alone.
        if (!IsZero(positionShake)) myTransform.LocalPosition = startPosition + curPositonShake * s;
        if (!IsZero(angleShake)) myTransform.LocalEulerAngles = startAngles + curAngleShake * s;
    }
}
