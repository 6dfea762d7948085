using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>A battle troop: a pooled container with a model, an animation player, a move and a jump.</summary>
[LuaExport]
public class TroopEntity : ModelEntityBase
{
    protected ModelEntityComModelAni _comAni = null!;
    protected ModelEntityComMove _comMove = null!;
    protected ModelEntityComJump _comJump = null!;
    private Action<int>? _moveCompleteHandler;

    public ModelEntityComModelAni ComAni => _comAni;
    public ModelEntityComMove ComMove => _comMove;
    public ModelEntityComJump ComJump => _comJump;

    protected override void CreateComponents()
    {
        _comAni = new ModelEntityComModelAni(this);
        _comMove = new ModelEntityComMove(this);
        _comJump = new ModelEntityComJump(this);
        _moveCompleteHandler = CallMoveComplete;
    }

    protected override void DisposeComponents()
    {
        _comAni?.Dispose();
        _comMove?.Dispose();
        _comJump?.Dispose();
    }

    /// <remarks>
    /// A container handed out again may come back from a manager's disposal with a move, a jump or an action still
    /// set: those are reset here, while a model of the same name stays in place and is reused.
    /// </remarks>
    public void Init(int id, string modelName, float size, bool isActive, float worldSpeed)
    {
        _comMove.Clear();
        _comJump.Clear();
        _comAni.ResetAction();
        Id = id;
        EntityWorldSpeed = worldSpeed;
        SetActive(isActive);
        SetEntityScale(size);
        SetModel(modelName);
        _comMove.SetModelEntityComMove(_moveCompleteHandler);
    }

    public void SetModel(string modelName) =>
        SetModelSlot(modelName, async: true, Vector3.Zero, item => _comAni.SetAnimation(item));

    public void BattleUpdate()
    {
        _comMove.BattleUpdate();
        _comJump.BattleUpdate();
    }

    public override void Clear()
    {
        base.Clear();
        _comAni?.Clear();
        _comJump?.Clear();
        _comMove?.Clear();
    }

    /// <summary>1, 0 or negative (or no model item yet): the root; 2 to 6 the model's points; others null.</summary>
    public Transform? GetModelPoint(int index) => ModelPoint(index, 2);

    public void SetWorldSpeed(float value)
    {
        if (MathF.Abs(value - EntityWorldSpeed) < 0.01f) return;
        EntityWorldSpeed = value;
        _comAni.SetWorldSpeed();
    }

    public void Play(string actionName, float actionSpeed, bool ignoreWorld) => _comAni.Play(actionName, actionSpeed, ignoreWorld);
    public void PlayByTrigger(string triggerName, float actionSpeed, bool ignoreWorld) => _comAni.PlayByTrigger(triggerName, actionSpeed, ignoreWorld);
    public void PlayTwo(string first, string second, float actionSpeed, bool ignoreWorld) => _comAni.PlayTwo(first, second, actionSpeed, ignoreWorld);
    public bool IsThisAniPlaying(string aniName) => _comAni.IsThisAniPlaying(aniName);
    public void SetActionSpeed(float value, bool ignoreWorld) => _comAni.SetActionSpeed(value, ignoreWorld);
    public void SetMoveSpeed(float speed) => _comMove.SetMoveSpeed(speed);
    public void EntityStartMove(float endX, float endY, float endZ, float moveSpeed, int pathType) => _comMove.EntityStartMove(endX, endY, endZ, moveSpeed, pathType);
    public void EntityStopMove() => _comMove.EntityStopMove();
    public void EntityJump(float startX, float startZ, float endX, float endZ) => _comJump.EntityJump(startX, startZ, endX, endZ);

    public virtual void CallMoveComplete(int id) { }
}
