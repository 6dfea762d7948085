/*
 * Stores the requested state name and speed separately from the animator, so a state asked for
 * before the model has loaded still starts once SetAnimation binds that model's animator. Play
 * stores first and then forwards; speeds reach the animator through ApplySpeed, which the base
 * class calls.
 */
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>Drives a model's plain animator by state name (buildings).</summary>
public sealed class ModelEntityComAnimation : ModelEntityActionComponent
{
    private Animator? _animator;

    public ModelEntityComAnimation(ModelEntityBase context) : base(context) { }

    public Animator? Animator => _animator;

    protected override void ApplySpeed(float speed)
    {
        if (_animator is not null) _animator.Speed = speed;
    }

    public void SetAnimation(ModelAssetItem? assetItem)
    {
        _animator = assetItem?.modelAnimator;
        // Starts the remembered state from its beginning on layer 0; without an animator the name
        // stays stored for the next model.
        if (_actionName.Length > 0 && _animator is not null) _animator.Play(_actionName, 0, 0f);
    }

    public void Play(string actionName, float actionSpeed, bool ignoreWorld)
    {
        _actionName = actionName ?? string.Empty;
        SetActionSpeed(actionSpeed, ignoreWorld);
        if (_animator is not null && _actionName.Length > 0) _animator.Play(_actionName, 0, 0f);
    }

    public override void Clear()
    {
        ResetAction();
        _animator = null;
    }
}
