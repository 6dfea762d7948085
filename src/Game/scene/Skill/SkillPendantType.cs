using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>Whether a show follows its model point or stays where the point was at the start.</summary>
[LuaExport]
public enum SkillPendantType
{
    Follow = 1,
    Point = 2,
}
