/*
 * Adds clickability to the shared troop behaviour: Init runs the troop setup, then sets the click
 * flag and its collider together. An arrival goes to the battle manager only while one exists.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>A hero: a troop with a click box; reports its arrivals as (1, id).</summary>
[LuaExport]
public sealed class BattleHeroEntity : TroopEntity
{
    public BoxCollider? selfBox;
    private bool _canClick;

    public void Init(int id, string roleName, float size, bool canClick, bool isActive, float worldSpeed)
    {
        Init(id, roleName, size, isActive, worldSpeed);
        SetCanClick(canClick);
    }

    public bool CheckClick() => _canClick;

    public void SetCanClick(bool value)
    {
        // The flag is stored even without a usable box, so CheckClick still returns the last value
        // set.
        _canClick = value;
        if (selfBox is not null && !selfBox.IsDestroyed) selfBox.Enabled = value;
    }

    public override void Clear()
    {
        base.Clear();
        _canClick = false;
    }

    public override void CallMoveComplete(int id) =>
        BattleMgr.InstanceIfAlive?.CallMoveComplete((int)TroopEntityType.HeroEntity, id);
}
