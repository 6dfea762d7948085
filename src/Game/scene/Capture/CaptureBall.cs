using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The thrown ball: flies from the throw's start toward its aim every frame while the path's curves move and
/// turn the visible <see cref="ball"/> child by the fraction of the way covered, until its object's first
/// trigger contact, which stops it and raises <see cref="Complete"/>.
/// </summary>
/// <remarks>
/// The flight adds the fixed step length times the speed to the elapsed time once per frame, whatever the frame's
/// length, and moves speed × elapsed: the distance grows with the frame rate and with the square of the speed.
/// </remarks>
[LuaExport]
public sealed class CaptureBall : Component
{
    public const string HitLog = "CaptureBall hit: ";

    /// <summary>The child that carries the visible ball.</summary>
    public Transform? ball;

    private Vector3 _startPos, _targetPos;
    private float _speed;
    private float _crossTime;
    private float _movePer;
    private BattleBulletPath? _path;
    private Vector3 _moveTemp, _rotationTemp;
    private bool _isRun;

    public Action? Complete { get; set; }
    public bool IsRun => _isRun;
    public float MovePer => _movePer;
    public float CrossTime => _crossTime;

    public void Init(int pathId, float startX, float startY, float startZ, float endX, float endY, float endZ, float speed, Action? complete)
    {
        _path = CaptureMonsterMgr.InstanceIfAlive?.GetCaptureBallPath(pathId);
        _crossTime = 0;
        _movePer = 0;
        _startPos = new Vector3(startX, startY, startZ);
        Transform.Position = _startPos;
        _targetPos = new Vector3(endX, endY, endZ);
        Complete = complete;
        _speed = speed;
        _isRun = true;
    }

    protected override void OnUpdate()
    {
        if (!_isRun || _speed == 0) return;
        _crossTime += EngineTime.FixedDeltaTime * _speed;
        var toTarget = _targetPos - _startPos;
        float span = toTarget.Length();
        var dir = span <= 0.00001f ? Vector3.Zero : toTarget / span;
        var pos = _startPos + dir * (_speed * _crossTime);
        Transform.Position = pos;
        if (_path is null) return;
        // A throw aimed at its own start has covered all of its (empty) way.
        _movePer = span <= 0.00001f ? 1f : MathF.Min(Vector3.Distance(pos, _startPos) / span, 1f);
        float t = _path.totalTime * _movePer;
        if (ball is null || ball.IsDestroyed) return;
        if (_path.isMove)
        {
            _moveTemp = _path.MoveAt(t);
            ball.LocalPosition = _moveTemp;
        }
        if (_path.isRotation)
        {
            _rotationTemp = _path.RotationAt(t);
            ball.LocalEulerAngles = _rotationTemp;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        EngineLog.Info(HitLog + other.SceneObject.Name);
        _isRun = false;
        Complete?.Invoke();
    }
}
