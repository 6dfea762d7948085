namespace Duvenor.Runtime.Presentation;

/// <summary>The first argument of a move-complete report.</summary>
public enum TroopEntityType
{
    HeroEntity = 1,
    SoldierEntity = 2,
}
