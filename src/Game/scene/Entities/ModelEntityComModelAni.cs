namespace Duvenor.Runtime.Presentation;

/// <summary>Drives the model's animation player; the speed it gives is action speed × world factor.</summary>
public sealed class ModelEntityComModelAni : ModelEntityComponentBase
{
    private string _actionName = string.Empty;
    private float _actionSpeed = 1f;
    private bool _ignoreWorld;
    private ModelAniBase? _modelAniBase;

    public ModelEntityComModelAni(ModelEntityBase context) : base(context) { }

    public string ActionName => _actionName;
    public float ActionSpeed => _actionSpeed;
    public ModelAniBase? Player => _modelAniBase;

    private float WorldFactor => _ignoreWorld ? 1f : Context.EntityWorldSpeed;

    public void SetAnimation(ModelAssetItem? assetItem)
    {
        _modelAniBase = assetItem?.modelAniBase;
        if (_actionName.Length == 0 || _modelAniBase is null) return;
        _modelAniBase.CurSpeed = _actionSpeed * WorldFactor;
        _modelAniBase.Play(_actionName, null, true);
    }

    public void SetActionSpeed(float value, bool ignoreWorld)
    {
        if (MathF.Abs(value - _actionSpeed) < 0.001f && !ignoreWorld) return;
        _actionSpeed = value;
        _ignoreWorld = ignoreWorld;
        if (_modelAniBase is not null) _modelAniBase.CurSpeed = value * WorldFactor;
    }

    public void SetWorldSpeed()
    {
        if (_modelAniBase is not null) _modelAniBase.CurSpeed = _actionSpeed * WorldFactor;
    }

    public void Play(string actionName, float actionSpeed, bool ignoreWorld)
    {
        _actionName = actionName ?? string.Empty;
        SetActionSpeed(actionSpeed, ignoreWorld);
        _modelAniBase?.Play(_actionName, null, true);
    }

    public void PlayTwo(string firstName, string secondName, float actionSpeed, bool ignoreWorld)
    {
        _actionName = secondName ?? string.Empty;
        SetActionSpeed(actionSpeed, ignoreWorld);
        _modelAniBase?.PlayTwo(firstName, secondName ?? string.Empty);
    }

    public void PlayByTrigger(string triggerName, float actionSpeed, bool ignoreWorld)
    {
        if (_modelAniBase is ModelAnimator3D a && a.AnimObj is { } animator) animator.SetTrigger(triggerName);
    }

    public bool IsThisAniPlaying(string aniName) =>
        _modelAniBase is ModelAnimator3D { AnimObj: { } animator } && animator.GetCurrentStateInfo(0).IsName(aniName);

    /// <summary>Forgets the action of the last holder but keeps the player of a model that stays in place.</summary>
    public void ResetAction()
    {
        _actionSpeed = 1f;
        _actionName = string.Empty;
        _ignoreWorld = false;
    }

    public override void Clear()
    {
        _actionSpeed = 1f;
        _modelAniBase = null;
        _actionName = string.Empty;
        _ignoreWorld = false;
    }
}
