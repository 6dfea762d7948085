using System.Numerics;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' helpers for layer roots and pooled scene objects.</summary>
public static partial class LuaHelper
{
    /// <summary>An empty object at the origin of the persistent world root "WorldObjs", unrotated and unscaled.</summary>
    public static SceneObject CreateLayerRoot(string name) => CreateLayerRoot(name, GameHelper.WorldObjs.Transform);

    /// <summary>An empty object under <paramref name="parent"/> (a root when null) at its origin, unrotated and unscaled.</summary>
    public static SceneObject CreateLayerRoot(string name, Transform? parent)
    {
        var go = new SceneObject(name ?? string.Empty);
        var t = go.Transform;
        if (parent is not null && !parent.IsDestroyed) t.SetParent(parent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        return go;
    }

    /// <summary>
    /// A pooled instance of the named asset, activated and tagged with <paramref name="objId"/>, for the callback;
    /// without a callback it goes straight back to the pool. The callback gets null when nothing usable comes.
    /// </summary>
    public static void RequestSceneObject(string name, bool bAsync, Action<SceneObject?>? callback, int objId)
    {
        var pool = IoCRepository.Instance.Get<IAssetPoolService>();
        if (pool is null)
        {
            callback?.Invoke(null);
            return;
        }
        pool.RequestAsset(name, bAsync, result =>
        {
            if (result is not SceneObject go || go.IsDestroyed)
            {
                callback?.Invoke(null);
                return;
            }
            if (!go.ActiveSelf) go.SetActive(true);
            var item = go.GetComponent<AssetItem>() ?? go.AddComponent<AssetItem>();
            item.itemId = objId;
            if (callback is null) RecyleSceneObject(go);
            else callback(go);
        });
    }

    /// <summary>Hides the object and hands it back to the pool; nothing for null.</summary>
    public static void RecyleSceneObject(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.ActiveSelf) obj.SetActive(false);
        IoCRepository.Instance.Get<IAssetPoolService>()?.RecyleAsset(obj);
    }
}
