using Engine;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Driving.Time;

/// <summary>
/// One pooled timer of <see cref="TimerManager"/>: counts scaled seconds down and calls back with its id,
/// at most once per tick, until its repeats are used up.
/// </summary>
public class Timer : IClear
{
    private float m_timeCountdown;
    private float m_timeInterval;
    private int m_repeatCount;
    private Action<int>? m_OnTimer;

    // Raised whenever the object is reset or reused, so a tick can tell that its own callback removed
    // (or re-added) this timer and must not touch it any further.
    private int m_generation;

    public int ID { get; private set; } = -1;

    /// <summary>A paused timer neither counts down nor fires.</summary>
    public bool Pause { get; set; }

    public bool IsRun { get; private set; }

    public void Init(int id, float timeInterval, Action<int>? OnTimer, int repeatCount = 1)
    {
        m_generation++;
        ID = id;
        m_timeCountdown = timeInterval;
        m_timeInterval = timeInterval;
        m_repeatCount = repeatCount;
        m_OnTimer = OnTimer;
        Pause = false;
        IsRun = true;
    }

    public void Tick(float deltaTime)
    {
        if (Pause || !IsRun) return;
        m_timeCountdown -= deltaTime;
        if (m_timeCountdown <= 0f)
        {
            var callback = m_OnTimer;
            if (callback != null)
            {
                int generation = m_generation;
                try
                {
                    callback(ID);
                }
                catch (Exception e)
                {
                    RepeatedFailures.Report("Timer " + ID + " callback", e,
                        static (source, ex) => Log.Error("{0} failed: {1}", source, ex), static line => Log.Error("{0}", line));
                }
                if (generation != m_generation) return;
            }
            // One firing per tick: a deficit stays in the countdown and is caught up on the next frames.
            m_timeCountdown += m_timeInterval;
            m_repeatCount--;
        }
        if (m_repeatCount <= 0) Reset();
    }

    public virtual void Clear() => Reset();

    private void Reset()
    {
        m_generation++;
        Pause = false;
        IsRun = false;
        m_timeCountdown = 0f;
        m_timeInterval = 0f;
        m_repeatCount = 0;
        ID = -1;
        m_OnTimer = null;
    }
}
