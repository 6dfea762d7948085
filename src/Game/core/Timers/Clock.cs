using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Driving.Time;

/// <summary>Stopwatch in real (unscaled) seconds that reports the elapsed time to a callback on each tick.</summary>
public class Clock : IClear
{
    private float m_timeStartUp;
    private Action<float>? m_OnTimer;

    public void Start(Action<float>? OnTimer)
    {
        m_OnTimer = OnTimer;
        m_timeStartUp = EngineTime.RealtimeSinceStartup;
    }

    public void Tick() => m_OnTimer?.Invoke(EngineTime.RealtimeSinceStartup - m_timeStartUp);

    public void Clear()
    {
        m_timeStartUp = 0f;
        m_OnTimer = null;
    }
}

/// <summary>Real seconds since <see cref="Start"/>; 0 while not started.</summary>
public class RealTime : IClear
{
    private float m_timeStartUp;
    private bool m_bStart;

    public void Start()
    {
        m_timeStartUp = EngineTime.RealtimeSinceStartup;
        m_bStart = true;
    }

    public float Pass => m_bStart ? EngineTime.RealtimeSinceStartup - m_timeStartUp : 0f;

    public void Clear()
    {
        m_timeStartUp = 0f;
        m_bStart = false;
    }
}
