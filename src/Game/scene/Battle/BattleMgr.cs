/*
 * Keeps two id registries, one for soldiers and one for heroes, and turns calls that name an id
 * into calls on the matching entity. OnInit must run first: it injects the pool service, makes the
 * two root objects and builds the delegates that adding and stepping rely on. Each frame OnUpdate
 * steps the registered entities, whose arrivals come back through CallMoveComplete to the one
 * bound callback. Disposal hands the containers back to the pool before it destroys the roots. A
 * call for an id that is not registered does nothing, or returns null or false.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The battle's shown troops by id (heroes and soldiers in separate key spaces): adds, re-keys and removes
/// them, steps every move and jump once a frame (soldiers, then heroes) and reports arrivals as (type, id).
/// </summary>
[LuaExport]
public sealed class BattleMgr : MonoSingleton<BattleMgr>
{
    public const string BattleSoldierEntityPrefabName = "BattleSoldierEntityPrefab";
    public const string BattleHeroEntityPrefabName = "BattleHeroEntityPrefab";
    public const string DuplicateSoldierLog = "重复添加兵 ID:";
    public const string DuplicateHeroLog = "重复添加英雄 ID:";

    /// <summary>
    /// Static, so these references outlive the manager instance; OnDispose has to null them or the
    /// next reader would see destroyed objects.
    /// </summary>
    private static SceneObject? _soldierRoot, _heroRoot;
    private readonly EntityRegistry<BattleSoldierEntity> _dicSoldier = new("soldier");
    private readonly EntityRegistry<BattleHeroEntity> _dicHero = new("hero");
    private bool _bRun;
    [Autowired] private IAssetPoolService? _poolService;
    private Action<BattleSoldierEntity>? _stepSoldier;
    private Action<BattleHeroEntity>? _stepHero;
    /// <summary>
    /// Handed to the registries with each add. It reads _bRun when it is called, not when it is
    /// built, so it turns false once the manager has been disposed.
    /// </summary>
    private Func<bool>? _alive;

    public Action<int, int>? MoveComplete { get; private set; }

    /// <summary>
    /// Instance is read only after HasInstance confirms there is one. Troops report arrivals
    /// through this, so a report with no manager left is dropped by the caller's null check.
    /// </summary>
    public static BattleMgr? InstanceIfAlive => HasInstance ? Instance : null;

    public int SoldierCount => _dicSoldier.Count;
    public int HeroCount => _dicHero.Count;
    public SceneObject? SoldierRoot => _soldierRoot;
    public SceneObject? HeroRoot => _heroRoot;

    protected override void OnInit()
    {
        base.OnInit();
        IocHelper.InjectIocContext(this);
        _soldierRoot = MakeRoot("Soldiers", Transform.Position);
        _heroRoot = MakeRoot("Heroes", Transform.Position);
        // The step delegates are built once and capture nothing, so the per-frame loops allocate
        // no new delegate.
        _stepSoldier = static s => s.BattleUpdate();
        _stepHero = static h => h.BattleUpdate();
        _alive = () => _bRun && !IsDestroyed;
        // Set last: OnUpdate and _alive both test this flag, so neither sees the manager as
        // running before the roots and delegates exist.
        _bRun = true;
    }

    /// <remarks>
    /// The roots stand beside the manager's object (kept across loads like it), not under it: destroying an object
    /// destroys its children before its own components hear of it, so containers under the manager would be gone
    /// before the disposal could hand them back to the pool for reuse.
    /// </remarks>
    internal static SceneObject MakeRoot(string name, System.Numerics.Vector3 position)
    {
        var go = new SceneObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        // Without this a scene load would take the root, and the troops under it, away while the
        // manager lives on.
        KeepAcrossLoads(go);
        return go;
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        // Must come before the roots are destroyed, because the containers are parented under them
        // and would be destroyed too instead of going back to the pool.
        _dicSoldier.ReturnAll(_poolService);
        _dicHero.ReturnAll(_poolService);
        if (_soldierRoot is not null && !_soldierRoot.IsDestroyed) DestroyImmediate(_soldierRoot);
        if (_heroRoot is not null && !_heroRoot.IsDestroyed) DestroyImmediate(_heroRoot);
        _soldierRoot = _heroRoot = null;
        _bRun = false;
    }

    protected override void OnUpdate()
    {
        // This guard also backs the null-forgiving operators below, since both step delegates are
        // assigned before the flag is set.
        if (!_bRun) return;
        _dicSoldier.ForEach(_stepSoldier!);
        _dicHero.ForEach(_stepHero!);
    }

    /// <summary>
    /// Holds one callback for soldiers and heroes together; binding again replaces the earlier one,
    /// and null unbinds it.
    /// </summary>
    public void BindMoveComplete(Action<int, int>? callback) => MoveComplete = callback;
    public void UnBindMoveComplete() => MoveComplete = null;
    public void CallMoveComplete(int type, int id) => MoveComplete?.Invoke(type, id);

    // Soldiers.

    public void AddSoldier(int id, string soldierName, float size, bool isActive, Action<SceneObject>? loadCb)
    {
        // Checked before anything is requested, so a refused add leaves the existing soldier as it
        // is and does not pass loadCb on. Only soldier ids count here: soldier 5 and hero 5 can
        // coexist, and their arrivals differ as (2, 5) and (1, 5).
        if (_dicSoldier.Contains(id))
        {
            EngineLog.Error(DuplicateSoldierLog + id + "SoldierName" + soldierName);
            return;
        }
        // The soldier starts at world speed 1; use SetSoldierWorldSpeed to change it afterwards.
        _dicSoldier.Add(_poolService, BattleSoldierEntityPrefabName, id, _soldierRoot?.Transform, _alive!,
            s => s.Init(id, soldierName, size, isActive, 1f), loadCb);
    }

    public void ChangeSoldierId(int oldId, int newId) => _dicSoldier.ChangeId(oldId, newId);
    public void RemoveSoldier(int id) => _dicSoldier.Remove(_poolService, id);
    public BattleSoldierEntity? GetSoldier(int id) => _dicSoldier.Get(id);
    public SceneObject? GetSoldierObj(int id) => GetSoldier(id)?.SceneObject;
    public Transform? GetSoldierTransform(int id) => GetSoldier(id)?.Transform;

    public void PlaySoldierAction(int id, string actionName, float actionSpeed, bool ignoreWorld) => GetSoldier(id)?.Play(actionName, actionSpeed, ignoreWorld);
    /// <summary>
    /// False means either that the clip is not playing or that no such soldier is registered.
    /// </summary>
    public bool IsThisAniPlaying(int id, string actionName) => GetSoldier(id)?.IsThisAniPlaying(actionName) ?? false;
    public void PlaySoldierActionByTrigger(int id, string actionName, float actionSpeed, bool ignoreWorld) => GetSoldier(id)?.PlayByTrigger(actionName, actionSpeed, ignoreWorld);
    public void PlayTwoSoldierAction(int id, string actionName, string actionName2, float actionSpeed, bool ignoreWorld) => GetSoldier(id)?.PlayTwo(actionName, actionName2, actionSpeed, ignoreWorld);
    public void SetSoldierActive(int id, bool isActive) => GetSoldier(id)?.SetActive(isActive);
    public void SetSoldierPos(int id, float x, float y, float z) => GetSoldier(id)?.SetEntityPos(x, y, z);
    public void SetSoldierDir(int id, float dirY) => GetSoldier(id)?.SetEntityDir(dirY);
    public void SetSoldierDirForwardPos(int id, float x, float y, float z) => GetSoldier(id)?.SetEntityDirForwardPos(x, y, z);
    public void SetSoldierMoveSpeed(int id, float speed) => GetSoldier(id)?.SetMoveSpeed(speed);
    public void SoldierStartMove(int id, float endX, float endY, float endZ, float moveSpeed, int pathType) => GetSoldier(id)?.EntityStartMove(endX, endY, endZ, moveSpeed, pathType);
    public void SoldierStopMove(int id) => GetSoldier(id)?.EntityStopMove();
    /// <summary>
    /// Takes only x and z for both ends; no height is passed to the jump.
    /// </summary>
    public void SoldierStartJump(int id, float startX, float startZ, float endX, float endZ) => GetSoldier(id)?.EntityJump(startX, startZ, endX, endZ);
    /// <summary>
    /// The entity ignores a change smaller than 0.01: from 1, a value of 1.005 is dropped and 1.02
    /// is applied.
    /// </summary>
    public void SetSoldierWorldSpeed(int id, float speed) => GetSoldier(id)?.SetWorldSpeed(speed);
    public void SetSoldierScale(int id, float size) => GetSoldier(id)?.SetEntityScale(size);
    /// <summary>
    /// Null has two causes: an unknown soldier id, or a point the entity does not offer, such as 7.
    /// </summary>
    public Transform? GetSoldierModelPoint(int id, int modelPointId) => GetSoldier(id)?.GetModelPoint(modelPointId);

    // Heroes.

    /// <remarks>A hero id that is already registered is refused with an error line, as a soldier's is.</remarks>
    public void AddHero(int id, string heroName, float size, bool isActive, Action<SceneObject>? loadCb)
    {
        if (_dicHero.Contains(id))
        {
            EngineLog.Error(DuplicateHeroLog + id + "HeroName" + heroName);
            return;
        }
        // The fixed true makes each new hero clickable from the start; the box follows this flag
        // in the hero's own Init overload, after the shared troop setup.
        _dicHero.Add(_poolService, BattleHeroEntityPrefabName, id, _heroRoot?.Transform, _alive!,
            h => h.Init(id, heroName, size, true, isActive, 1f), loadCb);
    }

    public void ChangeHeroId(int oldId, int newId) => _dicHero.ChangeId(oldId, newId);
    public void RemoveHero(int id) => _dicHero.Remove(_poolService, id);
    public BattleHeroEntity? GetHero(int id) => _dicHero.Get(id);
    public SceneObject? GetHeroObj(int id) => GetHero(id)?.SceneObject;
    public Transform? GetHeroTransform(int id) => GetHero(id)?.Transform;

    /// <summary>
    /// Heroes have fewer forwards here than soldiers. Trigger play, two-clip play and the move
    /// speed setter are inherited from TroopEntity, so for a hero they are reached through GetHero.
    /// </summary>
    public void PlayHeroAction(int id, string actionName, float actionSpeed, bool ignoreWorld) => GetHero(id)?.Play(actionName, actionSpeed, ignoreWorld);
    public void SetHeroActive(int id, bool isActive) => GetHero(id)?.SetActive(isActive);
    public void SetHeroPos(int id, float x, float y, float z) => GetHero(id)?.SetEntityPos(x, y, z);
    public void SetHeroDir(int id, float dirY) => GetHero(id)?.SetEntityDir(dirY);
    public void SetHeroDirForwardPos(int id, float x, float y, float z) => GetHero(id)?.SetEntityDirForwardPos(x, y, z);
    public void HeroStartMove(int id, float endX, float endY, float endZ, float moveSpeed, int pathType) => GetHero(id)?.EntityStartMove(endX, endY, endZ, moveSpeed, pathType);
    public void HeroStopMove(int id) => GetHero(id)?.EntityStopMove();
    public void HeroStartJump(int id, float startX, float startZ, float endX, float endZ) => GetHero(id)?.EntityJump(startX, startZ, endX, endZ);
    public void SetHeroWorldSpeed(int id, float speed) => GetHero(id)?.SetWorldSpeed(speed);
    public void SetHeroScale(int id, float size) => GetHero(id)?.SetEntityScale(size);
    public Transform? GetHeroModelPoint(int id, int modelPointId) => GetHero(id)?.GetModelPoint(modelPointId);
}
