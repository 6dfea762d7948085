using System.Numerics;
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// An inner-city worker on its pooled container: its model by name, its clips, and its walk along a list of
/// world points, one straight leg per grid step, reporting the end of the walk through the map's callback.
/// </summary>
[LuaExport]
public sealed class InnerCityEntity : ModelEntityBase
{
    public const string PrefabName = "InnerCityEntityPrefab";

    private ModelEntityComModelAni _comAni = null!;
    private ModelEntityComMove _comMove = null!;
    private float _moveSpeed;
    private readonly List<Vector3> _pathList = new();
    private Vector3 _moveEndPos;
    private Action<int>? _moveEndCallBack;
    private Action<int, string>? _animationClipEndCallBack;
    private Action<int>? _moveComplete;

    public ModelEntityComModelAni ComAni => _comAni;
    public ModelEntityComMove ComMove => _comMove;
    /// <summary>Points of the walk still ahead after the current leg.</summary>
    public int PointsLeft => _pathList.Count;
    public Vector3 MoveEndPos => _moveEndPos;

    protected override void CreateComponents()
    {
        _comAni = new ModelEntityComModelAni(this);
        _comMove = new ModelEntityComMove(this);
        _moveComplete = MoveComplete;
    }

    protected override void DisposeComponents()
    {
        _comAni?.Dispose();
        _comMove?.Dispose();
    }

    public void Init(int id, string modelName, float size, bool isActive, Action? resLoadCb,
        Action<int>? moveEndCallBack, Action<int, string>? animationClipEndCallBack)
    {
        EntityWorldSpeed = 1f;
        Id = id;
        _moveEndCallBack = moveEndCallBack;
        _animationClipEndCallBack = animationClipEndCallBack;
        SetActive(isActive);
        SetEntityScale(size);
        SetModel(modelName, resLoadCb);
        _comMove.SetModelEntityComMove(_moveComplete);
    }

    /// <summary>Loads the model unless it is the one asked for already; <paramref name="resLoadCb"/> runs once it is in place.</summary>
    public void SetModel(string modelName, Action? resLoadCb) =>
        SetModelSlot(modelName, async: true, Vector3.Zero, item =>
        {
            _comAni.SetAnimation(item);
            resLoadCb?.Invoke();
        });

    /// <summary>Walks the points in order (at least one), each leg straight at <paramref name="moveSpeed"/> cells a second.</summary>
    public void EntityStartMove(List<Vector3> path, float moveSpeed)
    {
        _pathList.Clear();
        _pathList.AddRange(path);
        _moveSpeed = moveSpeed;
        if (_pathList.Count == 0)
        {
            EntityStopMove();
            return;
        }
        NextLeg();
    }

    private void NextLeg()
    {
        _moveEndPos = _pathList[0];
        _pathList.RemoveAt(0);
        _comMove.EntityStartMove(_moveEndPos.X, _moveEndPos.Y, _moveEndPos.Z, _moveSpeed, (int)TroopMovePathType.Direct);
    }

    /// <summary>Stops the walk and raises the move-end callback with the worker's id.</summary>
    public void EntityStopMove()
    {
        _comMove.EntityStopMove();
        MoveEndCallBack();
    }

    /// <summary>The move component's arrival: the next leg, or the end of the walk.</summary>
    public void MoveComplete(int id)
    {
        if (_pathList.Count > 0) NextLeg();
        else EntityStopMove();
    }

    public void MoveEndCallBack() => _moveEndCallBack?.Invoke(Id);

    /// <summary>Raises the clip-end callback with the worker's id (nothing connects it to the animation).</summary>
    public void AnimationClipEndCallBack(string clipName, object? ignored) => _animationClipEndCallBack?.Invoke(Id, clipName);

    public void Play(string actionName, float actionSpeed, bool ignoreWorld) => _comAni.Play(actionName, actionSpeed, ignoreWorld);

    public void SetWorldSpeed(float value)
    {
        if (MathF.Abs(value - EntityWorldSpeed) < 0.01f) return;
        EntityWorldSpeed = value;
        _comAni.SetWorldSpeed();
    }

    /// <summary>The speed of the current leg only; the next leg starts again at the walk's speed.</summary>
    public void SetMoveSpeed(float value) => _comMove.SetMoveSpeed(value);

    public void SetActionSpeed(float value, bool ignoreWorld) => _comAni.SetActionSpeed(value, ignoreWorld);

    public void BattleUpdate() => _comMove.BattleUpdate();

    public override void Clear()
    {
        base.Clear();
        _comAni?.Clear();
        _comMove?.Clear();
        _pathList.Clear();
    }
}
