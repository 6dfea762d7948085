/*
 * Copies the clip player's states into the clip table on Reset, and plays from that table
 * afterwards. Call SetMotion, then Reset; states added to the player later stay unknown until the
 * next Reset.
 */
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>The driver over the legacy clip player; the second argument of Play is a start offset in seconds.</summary>
public sealed class MotionAnimation : Motion
{
    private ClipPlayer? m_Animation;

    public void SetMotion(ClipPlayer? animation)
    {
        // Null is ignored and the former player kept; Dispose is what lets go of it.
        if (animation is not null) m_Animation = animation;
    }

    public override void Reset()
    {
        Clear();
        var a = m_Animation;
        if (a is null || a.IsDestroyed) return;
        for (int i = 0; i < a.StateCount; i++)
        {
            var s = a.StateAt(i);
            mMotionClipData.AddClipInfo(s.Name, s.Length, s.Speed, 0);
        }
    }

    protected override void OnPlay(string clipName, float timer)
    {
        var a = m_Animation;
        if (a is null || a.IsDestroyed) return;
        a.Play(clipName);
        var state = a[clipName];
        var info = mMotionClipData[clipName];
        // Seconds become a fraction of the clip: timer 0.5 in a clip of 2 seconds gives 0.25. The
        // length check avoids dividing by zero.
        if (state is not null && info is not null && info.length > 0) state.NormalizedTime = timer / info.length;
    }

    public override void Stop()
    {
        if (m_Animation is not null && !m_Animation.IsDestroyed) m_Animation.Stop();
    }

    protected override void OnCrossFade(string clipName, float fadeLength)
    {
        if (mMotionClipData.HasClip(clipName)) m_Animation?.CrossFade(clipName, fadeLength);
    }

    public override void Dispose()
    {
        // Clear goes first because its Stop still needs the player.
        Clear();
        m_Animation = null;
    }
}
