using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>The kind of a skill show; chooses the show class and its pool.</summary>
[LuaExport]
public enum SkillEffectType
{
    Effect = 1,
    Bullet = 2,
    Size = 3,
    Shine = 4,
    Hidden = 5,
}
