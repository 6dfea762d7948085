using System.Numerics;
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// Who or where a skill show starts from or aims at: an entity (type 1 or 2 a battle soldier, 3 a battle
/// building) with one of its model points, and a world point used when the entity does not resolve.
/// </summary>
[LuaExport]
public struct SkillTargetInfo
{
    public int targetType;
    public int id;
    public int modelPoint;
    public float posX;
    public float posY;
    public float posZ;

    /// <summary>Every field zero.</summary>
    public static SkillTargetInfo Default => default;

    public readonly Vector3 WorldPos => new(posX, posY, posZ);
}
