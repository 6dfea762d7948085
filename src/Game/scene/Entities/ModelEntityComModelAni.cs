/*
 * Stores the clip name and speed and forwards them to the player of the current model, so a
 * request made while no model is bound is replayed by SetAnimation when one arrives. Clear drops
 * both the stored action and the player.
 */
namespace Duvenor.Runtime.Presentation;

/// <summary>Drives the model's animation player; the speed it gives is action speed × world factor.</summary>
public sealed class ModelEntityComModelAni : ModelEntityActionComponent
{
    private ModelAniBase? _modelAniBase;

    public ModelEntityComModelAni(ModelEntityBase context) : base(context) { }

    public ModelAniBase? Player => _modelAniBase;

    protected override void ApplySpeed(float speed)
    {
        if (_modelAniBase is not null) _modelAniBase.CurSpeed = speed;
    }

    public void SetAnimation(ModelAssetItem? assetItem)
    {
        _modelAniBase = assetItem?.modelAniBase;
        if (_actionName.Length == 0 || _modelAniBase is null) return;
        // A newly bound player has not seen the stored speed yet, so it gets it before the clip
        // starts.
        _modelAniBase.CurSpeed = _actionSpeed * WorldFactor;
        _modelAniBase.Play(_actionName, null, true);
    }

    public void Play(string actionName, float actionSpeed, bool ignoreWorld)
    {
        _actionName = actionName ?? string.Empty;
        SetActionSpeed(actionSpeed, ignoreWorld);
        _modelAniBase?.Play(_actionName, null, true);
    }

    public void PlayTwo(string firstName, string secondName, float actionSpeed, bool ignoreWorld)
    {
        // The second name is the one recorded, so a model bound later goes straight to the
        // follow-up clip.
        _actionName = secondName ?? string.Empty;
        SetActionSpeed(actionSpeed, ignoreWorld);
        _modelAniBase?.PlayTwo(firstName, secondName ?? string.Empty);
    }

    public void PlayByTrigger(string triggerName, float actionSpeed, bool ignoreWorld)
    {
        // Works only for a ModelAnimator3D that has an animator. No name is recorded, so a later
        // model does not repeat the trigger.
        if (_modelAniBase is ModelAnimator3D a && a.AnimObj is { } animator) animator.SetTrigger(triggerName);
    }

    public bool IsThisAniPlaying(string aniName) =>
        _modelAniBase is ModelAnimator3D { AnimObj: { } animator } && animator.GetCurrentStateInfo(0).IsName(aniName);

    public override void Clear()
    {
        ResetAction();
        _modelAniBase = null;
    }
}
