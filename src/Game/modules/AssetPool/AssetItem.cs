using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// The pool's tag on handed-out scene objects: when somebody else destroys the object, the pool forgets it.
/// Users add one to an instance that has none.
/// </summary>
[LuaExport]
public class AssetItem : Component
{
    public string name = string.Empty;
    public int poolId;
    /// <summary>The scripts' own id of the object.</summary>
    public int itemId;
    /// <summary>Set once the quality logic has applied its shadow settings to the object.</summary>
    public bool shadowFlag;

    protected override void OnDestroy()
    {
        AssetPoolModule.assetPoolModule?.DeleteByOutSide(SceneObject);
    }
}
