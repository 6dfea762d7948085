namespace Duvenor.Runtime.Presentation;

/// <summary>How a troop walks to its end point.</summary>
public enum TroopMovePathType
{
    Direct = 1,
    Turning = 2,
    BeRepulse = 3,
}
