using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.UI;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// A capture-scene monster on its pooled container: its model by name, its clips, its walk over the navigation
/// area with the container's agent, and the pick record (type and id) that touches report.
/// </summary>
[LuaExport]
public sealed class CaptureMonsterEntity : ModelEntityBase
{
    public NavAgent? agent;
    public BoxCollider? boxCollider;
    public SceneStaticObject? sceneStaticObject;

    private ModelEntityComModelAni _animator = null!;
    private ModelEntityComNavmesh _navmesh = null!;
    private Action<int>? _moveComplete;

    public ModelEntityComModelAni ComAni => _animator;
    public ModelEntityComNavmesh ComNavmesh => _navmesh;

    protected override void CreateComponents()
    {
        _animator = new ModelEntityComModelAni(this);
        _navmesh = new ModelEntityComNavmesh(this);
        _moveComplete = MoveComplete;
    }

    protected override void DisposeComponents()
    {
        _animator?.Dispose();
        _navmesh?.Dispose();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // Once, when the container wakes: a removed monster keeps both on its way back to the pool.
        _navmesh.SetModelEntityComNavmesh(agent, _moveComplete);
    }

    public void Init(int id, string roleName, float size, bool isActive, float worldSpeed)
    {
        Id = id;
        EntityWorldSpeed = worldSpeed;
        SetActive(isActive);
        SetEntityScale(size);
        SetModel(roleName);
    }

    public void SetModel(string modelName) =>
        SetModelSlot(modelName, async: true, Vector3.Zero, item => _animator.SetAnimation(item));

    /// <summary>The pick record's type and id (stored only for a new id).</summary>
    public void InitMonsterData(int type, int monsterId) => sceneStaticObject?.Init(type, monsterId);

    public void Play(string actionName, float actionSpeed, bool ignoreWorld) => _animator.Play(actionName, actionSpeed, ignoreWorld);
    public void PlayTwo(string actionName, string actionName2, float actionSpeed, bool ignoreWorld) => _animator.PlayTwo(actionName, actionName2, actionSpeed, ignoreWorld);

    /// <summary>Sends the monster over the navigation area; nothing while it is not shown.</summary>
    public void EntityStartMove(float endX, float endY, float endZ, float moveSpeed) => _navmesh.NavMove(endX, endY, endZ, moveSpeed);
    public void EntityStopMove() => _navmesh.StopNavMove();
    public void SetPos(float posX, float posY, float posZ) => _navmesh.SetPos(posX, posY, posZ);

    public void SetWorldSpeed(float value)
    {
        if (MathF.Abs(value - EntityWorldSpeed) < 0.01f) return;
        EntityWorldSpeed = value;
        _animator.SetWorldSpeed();
    }

    public void SetMoveSpeed(float value) => _navmesh.SetMoveSpeed(value);
    public void SetActionSpeed(float value, bool ignoreWorld) => _animator.SetActionSpeed(value, ignoreWorld);

    /// <summary>The navigation component's arrival: the manager's arrival callback with the id.</summary>
    public void MoveComplete(int id) => CaptureMonsterMgr.InstanceIfAlive?.CallMoveComplete(id);

    public void BattleUpdate() => _navmesh.BattleUpdate();

    public override void Clear()
    {
        base.Clear();
        _animator?.Clear();
        _navmesh?.Clear();
    }
}
