/*
 * Passes static script calls straight to the capture manager, which finds the monster by id and
 * ignores ids it does not hold. Unlike the battle entry, it takes full x, y and z and fixes no
 * height, so the caller supplies y.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>The scripts' entry to the capture scene's monsters; every operation goes to <see cref="CaptureMonsterMgr"/>.</summary>
[LuaExport]
public static class CaptureMonsterUtility
{
    /// <summary>
    /// Resolved anew on each call, so no reference to an old manager is kept.
    /// </summary>
    private static CaptureMonsterMgr Mgr => CaptureMonsterMgr.Instance;

    public static void AddMonster(int id, string soldierName, float size, bool isActive, Action<SceneObject>? loadCb) => Mgr.AddMonster(id, soldierName, size, isActive, loadCb);
    public static void SetMonsterData(int id, int type, int monsterId) => Mgr.SetMonsterData(id, type, monsterId);
    /// <summary>
    /// The manager stops the walk before returning the container, so no late arrival is reported
    /// under the container's next id.
    /// </summary>
    public static void RemoveMonster(int id) => Mgr.RemoveMonster(id);
    public static void PlayAction(int id, string actionName, float actionSpeed, bool ignoreWorld) => Mgr.PlayAction(id, actionName, actionSpeed, ignoreWorld);
    public static void PlayTwoAction(int id, string actionName, string actionName2, float actionSpeed, bool ignoreWorld) => Mgr.PlayTwoAction(id, actionName, actionName2, actionSpeed, ignoreWorld);
    public static void SetMonsterActive(int id, bool isActive) => Mgr.SetMonsterActive(id, isActive);
    public static void SetMonsterPos(int id, float posX, float posY, float posZ) => Mgr.SetMonsterPos(id, posX, posY, posZ);
    public static void SetMonsterDir(int id, float dirY) => Mgr.SetMonsterDir(id, dirY);
    public static void SetMonsterDirForwardPos(int id, float posX, float posY, float posZ) => Mgr.SetMonsterDirForwardPos(id, posX, posY, posZ);
    public static void SetMonsterScale(int id, float size) => Mgr.SetMonsterScale(id, size);
    public static void StartMove(int id, float endX, float endY, float endZ, float moveSpeed) => Mgr.StartMove(id, endX, endY, endZ, moveSpeed);
    public static void StopMove(int id) => Mgr.StopMove(id);
    /// <summary>
    /// Changes below 0.01 are ignored by the monster, so very small steps from its current speed
    /// have no effect.
    /// </summary>
    public static void SetWorldSpeed(int id, float speed) => Mgr.SetWorldSpeed(id, speed);
    /// <summary>
    /// The callback gets the id alone, with no type; binding again replaces it.
    /// </summary>
    public static void BindRoleMoveComplete(Action<int>? callback) => Mgr.BindRoleMoveComplete(callback);
    public static void UnBindRoleMoveComplete() => Mgr.UnBindRoleMoveComplete();
}
