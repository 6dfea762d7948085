using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>Drives a model's plain animator by state name (buildings).</summary>
public sealed class ModelEntityComAnimation : ModelEntityComponentBase
{
    private string _actionName = string.Empty;
    private float _actionSpeed = 1f;
    private Animator? _animator;
    private bool _ignoreWorld;

    public ModelEntityComAnimation(ModelEntityBase context) : base(context) { }

    public string ActionName => _actionName;
    public Animator? Animator => _animator;

    private float WorldFactor => _ignoreWorld ? 1f : Context.EntityWorldSpeed;

    public void SetAnimation(ModelAssetItem? assetItem)
    {
        _animator = assetItem?.modelAnimator;
        if (_actionName.Length > 0 && _animator is not null) _animator.Play(_actionName, 0, 0f);
    }

    public void SetActionSpeed(float value, bool ignoreWorld)
    {
        if (MathF.Abs(value - _actionSpeed) < 0.001f && !ignoreWorld) return;
        _actionSpeed = value;
        _ignoreWorld = ignoreWorld;
        if (_animator is not null) _animator.Speed = value * WorldFactor;
    }

    public void SetWorldSpeed()
    {
        if (_animator is not null) _animator.Speed = _actionSpeed * WorldFactor;
    }

    public void Play(string actionName, float actionSpeed, bool ignoreWorld)
    {
        _actionName = actionName ?? string.Empty;
        SetActionSpeed(actionSpeed, ignoreWorld);
        if (_animator is not null && _actionName.Length > 0) _animator.Play(_actionName, 0, 0f);
    }

    /// <summary>Forgets the action of the last holder but keeps the animator of a model that stays in place.</summary>
    public void ResetAction()
    {
        _actionSpeed = 1f;
        _actionName = string.Empty;
        _ignoreWorld = false;
    }

    public override void Clear()
    {
        _actionSpeed = 1f;
        _animator = null;
        _ignoreWorld = false;
        _actionName = string.Empty;
    }
}
