using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>The scripts' entry to the skill shows; each call goes to the skill manager (made on first use).</summary>
[LuaExport]
public static class SkillUtility
{
    private static SkillMgr Mgr => SkillMgr.Instance;

    public static void StartBattle() => Mgr.StartBattle();
    public static void EndBattle() => Mgr.EndBattle();

    public static BattleSkillEntity? CreateSkill(int id, SkillTargetInfo source, SkillTargetInfo target, SkillParam param,
        Action? loadCb, Action<SkillTargetInfo, SkillTargetInfo>? nextCb, Action? completedCb) =>
        Mgr.CreateSkillEffect(id, source, target, param, loadCb, nextCb, completedCb);

    public static void RemoveSkill(int uid) => Mgr.RemoveSkill(uid);
    public static void BreakSkill(int uid) => Mgr.BreakSkill(uid);
    public static BattleSkillEntity? GetSkillEntity(int id) => Mgr.GetSkillEntity(id);
    public static void SetWorldSpeed(float value) => Mgr.SetWorldSpeed(value);
    public static void TargetRecycle(int id) => Mgr.TargetRecycle(id);

    /// <summary>
    /// The model-point transform a record names: types 1 and 2 a battle soldier's, 3 a battle building's; none for
    /// another type, an unknown id or point, or while the entity's manager does not exist.
    /// </summary>
    public static Transform? GetTransform(SkillTargetInfo info) => info.targetType switch
    {
        1 or 2 => BattleMgr.HasInstance ? BattleMgr.Instance.GetSoldierModelPoint(info.id, info.modelPoint) : null,
        3 => BattleBuildingMgr.HasInstance ? BattleBuildingMgr.Instance.GetBuildingModelPoint(info.id, info.modelPoint) : null,
        _ => null,
    };
}
