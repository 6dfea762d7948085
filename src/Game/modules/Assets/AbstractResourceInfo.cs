using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>A loaded bundle as users of the loading facade hold it: reference counting and asset loads.</summary>
[LuaExport]
public abstract class AbstractResourceInfo
{
    public abstract void Retain();

    public abstract void Release();

    /// <summary>Loads a scene-object template and answers an instance of it, which keeps the bundle in use while it lives.</summary>
    public abstract void LoadSceneObject(string assetName, ResourceLoadMethod method, Action<SceneObject?>? callback);

    /// <summary>Loads an asset of the type (any type when null); the callback receives it or null.</summary>
    public abstract void LoadAsset(string assetName, ResourceLoadMethod method, Action<EngineObject?>? callback, Type? resType = null);

    public abstract EngineObject? LoadAssetSync(string assetName, Type? resType = null);

    /// <summary>Loads an asset for an owner object, which keeps the bundle in use while it lives.</summary>
    public abstract void LoadAssetByOwner(string assetName, SceneObject? owner, ResourceLoadMethod method, Action<EngineObject?>? callback, Type? resType = null);

    public abstract void LoadAllAsset(ResourceLoadMethod method, Action<EngineObject[]?>? callback);

    public abstract void UnLoadeAsset(EngineObject? asset);

    /// <summary>
    /// Changes every time the object is recycled: a holder that noted it can tell that the object it holds now
    /// stands for another load.
    /// </summary>
    public abstract int Ticket { get; }
}
