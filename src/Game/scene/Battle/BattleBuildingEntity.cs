using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// A battle building: a pooled container with a model (turned 45 degrees inside it), an optional effect on the
/// model, a plain animator, wall joints and a rotation root that turns toward a point.
/// </summary>
[LuaExport]
public sealed class BattleBuildingEntity : ModelEntityBase
{
    private static readonly Vector3 ModelEuler = new(0, 45, 0);

    private ModelEntityComAnimation _comAni = null!;
    private SceneObject? _modelEffect;
    private string _modelEffectName = string.Empty;

    public ModelEntityComAnimation ComAni => _comAni;
    public SceneObject? ModelEffect => _modelEffect;
    public string ModelEffectName => _modelEffectName;

    protected override void CreateComponents()
    {
        _comAni = new ModelEntityComAnimation(this);
        _modelEffectName = string.Empty;
    }

    protected override void DisposeComponents() => _comAni?.Dispose();

    public void Init(int id, string modelName, string effectName, float size, bool isActive, float worldSpeed, Action? resLoadCb)
    {
        _comAni.ResetAction();
        Id = id;
        EntityWorldSpeed = worldSpeed;
        SetActive(isActive);
        SetEntityScale(size);
        SetModel(modelName, effectName, resLoadCb);
    }

    /// <remarks>
    /// When the model asked for is the one in place, its effect step and <paramref name="resLoadCb"/> still run:
    /// a script that waits for the callback would otherwise wait for ever on a reused container.
    /// </remarks>
    public void SetModel(string modelName, string effectName, Action? resLoadCb)
    {
        if (string.IsNullOrEmpty(modelName)) return;
        if (modelName == _modelName)
        {
            if (_model is not null && !_model.IsDestroyed)
            {
                SetBuildingEffect(effectName);
                resLoadCb?.Invoke();
            }
            return;
        }
        SetModelSlot(modelName, async: false, ModelEuler, item =>
        {
            if (item is not null) _comAni.SetAnimation(item);
            SetBuildingEffect(effectName);
            resLoadCb?.Invoke();
        });
    }

    /// <remarks>
    /// Naming the effect that is shown keeps it (re-parented under the current model) instead of handing it back
    /// and then refusing the same name, which left the building without its effect.
    /// </remarks>
    public void SetBuildingEffect(string? effectName)
    {
        if (!string.IsNullOrEmpty(effectName) && effectName == _modelEffectName && _modelEffect is not null && !_modelEffect.IsDestroyed)
        {
            if (_model is not null && !_model.IsDestroyed) AttachEffect(_modelEffect);
            return;
        }
        if (_modelEffect is not null)
        {
            if (!_modelEffect.IsDestroyed)
            {
                _modelEffect.CustomSetActive(false);
                Recycle(_modelEffect);
            }
            _modelEffect = null;
        }
        if (string.IsNullOrEmpty(effectName)) return;
        _modelEffectName = effectName;
        PoolService?.RequestAsset(effectName, false, result =>
        {
            if (result is null) return;
            if (IsDestroyed || result is not SceneObject go || _modelEffectName != effectName || _model is null || _model.IsDestroyed)
            {
                PoolService?.RecyleAsset(result);
                return;
            }
            if (go.GetComponent<AssetItem>() is null) go.AddComponent<AssetItem>();
            _modelEffect = go;
            AttachEffect(go);
        });
    }

    private void AttachEffect(SceneObject effect)
    {
        effect.Transform.SetParent(_model!.Transform, false);
        EngineExtension.SetLocalPositionZero(effect.Transform);
        EngineExtension.SetLocalScaleOne(effect.Transform);
        EngineExtension.SetLocalRotationOne(effect.Transform);
        effect.SetActive(true);
    }

    /// <summary>Turns the model's rotation root (not the container) toward the point.</summary>
    public override void SetEntityDirForwardPos(Vector3 end)
    {
        var rr = _assetItem?.rotationRoot;
        if (_assetItem is null || _assetItem.IsDestroyed || rr is null || rr.IsDestroyed) return;
        LookAlong(rr, end - rr.Position);
    }

    public void SetWallVisible(bool right, bool forward)
    {
        var wall = _model?.GetComponent<Wall>();
        if (wall is null) return;
        wall.SetJointVisible(Wall.WallJointDirection.Right, right);
        wall.SetJointVisible(Wall.WallJointDirection.Forward, forward);
    }

    /// <summary>0, negative or no model item yet: the root; 1 the model's root; 2 to 6 its points; others null.</summary>
    public Transform? GetModelPoint(int index) => ModelPoint(index, 1);

    public void SetWorldSpeed(float value)
    {
        if (MathF.Abs(value - EntityWorldSpeed) < 0.01f) return;
        EntityWorldSpeed = value;
        _comAni.SetWorldSpeed();
    }

    public void SetActionSpeed(float value, bool ignoreWorld) => _comAni.SetActionSpeed(value, ignoreWorld);

    public void Play(string actionName, float actionSpeed, bool ignoreWorld) => _comAni.Play(actionName, actionSpeed, ignoreWorld);

    public void SetEntityHidden(bool hidden) => throw new NotImplementedException("hiding a building is not supported");

    public override void Clear()
    {
        base.Clear();
        if (_modelEffect is not null && !_modelEffect.IsDestroyed)
        {
            _modelEffect.CustomSetActive(false);
            Recycle(_modelEffect);
        }
        _modelEffect = null;
        _modelEffectName = string.Empty;
        _comAni?.Clear();
    }
}
