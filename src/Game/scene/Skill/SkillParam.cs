using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>How one skill show looks and when it reports back; the scripts fill it per stage.</summary>
[LuaExport]
public struct SkillParam
{
    /// <summary>Effect template; null or empty: no effect object.</summary>
    public string? resName;
    public int pendantType;
    public int effectType;
    public int posType;
    /// <summary>Non-zero: an effect show is placed by the target record, else by the source record.</summary>
    public int target;
    /// <summary>The completion trigger, and its life time in seconds for the time trigger.</summary>
    public int storeTrigger;
    public float storeTriggerArgs;
    /// <summary>The next-stage trigger, and its time in seconds for the time trigger.</summary>
    public int nextTrigger;
    public float nextTriggerArgs;
    /// <summary>Bullet speed in grid cells (4 world units) per second.</summary>
    public float moveSpeed;
    /// <summary>Uid of a bullet path; one the path table does not hold means no path.</summary>
    public int path;
}
