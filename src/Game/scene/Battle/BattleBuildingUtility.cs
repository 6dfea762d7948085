/*
 * Gives scripts static calls for the battle buildings and forwards each one unchanged to the
 * BattleBuildingMgr singleton. It keeps no state and checks nothing itself, so the manager's rules
 * apply: a building must be added before commands on its id have any effect, and commands on
 * unknown ids are ignored.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>The scripts' entry to the battle buildings.</summary>
[LuaExport]
public static class BattleBuildingUtility
{
    /// <summary>
    /// Read anew on every call, so no reference to an earlier manager is held here.
    /// </summary>
    private static BattleBuildingMgr Mgr => BattleBuildingMgr.Instance;

    /// <summary>
    /// Returns nothing, even when the manager refuses a duplicate id; a script notices success only
    /// through its callbacks.
    /// </summary>
    public static void AddBuilding(int id, string buildingName, string effectName, float size, bool isActive, float worldSpeed,
        Action<SceneObject>? loadCb, Action? resLoadCb) =>
        Mgr.AddBuilding(id, buildingName, effectName, size, isActive, worldSpeed, loadCb, resLoadCb);

    public static void ChangeBuildingId(int oldId, int newId) => Mgr.ChangeBuildingId(oldId, newId);
    public static void RemoveBuilding(int id) => Mgr.RemoveBuilding(id);
    /// <summary>
    /// Null when the manager finds no building under the id, so scripts must test the result before
    /// using it.
    /// </summary>
    public static SceneObject? GetBuildingObj(int id) => Mgr.GetBuildingObj(id);
    public static Transform? GetBuildingTransform(int id) => Mgr.GetBuildingTransform(id);
    public static void SetBuildingActive(int id, bool isActive) => Mgr.SetBuildingActive(id, isActive);
    public static void SetBuildingPos(int id, float posX, float posY, float posZ) => Mgr.SetBuildingPos(id, posX, posY, posZ);
    public static void SetBuildingDir(int id, float posX, float posY, float posZ) => Mgr.SetBuildingDir(id, posX, posY, posZ);
    public static void SetBuildingWorldSpeed(int id, float value) => Mgr.SetBuildingWorldSpeed(id, value);
    public static void SetBuildingActionSpeed(int id, float value, bool ignoreWorld) => Mgr.SetBuildingActionSpeed(id, value, ignoreWorld);
    public static void PlayBuilding(int id, string actionName, float actionSpeed, bool ignoreWorld) => Mgr.PlayBuilding(id, actionName, actionSpeed, ignoreWorld);
    public static void SetWallVisible(int id, bool right, bool forward) => Mgr.SetWallVisible(id, right, forward);
    public static void SetBuildingScale(int id, float size) => Mgr.SetBuildingScale(id, size);
    /// <summary>
    /// Throws for a registered building, since the entity does not support hiding.
    /// </summary>
    public static void SetBuildingHidden(int id, bool isHidden) => Mgr.SetBuildingHidden(id, isHidden);
    public static Transform? GetBuildingModelPoint(int id, int modelPointId) => Mgr.GetBuildingModelPoint(id, modelPointId);
}
