using System.Numerics;

namespace Engine;

/// <summary>
/// A body moved by its owner, never by forces: set its transform, or ask for a move with
/// <see cref="MovePosition"/> / <see cref="MoveRotation"/>, which lands on the next fixed step just before that
/// step's trigger contacts are found. Colliders on its object and below it belong to it, and only pairs with a
/// body on at least one side raise trigger contacts (two fixed colliders never touch).
/// </summary>
public sealed class KinematicBody : Component
{
    private Vector3 _targetPosition;
    private Quaternion _targetRotation;
    private bool _movePending, _turnPending;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    public void MovePosition(Vector3 position)
    {
        _targetPosition = position;
        _movePending = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        _targetRotation = rotation;
        _turnPending = true;
    }

    internal void ApplyPendingMove()
    {
        if (_movePending) Transform.Position = _targetPosition;
        if (_turnPending) Transform.Rotation = _targetRotation;
        _movePending = _turnPending = false;
    }

    protected internal override void OnDisable() => _movePending = _turnPending = false;
}
