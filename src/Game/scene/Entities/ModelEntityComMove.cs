/*
 * Advances the entity one step per BattleUpdate: EntityStartMove sets the target, speed and path
 * type, then each update computes the next point, faces it, places the entity and tests for
 * arrival. Progress is kept in _lastPos and not read back from the entity, so a position or height
 * set elsewhere during a move is overwritten by the next step.
 */
using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>Moves its entity toward an end point every frame, straight or on a two-stretch turning path.</summary>
public sealed class ModelEntityComMove : ModelEntityComponentBase
{
    public const float GridSize = 4.0f;
    /// <summary>
    /// One over the square root of two: the share of a diagonal step that falls on each axis.
    /// </summary>
    private const float _hypotenuseRate = 0.70710677f;
    public const float ArriveDistance = 0.008f;

    private bool _bMove;
    private float _moveSpeed;
    private Action<int>? _moveComplete;
    private Vector3 _moveEndPos;
    private TroopMovePathType _moveType = TroopMovePathType.Direct;
    private Vector3 _curPos;
    private Vector3 _lastPos;

    public ModelEntityComMove(ModelEntityBase context) : base(context) { }

    public bool IsMoving => _bMove;
    public float MoveSpeed => _moveSpeed;
    public Vector3 MoveEndPos => _moveEndPos;
    public TroopMovePathType MoveType => _moveType;

    public void SetModelEntityComMove(Action<int>? moveComplete) => _moveComplete = moveComplete;

    public void SetMoveSpeed(float speed)
    {
        if (MathF.Abs(speed - _moveSpeed) < 0.001f) return;
        _moveSpeed = speed;
    }

    public void EntityStartMove(float endX, float endY, float endZ, float moveSpeed, int pathType)
    {
        SetMoveSpeed(moveSpeed);
        _moveEndPos = new Vector3(endX, endY, endZ);
        _lastPos = Context.curPos;
        // Any number other than these two falls back to Direct, which faces the end point at once.
        // BeRepulse then steps along the same straight line as Direct.
        if (pathType == (int)TroopMovePathType.Turning || pathType == (int)TroopMovePathType.BeRepulse)
        {
            _moveType = (TroopMovePathType)pathType;
            _bMove = true;
            return;
        }
        _moveType = TroopMovePathType.Direct;
        Context.SetEntityDirForwardPosEx(_moveEndPos);
        _bMove = true;
    }

    /// <summary>
    /// Stops silently; the completion callback runs only on arrival or through CallMoveComplete.
    /// </summary>
    public void EntityStopMove() => _bMove = false;

    public void BattleUpdate()
    {
        // A world speed near zero pauses the move without ending it, since _bMove stays set.
        if (Context.EntityWorldSpeed <= 0.001f || !_bMove || _moveSpeed <= 0.001f) return;
        // Speed counts grid cells per second: 0.05 s at speed 2 and world factor 1 gives 0.05 * 2
        // * 4 = 0.4 units.
        float step = EngineTime.DeltaTime * _moveSpeed * Context.EntityWorldSpeed * GridSize;
        if (_moveType == TroopMovePathType.Turning) _curPos = TurningStep(step);
        else
        {
            var to = _moveEndPos - _lastPos;
            float d = to.Length();
            // Taking the end point when it is within one step prevents overshoot and also avoids
            // dividing by a zero distance.
            _curPos = d <= step ? _moveEndPos : _lastPos + to / d * step;
        }
        // Facing comes before placing because the direction is measured from the transform's
        // present position; afterwards it would be zero and ignored.
        Context.SetEntityDirForwardPos(_curPos);
        Context.SetEntityPos(_curPos);
        _lastPos = _curPos;
        if (Arrived())
        {
            // Cleared before the callback, which may start the next leg at once, as
            // InnerCityEntity does; clearing it later would cancel that leg.
            _bMove = false;
            _moveComplete?.Invoke(Context.Id);
        }
    }

    /// <remarks>
    /// The turning path keeps the start height, so its arrival is measured on the ground plane; on arrival the
    /// entity snaps to the end point itself (a soldier at 0.2 sent to a point at 0 would otherwise never arrive).
    /// </remarks>
    private bool Arrived()
    {
        if (_moveType != TroopMovePathType.Turning) return Vector3.Distance(_lastPos, _moveEndPos) <= ArriveDistance;
        float dx = _lastPos.X - _moveEndPos.X, dz = _lastPos.Z - _moveEndPos.Z;
        if (MathF.Sqrt(dx * dx + dz * dz) > ArriveDistance) return false;
        if (_lastPos != _moveEndPos)
        {
            _lastPos = _curPos = _moveEndPos;
            Context.SetEntityPos(_moveEndPos);
        }
        return true;
    }

    /// <summary>
    /// Closes the longer axis until both gaps are equal, then goes diagonally: from (0, 0) to (10,
    /// 4) it walks 6 along X, then 4 on both axes. The cap dx - dz makes the straight stretch end
    /// exactly at the turn.
    /// </summary>
    private Vector3 TurningStep(float step)
    {
        var p = _lastPos;
        float dx = MathF.Abs(_moveEndPos.X - p.X), dz = MathF.Abs(_moveEndPos.Z - p.Z);
        if (MathF.Abs(dx - dz) < 0.001f)
        {
            float diag = step * _hypotenuseRate;
            p.X = Toward(p.X, _moveEndPos.X, diag);
            p.Z = Toward(p.Z, _moveEndPos.Z, diag);
        }
        else if (dx > dz)
            p.X = Toward(p.X, _moveEndPos.X, MathF.Min(step, dx - dz));
        else
            p.Z = Toward(p.Z, _moveEndPos.Z, MathF.Min(step, dz - dx));
        return p;
    }

    private static float Toward(float from, float to, float by)
    {
        float d = to - from;
        return MathF.Abs(d) <= by ? to : from + MathF.Sign(d) * by;
    }

    public void CallMoveComplete(int id) => _moveComplete?.Invoke(id);

    public override void Clear()
    {
        _bMove = false;
        _moveSpeed = 0;
        _moveType = TroopMovePathType.Direct;
        _moveEndPos = _curPos = _lastPos = Vector3.Zero;
    }
}
