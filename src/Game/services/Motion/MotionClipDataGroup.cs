/*
 * Keeps one pooled record per clip name, compared by exact case. Clear hands the records back to
 * the pool, so a record obtained from here must not be held past it: it may be reused for another
 * clip.
 */
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Services;

/// <summary>A driver's clip table by name; its records come from and go back to the class pool.</summary>
public sealed class MotionClipDataGroup : IClear
{
    private readonly Dictionary<string, MotionClipInfo> m_dicAnimState = new(StringComparer.Ordinal);

    public int Count => m_dicAnimState.Count;
    public Dictionary<string, MotionClipInfo>.KeyCollection Names => m_dicAnimState.Keys;

    public void AddClipInfo(string name, float length, float speed, long startTime)
    {
        // The first record of a name wins. Leaving before AutoCreate means a duplicate takes
        // nothing from the pool.
        if (name is null || m_dicAnimState.ContainsKey(name)) return;
        var info = ClassPoolMgr.AutoCreate<MotionClipInfo>();
        info.name = name;
        info.length = length;
        info.speed = speed;
        info.startTime = startTime;
        m_dicAnimState[name] = info;
    }

    public MotionClipInfo? GetClipInfo(string name)
    {
        // Unlike the indexer, which returns null quietly, a miss here is logged as an error.
        if (name is not null && m_dicAnimState.TryGetValue(name, out var info)) return info;
        Log.Error("clipName = {0} is null", name);
        return null;
    }

    public bool HasClip(string name) => name is not null && m_dicAnimState.ContainsKey(name);

    public MotionClipInfo? this[string name] => name is not null && m_dicAnimState.TryGetValue(name, out var info) ? info : null;

    public void Clear()
    {
        foreach (var info in m_dicAnimState.Values) ClassPoolMgr.Recycle(info);
        m_dicAnimState.Clear();
    }
}
