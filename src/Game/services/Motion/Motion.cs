/*
 * Checks a clip name against the table, then hands the work to the driver's OnPlay or OnCrossFade;
 * an unknown name does nothing. The table starts empty, so a driver must fill it, which the
 * drivers do in their Reset overrides after SetMotion. Dispose and the base Reset both run through
 * Clear.
 */
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Services;

/// <summary>Base of the drivers: plays only the clips its table holds.</summary>
public abstract class Motion : IMotion, IDisposable, IClear
{
    protected readonly MotionClipDataGroup mMotionClipData = new();

    public MotionClipDataGroup ClipData => mMotionClipData;

    public virtual void Play(string clipName, float timer)
    {
        if (mMotionClipData.HasClip(clipName)) OnPlay(clipName, timer);
    }

    public virtual void CrossFade(string clipName, float fadeLength)
    {
        if (mMotionClipData.HasClip(clipName)) OnCrossFade(clipName, fadeLength);
    }

    public virtual bool HasClip(string clipName) => mMotionClipData.HasClip(clipName);
    public virtual MotionClipInfo? GetClipInfo(string clipName) => mMotionClipData.GetClipInfo(clipName);

    public virtual void Clear()
    {
        // Calls the driver's own Stop, so clearing the table also halts playback.
        Stop();
        mMotionClipData.Clear();
    }

    public virtual void Dispose() => Clear();
    public virtual void Reset() => Clear();

    protected abstract void OnPlay(string clipName, float timer);
    public abstract void Stop();
    protected abstract void OnCrossFade(string clipName, float fadeLength);
}
