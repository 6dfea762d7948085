using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// A shown unit with an id on a pooled container: shown flag, world-speed factor, position, and the model slot
/// that loads the entity's model by name through the instance pool into <see cref="root"/>.
/// </summary>
[LuaExport]
public abstract class ModelEntityBase : Component
{
    public const string MissingAssetItemLog = "取不到 ModelAssetItem 组件，请和美术沟通，模型名：";

    public Transform? root;
    public Vector3 curPos;
    public bool EntityActive { get; set; }
    public float EntityWorldSpeed { get; set; } = 1f;
    public int Id { get; set; } = 1;

    [Autowired] public IAssetPoolService? PoolService;

    protected SceneObject? _model;
    protected string _modelName = string.Empty;
    protected ModelAssetItem? _assetItem;

    public SceneObject? Model => _model;
    public string ModelName => _modelName;
    public ModelAssetItem? AssetItem => _assetItem;

    /// <summary>The transform that carries the model and the entity's scale (the container itself when the template names none).</summary>
    public Transform Root => root is not null && !root.IsDestroyed ? root : Transform;

    public void ChangeId(int newId) => Id = newId;

    /// <summary>
    /// The model point by index: the root below <paramref name="firstModelIndex"/> (and for 2 to 6 while no model
    /// item is known), 1 the model's root, 2 attack, 3 hit, 4 bottom, 5 rotation root, 6 renderer point; null past 6.
    /// </summary>
    protected Transform? ModelPoint(int index, int firstModelIndex)
    {
        if (index > 6) return null;
        if (index < firstModelIndex || _assetItem is null || _assetItem.IsDestroyed) return Root;
        return index switch
        {
            1 => _assetItem.modelRoot,
            2 => _assetItem.atkPoint,
            3 => _assetItem.hitPoint,
            4 => _assetItem.bottomPoint,
            5 => _assetItem.rotationRoot,
            _ => _assetItem.rendererPoint,
        };
    }

    /// <remarks>
    /// Compares with the object's own state as well as the stored flag: a fresh entity's flag is false while its
    /// container is active, and asking it to hide must hide it.
    /// </remarks>
    public void SetActive(bool isActive)
    {
        if (isActive == EntityActive && SceneObject.ActiveSelf == isActive) return;
        EntityActive = isActive;
        SceneObject.CustomSetActive(isActive);
    }

    public void SetEntityPos(float x, float y, float z) => SetEntityPos(new Vector3(x, y, z));

    public void SetEntityPos(Vector3 point)
    {
        curPos = point;
        Transform.Position = curPos;
    }

    public void SetEntityDir(float dirY) =>
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, dirY * (MathF.PI / 180f));

    public void SetEntityDirForwardPos(float x, float y, float z) => SetEntityDirForwardPos(new Vector3(x, y, z));

    /// <summary>Points the container's forward direction from its position to the point.</summary>
    public virtual void SetEntityDirForwardPos(Vector3 end) => LookAlong(Transform, end - Transform.Position);

    public void SetEntityDirForwardPosEx(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0;
        LookAlong(Transform, d);
    }

    public void SetEntityScale(float size) => Root.LocalScale = new Vector3(size);

    internal static void LookAlong(Transform t, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return;
        t.LookAt(t.Position + direction);
    }

    protected override void OnCreate()
    {
        CreateComponents();
        // Without a pool service the entity still works; it only cannot load models (logged when it tries).
        if (IoCRepository.Instance.Get<IAssetPoolService>() is not null) IocHelper.InjectIocContext(this);
        _modelName = string.Empty;
        Clear();
    }

    protected override void OnDestroy()
    {
        Clear();
        DisposeComponents();
    }

    /// <summary>Constructs the entity's components (once, when its component is created).</summary>
    protected abstract void CreateComponents();

    protected abstract void DisposeComponents();

    /// <summary>Hands the model back and clears every component (before the container goes back to its pool).</summary>
    public virtual void Clear()
    {
        ReleaseModel();
        _modelName = string.Empty;
    }

    /// <summary>Gives the model back to the pool (or destroys it without one) and forgets it and its item.</summary>
    protected void ReleaseModel()
    {
        if (_model is not null && !_model.IsDestroyed)
        {
            _model.CustomSetActive(false);
            Recycle(_model);
        }
        _model = null;
        // A reused container must not answer the old model's points.
        _assetItem = null;
    }

    protected void Recycle(SceneObject obj)
    {
        if (PoolService is not null) PoolService.RecyleAsset(obj);
        else EngineObject.DestroyImmediate(obj);
    }

    /// <summary>
    /// The model slot: loads <paramref name="modelName"/> into <see cref="root"/> unless it is the recorded name
    /// already. Answers false when nothing was asked for (empty or same name). <paramref name="arrived"/> runs
    /// after the model is in place with its item (null when it has none, logged).
    /// </summary>
    protected bool SetModelSlot(string? modelName, bool async, Vector3 localEuler, Action<ModelAssetItem?>? arrived)
    {
        if (string.IsNullOrEmpty(modelName) || modelName == _modelName) return false;
        if (_model is not null)
        {
            _model.CustomSetActive(false);
            Recycle(_model);
            _model = null;
        }
        _modelName = modelName;
        if (PoolService is null)
        {
            EngineLog.Error("model entity: no instance pool to load " + modelName);
            return true;
        }
        PoolService.RequestAsset(modelName, async, result =>
        {
            if (result is null) return;
            if (IsDestroyed || result is not SceneObject go || _modelName != modelName)
            {
                PoolService?.RecyleAsset(result);
                return;
            }
            if (go.GetComponent<AssetItem>() is null) go.AddComponent<AssetItem>();
            var t = go.Transform;
            t.SetParent(Root, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalEulerAngles = localEuler;
            t.LocalScale = Vector3.One;
            go.SetActive(true);
            _model = go;
            _assetItem = go.GetComponent<ModelAssetItem>();
            if (_assetItem is null) EngineLog.Error(MissingAssetItemLog + modelName);
            arrived?.Invoke(_assetItem);
        });
        return true;
    }
}
