using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>The range disc of a building.</summary>
[LuaExport]
public class BuildingScope : Component
{
    public Transform? _root;

    /// <summary>The disc spans <paramref name="dis"/> units; its height scale is 0.</summary>
    public void SetScale(int dis)
    {
        if (_root is not null) _root.LocalScale = new Vector3(dis, 0, dis);
    }
}
