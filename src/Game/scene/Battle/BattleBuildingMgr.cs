/*
 * Keeps the battle's buildings in a registry by id and passes per-building commands on to the
 * matching BattleBuildingEntity. OnInit must run first: it injects the pool service, creates the
 * registry and makes the root that new containers are given as parent. AddBuilding takes a
 * container through the registry and sets it up with Init; the other commands look the id up and
 * do nothing when there is no such building. OnDispose returns the containers to the pool before
 * it removes the root.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>The battle's buildings by id under one root lifted 0.1 above the battle plane.</summary>
[LuaExport]
public sealed class BattleBuildingMgr : MonoSingleton<BattleBuildingMgr>
{
    public const string PrefabName = "BattleBuildingPrefab";
    public const string RootName = "BattleBuildingRoot";

    /// <summary>
    /// Static, yet made and cleared by the instance's OnInit and OnDispose, so it is null outside
    /// that span.
    /// </summary>
    private static SceneObject? _buildingRoot;
    private EntityRegistry<BattleBuildingEntity>? _dicEntity;
    private bool _bRun;
    [Autowired] private IAssetPoolService? _poolService;
    private Func<bool>? _alive;

    public SceneObject? BuildingRoot => _buildingRoot;
    public int Count => _dicEntity?.Count ?? 0;

    protected override void OnInit()
    {
        base.OnInit();
        // Fills the Autowired pool service, which adding, removing and clearing all pass to the
        // registry.
        IocHelper.InjectIocContext(this);
        _dicEntity = new EntityRegistry<BattleBuildingEntity>("building");
        // Beside the manager's object rather than under it, for the reason the troop roots give.
        _buildingRoot = BattleMgr.MakeRoot(RootName, Transform.Position + new System.Numerics.Vector3(0, 0.1f, 0));
        // Handed to the registry with every add as the test of whether this manager still runs; it
        // turns false once disposal clears _bRun or the object is destroyed.
        _alive = () => _bRun && !IsDestroyed;
        _bRun = true;
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        // Must come before the root is destroyed, because containers still parented under it would
        // be destroyed along with it instead of being returned for reuse.
        Clear();
        _bRun = false;
        if (_buildingRoot is not null && !_buildingRoot.IsDestroyed) DestroyImmediate(_buildingRoot);
        _buildingRoot = null;
    }

    /// <summary>Every container back to the pool as it is (model and effect kept), the map emptied.</summary>
    public void Clear() => _dicEntity?.ReturnAll(_poolService);

    /// <remarks>An id that is already registered is refused with an error line, as a soldier's is.</remarks>
    public void AddBuilding(int id, string buildingName, string effectName, float size, bool isActive, float worldSpeed,
        Action<SceneObject>? loadCb, Action? resLoadCb)
    {
        // Before OnInit there is no registry and the request is dropped silently. Neither here nor
        // for a duplicate id is a callback called, so a script must not wait for one.
        if (_dicEntity is null) return;
        if (_dicEntity.Contains(id))
        {
            EngineLog.Error("重复添加建筑 ID:" + id + "BuildingName" + buildingName);
            return;
        }
        // The two callbacks take different routes: loadCb goes to the registry, while resLoadCb
        // goes through Init to the entity's model step. With an empty buildingName that step
        // returns early and resLoadCb is not called.
        _dicEntity.Add(_poolService, PrefabName, id, _buildingRoot?.Transform, _alive!,
            b => b.Init(id, buildingName, effectName, size, isActive, worldSpeed, resLoadCb), loadCb);
    }

    public void ChangeBuildingId(int oldId, int newId) => _dicEntity?.ChangeId(oldId, newId);
    public void RemoveBuilding(int id) => _dicEntity?.Remove(_poolService, id);
    /// <summary>
    /// The lookup behind the commands below. They use its result with a null check, so an unknown
    /// id is ignored and the getters return null.
    /// </summary>
    public BattleBuildingEntity? GetBuilding(int id) => _dicEntity?.Get(id);
    public SceneObject? GetBuildingObj(int id) => GetBuilding(id)?.SceneObject;
    public Transform? GetBuildingTransform(int id) => GetBuilding(id)?.Transform;
    public void SetBuildingActive(int id, bool isActive) => GetBuilding(id)?.SetActive(isActive);
    public void SetBuildingPos(int id, float posX, float posY, float posZ) => GetBuilding(id)?.SetEntityPos(posX, posY, posZ);
    public void SetBuildingDir(int id, float posX, float posY, float posZ) => GetBuilding(id)?.SetEntityDirForwardPos(posX, posY, posZ);
    /// <summary>
    /// The entity ignores changes smaller than 0.01: going from 1 to 1.005 leaves the speed as it
    /// was.
    /// </summary>
    public void SetBuildingWorldSpeed(int id, float value) => GetBuilding(id)?.SetWorldSpeed(value);
    public void SetBuildingActionSpeed(int id, float value, bool ignoreWorld) => GetBuilding(id)?.SetActionSpeed(value, ignoreWorld);
    public void PlayBuilding(int id, string actionName, float actionSpeed, bool ignoreWorld) => GetBuilding(id)?.Play(actionName, actionSpeed, ignoreWorld);
    public void SetWallVisible(int id, bool right, bool forward) => GetBuilding(id)?.SetWallVisible(right, forward);
    public void SetBuildingScale(int id, float size) => GetBuilding(id)?.SetEntityScale(size);
    /// <summary>
    /// For a registered building the entity throws NotImplementedException whichever value is
    /// passed; an unknown id returns quietly. SetBuildingActive is the call that switches a
    /// building on or off.
    /// </summary>
    public void SetBuildingHidden(int id, bool isHidden) => GetBuilding(id)?.SetEntityHidden(isHidden);
    /// <summary>
    /// Null can mean an unknown id as well as a point index the entity does not know.
    /// </summary>
    public Transform? GetBuildingModelPoint(int id, int modelPointId) => GetBuilding(id)?.GetModelPoint(modelPointId);
}
