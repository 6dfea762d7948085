using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Driving.Time;

/// <summary>
/// Per-frame timer service in seconds of scaled time, also used by the scripts. Callbacks may add,
/// remove and clear timers freely: each tick works from a snapshot of ids and skips those gone meanwhile.
/// </summary>
public class TimerManager : MonoSingleton<TimerManager>
{
    private Dictionary<int, Timer> m_timers = new();
    private int instanceid;
    private TBetterList<int> m_Ticks = new(TBetterListDefine.Size32);
    private TBetterList<int> m_removes = new(TBetterListDefine.Size32);
    private int count;

    protected override void OnInit()
    {
        m_timers = new Dictionary<int, Timer>();
        m_Ticks = new TBetterList<int>(TBetterListDefine.Size32);
        m_removes = new TBetterList<int>(TBetterListDefine.Size32);
        instanceid = 0;
    }

    protected override void OnDispose() => ReleaseAll();

    /// <summary>Calls <paramref name="OnTimer"/> with the new id after <paramref name="timeInterval"/> s, <paramref name="repeatCount"/> times.</summary>
    public int AddTimer(float timeInterval, Action<int>? OnTimer, int repeatCount = 1)
    {
        int id = ++instanceid;
        var timer = ClassPoolMgr.AutoCreate<Timer>();
        timer.Init(id, timeInterval, OnTimer, repeatCount);
        m_timers[id] = timer;
        return id;
    }

    /// <summary>The timer registered under <paramref name="id"/>; valid only while that id stays registered.</summary>
    public Timer? GetTimer(int id) => m_timers.TryGetValue(id, out var timer) ? timer : null;

    public void RemoveTimer(int id)
    {
        if (!m_timers.Remove(id, out var timer)) return;
        ClassPoolMgr.Recycle(timer);
    }

    /// <summary>Drops every timer; ids start again at 1.</summary>
    public void Clear()
    {
        ReleaseAll();
        instanceid = 0;
    }

    private void ReleaseAll()
    {
        foreach (var pair in m_timers) ClassPoolMgr.Recycle(pair.Value);
        m_timers.Clear();
        m_Ticks.Clear();
        m_removes.Clear();
    }

    protected override void OnUpdate() => Tick(EngineTime.DeltaTime);

    internal void Tick(float deltaTime)
    {
        m_Ticks.Clear();
        foreach (var pair in m_timers) m_Ticks.Add(pair.Key);
        count = m_Ticks.Count;

        for (int i = 0; i < count; i++)
        {
            // Reads 0 (never an id) once a callback's Clear emptied the snapshot.
            int id = m_Ticks[i];
            if (!m_timers.TryGetValue(id, out var timer)) continue;
            timer.Tick(deltaTime);
            // Only when the id still names this very object: a callback may have cleared the service and
            // handed the id to a new timer.
            if (!timer.IsRun && m_timers.TryGetValue(id, out var now) && ReferenceEquals(now, timer))
                m_removes.Add(id);
        }

        for (int i = 0; i < m_removes.Count; i++) RemoveTimer(m_removes[i]);
        m_removes.Clear();
        m_Ticks.Clear();
    }
}
