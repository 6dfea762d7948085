/*
 * Leaves path following to the navigation agent and only watches for its end: NavMove enables the
 * agent and gives it a destination, BattleUpdate polls until it has settled, then disables it and
 * raises the callback. SetModelEntityComNavmesh must supply the agent first, and again after
 * Clear; without one no walk starts.
 */
using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>Moves its entity with a navigation agent and reports the arrival.</summary>
public sealed class ModelEntityComNavmesh : ModelEntityComponentBase
{
    private NavAgent? _agent;
    private bool _moveUpdate;
    private float _moveSpeed = 1f;
    private Vector3 _targetNavPos;
    private Action<int>? _moveComplete;

    public ModelEntityComNavmesh(ModelEntityBase context) : base(context) { }

    public bool IsMoving => _moveUpdate;
    public NavAgent? Agent => _agent;

    public void SetModelEntityComNavmesh(NavAgent? agent, Action<int>? moveComplete)
    {
        _agent = agent;
        _moveComplete = moveComplete;
    }

    public void SetMoveSpeed(float value)
    {
        if (MathF.Abs(value - _moveSpeed) < 0.001f) return;
        _moveSpeed = value;
        if (_agent is not null && _agent.IsOnNavMesh) _agent.Speed = value;
    }

    public void NavMove(float posX, float posY, float posZ, float moveSpeed)
    {
        if (_agent is null || !Context.EntityActive) return;
        // Arrival and StopNavMove leave the agent disabled, so it is switched on before its mesh
        // state is read.
        _agent.Enabled = true;
        _targetNavPos = new Vector3(posX, posY, posZ);
        // With no mesh under the agent there is nothing to walk on, so the entity is put on the
        // target directly.
        if (!_agent.IsOnNavMesh)
        {
            SetPos();
            return;
        }
        if (_agent.SetDestination(_targetNavPos)) _moveUpdate = true;
        _moveSpeed = moveSpeed;
        _agent.Speed = moveSpeed;
    }

    public void SetPos()
    {
        if (_agent is not null && !_agent.IsOnNavMesh) _agent.Warp(_targetNavPos);
        Context.SetEntityPos(_targetNavPos);
    }

    public void SetPos(float posX, float posY, float posZ)
    {
        _targetNavPos = new Vector3(posX, posY, posZ);
        SetPos();
    }

    public void StopNavMove()
    {
        if (_agent is null) return;
        // Ends the polling, so a stopped walk does not raise the completion callback.
        _moveUpdate = false;
        if (!_agent.IsOnNavMesh) return;
        _agent.IsStopped = true;
        _agent.ResetPath();
        _agent.Velocity = Vector3.Zero;
        _agent.Enabled = false;
    }

    public void BattleUpdate()
    {
        if (!_moveUpdate || _agent is null) return;
        // A path still being computed must not pass for an arrival.
        if (_agent.RemainingDistance > _agent.StoppingDistance || _agent.PathPending) return;
        // Within stopping distance but still moving along a path: wait until it comes to rest.
        if (_agent.HasPath && _agent.Velocity.LengthSquared() > 0) return;
        _agent.IsStopped = true;
        _agent.ResetPath();
        _agent.Enabled = false;
        // The state is settled before the callback runs, so the callback can start another NavMove
        // without it being undone here.
        _moveUpdate = false;
        _moveComplete?.Invoke(Context.Id);
    }

    public void CallMoveComplete(int id) => _moveComplete?.Invoke(id);

    public override void Clear()
    {
        _agent = null;
        _moveUpdate = false;
        _moveSpeed = 1f;
        _moveComplete = null;
    }
}
