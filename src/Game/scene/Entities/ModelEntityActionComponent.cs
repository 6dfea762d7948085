namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The action bookkeeping both animation parts share: the action's name and speed, and the world factor that
/// multiplies the speed unless the action ignores it. The part says how a speed reaches its player.
/// </summary>
public abstract class ModelEntityActionComponent : ModelEntityComponentBase
{
    protected string _actionName = string.Empty;
    protected float _actionSpeed = 1f;
    protected bool _ignoreWorld;

    protected ModelEntityActionComponent(ModelEntityBase context) : base(context) { }

    public string ActionName => _actionName;
    public float ActionSpeed => _actionSpeed;

    protected float WorldFactor => _ignoreWorld ? 1f : Context.EntityWorldSpeed;

    /// <summary>Hands the speed to the player, when there is one.</summary>
    protected abstract void ApplySpeed(float speed);

    public void SetActionSpeed(float value, bool ignoreWorld)
    {
        if (MathF.Abs(value - _actionSpeed) < 0.001f && !ignoreWorld) return;
        _actionSpeed = value;
        _ignoreWorld = ignoreWorld;
        ApplySpeed(value * WorldFactor);
    }

    public void SetWorldSpeed() => ApplySpeed(_actionSpeed * WorldFactor);

    /// <summary>Forgets the action of the last holder but keeps the player of a model that stays in place.</summary>
    public void ResetAction()
    {
        _actionSpeed = 1f;
        _actionName = string.Empty;
        _ignoreWorld = false;
    }
}
