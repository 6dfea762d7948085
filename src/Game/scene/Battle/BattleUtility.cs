/*
 * Gives scripts a flat, static set of calls that take ids and plain values and pass them to the
 * battle manager, which looks up the troop. Positions arrive as x and z only, and the missing y is
 * filled in here from the height constants. No state is held here: troops, roots and the arrival
 * callback live in the manager. Add a troop before addressing it, as calls for an unregistered id
 * have no effect or return null or false.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The scripts' entry to the battle troops. It pins the heights of the battle plane: soldiers stand at 0.2,
/// heroes and every move target at 0.
/// </summary>
[LuaExport]
public static class BattleUtility
{
    public const float SoldierHeight = 0.2f;
    public const float HeroHeight = 0f;
    public const float TargetHeight = 0f;

    /// <summary>
    /// Looked up on each call rather than cached, so a manager that has been replaced is not held
    /// on to.
    /// </summary>
    private static BattleMgr Mgr => BattleMgr.Instance;

    /// <summary>
    /// A soldier id already in use is refused with an error line, and loadCb is then not passed on.
    /// </summary>
    public static void AddSoldier(int id, string soldierName, float size, bool isActive, Action<SceneObject>? loadCb) => Mgr.AddSoldier(id, soldierName, size, isActive, loadCb);
    public static void ChangeSoldierId(int oldId, int newId) => Mgr.ChangeSoldierId(oldId, newId);
    public static void RemoveSoldier(int id) => Mgr.RemoveSoldier(id);
    public static void PlaySoldierAction(int id, string actionName, float actionSpeed, bool ignoreWorld) => Mgr.PlaySoldierAction(id, actionName, actionSpeed, ignoreWorld);
    public static bool IsThisAniPlaying(int id, string actionName) => Mgr.IsThisAniPlaying(id, actionName);
    public static void PlaySoldierActionByTrigger(int id, string actionName, float actionSpeed, bool ignoreWorld) => Mgr.PlaySoldierActionByTrigger(id, actionName, actionSpeed, ignoreWorld);
    public static void PlayTwoSoldierAction(int id, string actionName, string actionName2, float actionSpeed, bool ignoreWorld) => Mgr.PlayTwoSoldierAction(id, actionName, actionName2, actionSpeed, ignoreWorld);
    public static void SetSoldierActive(int id, bool isActive) => Mgr.SetSoldierActive(id, isActive);
    /// <summary>
    /// For example, x 3 and z 5 place the soldier at (3, 0.2, 5).
    /// </summary>
    public static void SetSoldierPos(int id, float posX, float posZ) => Mgr.SetSoldierPos(id, posX, SoldierHeight, posZ);
    public static void SetSoldierDir(int id, float dirY) => Mgr.SetSoldierDir(id, dirY);
    /// <summary>
    /// Uses the standing height, so the point faced is level with a soldier placed by
    /// SetSoldierPos.
    /// </summary>
    public static void SetSoldierDirForwardPos(int id, float posX, float posZ) => Mgr.SetSoldierDirForwardPos(id, posX, SoldierHeight, posZ);
    public static void SetSoldierMoveSpeed(int id, float speed) => Mgr.SetSoldierMoveSpeed(id, speed);
    /// <summary>
    /// The end point lies at 0, not at the soldier's standing height: x 4 and z 7 give the target
    /// (4, 0, 7).
    /// </summary>
    public static void SoldierStartMove(int id, float endX, float endZ, float moveSpeed, int pathType) => Mgr.SoldierStartMove(id, endX, TargetHeight, endZ, moveSpeed, pathType);
    public static void SoldierStopMove(int id) => Mgr.SoldierStopMove(id);
    public static void SoldierStartJump(int id, float startX, float startZ, float endX, float endZ) => Mgr.SoldierStartJump(id, startX, startZ, endX, endZ);
    public static void SetSoldierWorldSpeed(int id, float speed) => Mgr.SetSoldierWorldSpeed(id, speed);
    /// <summary>
    /// Null when the id is not registered, so scripts must check before use.
    /// </summary>
    public static Transform? GetSoldierTransform(int id) => Mgr.GetSoldierTransform(id);
    public static void SetSoldierScale(int id, float size) => Mgr.SetSoldierScale(id, size);
    public static Transform? GetSoldierModelPoint(int id, int modelPointId) => Mgr.GetSoldierModelPoint(id, modelPointId);

    public static void AddHero(int id, string heroName, float size, bool isActive, Action<SceneObject>? loadCb) => Mgr.AddHero(id, heroName, size, isActive, loadCb);
    public static void ChangeHeroId(int oldId, int newId) => Mgr.ChangeHeroId(oldId, newId);
    public static void RemoveHero(int id) => Mgr.RemoveHero(id);
    public static void PlayHeroAction(int id, string actionName, float actionSpeed, bool ignoreWorld) => Mgr.PlayHeroAction(id, actionName, actionSpeed, ignoreWorld);
    public static void SetHeroActive(int id, bool isActive) => Mgr.SetHeroActive(id, isActive);
    /// <summary>
    /// The same x 3 and z 5 put a hero at (3, 0, 5), lower than a soldier by 0.2.
    /// </summary>
    public static void SetHeroPos(int id, float posX, float posZ) => Mgr.SetHeroPos(id, posX, HeroHeight, posZ);
    public static void SetHeroDir(int id, float dirY) => Mgr.SetHeroDir(id, dirY);
    public static void SetHeroDirForwardPos(int id, float posX, float posZ) => Mgr.SetHeroDirForwardPos(id, posX, HeroHeight, posZ);
    /// <summary>
    /// A hero's standing height and its target height are both 0, so the move stays level for a
    /// hero placed by SetHeroPos.
    /// </summary>
    public static void HeroStartMove(int id, float endX, float endZ, float moveSpeed, int pathType) => Mgr.HeroStartMove(id, endX, TargetHeight, endZ, moveSpeed, pathType);
    public static void HeroStopMove(int id) => Mgr.HeroStopMove(id);
    public static void HeroStartJump(int id, float startX, float startZ, float endX, float endZ) => Mgr.HeroStartJump(id, startX, startZ, endX, endZ);
    public static void SetHeroWorldSpeed(int id, float speed) => Mgr.SetHeroWorldSpeed(id, speed);
    public static void SetHeroScale(int id, float size) => Mgr.SetHeroScale(id, size);
    public static Transform? GetHeroModelPoint(int id, int modelPointId) => Mgr.GetHeroModelPoint(id, modelPointId);

    /// <summary>
    /// One callback serves both kinds of troop. It receives the type first, then the id: hero 7
    /// arrives as (1, 7), soldier 7 as (2, 7). A second bind replaces the first.
    /// </summary>
    public static void BindRoleMoveComplete(Action<int, int>? callback) => Mgr.BindMoveComplete(callback);
    public static void UnBindRoleMoveComplete() => Mgr.UnBindMoveComplete();
}
