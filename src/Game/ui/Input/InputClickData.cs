using System.Numerics;
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.UI;

/// <summary>
/// What a scene pick found: the pickable object's type and id, and the world point the ray hit. A record of values:
/// each handler gets its own copy. A class rather than a struct, so that a script's Reset changes the record it holds.
/// </summary>
[LuaExport]
public sealed class InputClickData
{
    /// <summary>Type a ray hit reports when the hit object is not pickable.</summary>
    public const int NothingPickable = 999;

    /// <summary>The picked object's type; <see cref="NothingPickable"/> for a hit on nothing pickable; 0 after reset.</summary>
    public int objType;

    /// <summary>The picked object's id; 0 when nothing pickable was hit.</summary>
    public int objId;

    /// <summary>The world point where the ray hit.</summary>
    public Vector3 pos;

    public InputClickData() { }

    public InputClickData(InputClickData from)
    {
        objType = from.objType;
        objId = from.objId;
        pos = from.pos;
    }

    public void Reset()
    {
        objType = 0;
        objId = 0;
        pos = Vector3.Zero;
    }

    public override string ToString() => $"type {objType} id {objId} at ({pos.X:F2}, {pos.Y:F2}, {pos.Z:F2})";
}
