using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>Whether a show is placed by a record's world point or by its entity.</summary>
[LuaExport]
public enum SkillPosType
{
    WorldPos = 1,
    Entity = 2,
}
