using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>A soldier: reports its arrivals as (2, id).</summary>
[LuaExport]
public sealed class BattleSoldierEntity : TroopEntity
{
    public override void CallMoveComplete(int id) =>
        BattleMgr.InstanceIfAlive?.CallMoveComplete((int)TroopEntityType.SoldierEntity, id);
}
