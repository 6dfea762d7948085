using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>What makes a show raise its next-stage or completion callback.</summary>
[LuaExport]
public enum SkillTriggerType
{
    Time = 1,
    MoveEnd = 2,
}
