using System.Numerics;
using Duvenor.Runtime.UI;
using Engine;

namespace Duvenor.Runtime.Shell;

// The hole mask of tutorials.
public static partial class LuaHelper
{
    /// <summary>
    /// Sets the whole area and the hole of the <see cref="HoleMesh"/> on the object (canvas units) and has its mesh
    /// rebuilt. The object must carry one: without it the call fails.
    /// </summary>
    public static void SetHoleMesh(Transform trans, Vector2 fullMin, Vector2 fullMax, Vector2 holeMin, Vector2 holeMax)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var mesh = trans.SceneObject.GetComponent<HoleMesh>()
                   ?? throw new InvalidOperationException($"'{trans.SceneObject.Name}' carries no HoleMesh");
        mesh.Refresh(fullMin, fullMax, holeMin, holeMax);
    }
}
