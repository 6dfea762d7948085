using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The capture scene's monsters by id under the root "Soldiers", stepped every frame, with their arrival
/// callback, and the ball paths of "CaptureBallPathCollectAsset" by uid.
/// </summary>
[LuaExport]
public sealed class CaptureMonsterMgr : MonoSingleton<CaptureMonsterMgr>
{
    public const string BattleRoleEntityPrefabName = "CaptureMonsterEntityPrefab";
    public const string RootName = "Soldiers";
    public const string DuplicateMonsterLog = "重复添加怪物 ID:";

    private static SceneObject? _monsterRoot;
    private readonly EntityRegistry<CaptureMonsterEntity> _dicMonster = new("monster");
    private readonly Dictionary<int, BattleBulletPath> _pathMap = new();
    private bool _bRun;
    [Autowired] private IAssetPoolService? _poolService;
    private Func<bool>? _alive;
    private static readonly Action<CaptureMonsterEntity> StepMonster = static m => m.BattleUpdate();

    public Action<int>? MoveComplete { get; private set; }

    public static CaptureMonsterMgr? InstanceIfAlive => HasInstance ? Instance : null;

    public SceneObject? MonsterRoot => _monsterRoot;
    public int MonsterCount => _dicMonster.Count;
    public int PathCount => _pathMap.Count;

    protected override void OnInit()
    {
        base.OnInit();
        if (IoCRepository.Instance.Get<IAssetPoolService>() is not null) IocHelper.InjectIocContext(this);
        // Beside the manager's object, as the battle's roots are, so the disposal can still hand the containers back.
        _monsterRoot = BattleMgr.MakeRoot(RootName, Vector3.Zero);
        _pathMap.Clear();
        BattleBulletPathCollect.LoadInto(BattleBulletPathCollect.CaptureAssetName, _pathMap);
        _alive = () => _bRun && !IsDestroyed;
        _bRun = true;
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        _dicMonster.ReturnAll(_poolService);
        if (_monsterRoot is not null && !_monsterRoot.IsDestroyed) DestroyImmediate(_monsterRoot);
        _monsterRoot = null;
        _bRun = false;
    }

    protected override void OnUpdate()
    {
        if (_bRun) _dicMonster.ForEach(StepMonster);
    }

    public BattleBulletPath? GetCaptureBallPath(int uid) => _pathMap.TryGetValue(uid, out var p) ? p : null;

    public void BindRoleMoveComplete(Action<int>? callback) => MoveComplete = callback;
    public void UnBindRoleMoveComplete() => MoveComplete = null;
    public void CallMoveComplete(int id) => MoveComplete?.Invoke(id);

    /// <remarks>An id that is already registered is refused with an error line, as a battle soldier's is.</remarks>
    public void AddMonster(int id, string soldierName, float size, bool isActive, Action<SceneObject>? loadCb)
    {
        if (_dicMonster.Contains(id))
        {
            EngineLog.Error(DuplicateMonsterLog + id + "SoldierName" + soldierName);
            return;
        }
        _dicMonster.Add(_poolService, BattleRoleEntityPrefabName, id, _monsterRoot?.Transform, _alive!,
            m => m.Init(id, soldierName, size, isActive, 1f), loadCb);
    }

    /// <remarks>
    /// The monster is not cleared (its model and its navigation agent stay for the container's next use), but its
    /// move is stopped first: a move left running would arrive later and report the container's next id.
    /// </remarks>
    public void RemoveMonster(int id)
    {
        var m = _dicMonster.Get(id);
        if (m is null) return;
        m.EntityStopMove();
        _dicMonster.Return(_poolService, id);
    }

    public CaptureMonsterEntity? GetMonster(int id) => _dicMonster.Get(id);

    public void SetMonsterData(int id, int type, int monsterId) => GetMonster(id)?.InitMonsterData(type, monsterId);
    public void PlayAction(int id, string actionName, float actionSpeed, bool ignoreWorld) => GetMonster(id)?.Play(actionName, actionSpeed, ignoreWorld);
    public void PlayTwoAction(int id, string actionName, string actionName2, float actionSpeed, bool ignoreWorld) => GetMonster(id)?.PlayTwo(actionName, actionName2, actionSpeed, ignoreWorld);
    public void SetMonsterActive(int id, bool isActive) => GetMonster(id)?.SetActive(isActive);
    public void SetMonsterPos(int id, float posX, float posY, float posZ) => GetMonster(id)?.SetPos(posX, posY, posZ);
    public void SetMonsterDir(int id, float dirY) => GetMonster(id)?.SetEntityDir(dirY);
    public void SetMonsterDirForwardPos(int id, float posX, float posY, float posZ) => GetMonster(id)?.SetEntityDirForwardPos(posX, posY, posZ);
    public void SetMonsterScale(int id, float size) => GetMonster(id)?.SetEntityScale(size);
    public void StartMove(int id, float endX, float endY, float endZ, float moveSpeed) => GetMonster(id)?.EntityStartMove(endX, endY, endZ, moveSpeed);
    public void StopMove(int id) => GetMonster(id)?.EntityStopMove();
    public void SetWorldSpeed(int id, float speed) => GetMonster(id)?.SetWorldSpeed(speed);
}
