/*
 * Plays clips through two separate lists taken from the animator in Reset: the controller's clips,
 * which fill the table that Play checks, and the parameters, which supply the trigger hash. A name
 * must be in both to start a clip. Call SetMotion before Reset, or both lists stay empty.
 */
using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// The driver over an animator: a clip plays by setting the trigger of the same name (the previous trigger is
/// reset first); the second argument of Play is the speed.
/// </summary>
public sealed class MotionAnimator : Motion, IMotionTransform, IMotionAnimator
{
    private Animator? mAnimator;
    private readonly Dictionary<string, AnimatorParameter> m_dicParameters = new(StringComparer.Ordinal);
    private int lastTriggerNamehash;

    public int LastTriggerNameHash => lastTriggerNamehash;

    public void SetMotion(Animator? animator)
    {
        if (animator is not null) mAnimator = animator;
    }

    public override void Clear()
    {
        base.Clear();
        // Must follow base.Clear, whose Stop sets the speed to 0; without this line the animator
        // would stay frozen after a Clear or Reset.
        if (mAnimator is not null) mAnimator.Speed = 1;
    }

    public override void Reset()
    {
        Clear();
        var a = mAnimator;
        // Covers a missing animator as well as one without a controller; the table has already
        // been emptied by then.
        if (a?.Controller is not { } c) return;
        foreach (var clip in c.AnimationClips)
            if (clip is not null) mMotionClipData.AddClipInfo(clip.Name, clip.Length, 1f, 0);
        for (int i = 0; i < a.ParameterCount; i++)
        {
            var p = a.GetParameter(i);
            if (!m_dicParameters.TryAdd(p.Name, p)) Log.Warn("animator = {0} stateName = {1}", a.SceneObject.Name, p.Name);
        }
    }

    protected override void OnPlay(string clipName, float speed)
    {
        var a = mAnimator;
        if (a is null) return;
        // Set before the parameter lookup, so the speed changes even when no trigger of that name
        // exists and a warning is all that follows.
        a.Speed = speed;
        if (m_dicParameters.TryGetValue(clipName, out var p))
        {
            if (lastTriggerNamehash != 0) a.ResetTrigger(lastTriggerNamehash);
            a.SetTrigger(p.NameHash);
            lastTriggerNamehash = p.NameHash;
        }
        else Log.Warn("Animator Play clipName = {0} is null go={1}", clipName, a.SceneObject.Name);
    }

    public override void Stop()
    {
        // Freezes the animator in its present pose; the next successful Play brings its own speed.
        if (mAnimator is not null) mAnimator.Speed = 0;
    }

    protected override void OnCrossFade(string clipName, float fadeLength) => mAnimator?.CrossFade(clipName, fadeLength);

    public void LookAt(float x, float y, float z) => mAnimator?.Transform.LookAt(new Vector3(x, y, z));
    public void SetDirection(float x, float y, float z) => LookAt(x, y, z);
    public void LookAt2D(float x, float y) => LookAt(x, y, 0);

    /// <summary>
    /// These setters pass the name straight to the animator, without a look at the parameter map.
    /// </summary>
    public void SetBool(string name, bool value) => mAnimator?.SetBool(name, value);
    public void SetFloat(string name, float value) => mAnimator?.SetFloat(name, value);
    public void SetInteger(string name, int value) => mAnimator?.SetInteger(name, value);
}
