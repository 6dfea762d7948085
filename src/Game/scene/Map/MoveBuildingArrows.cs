/*
 * Shows, hides and moves the arrow group; Show also spaces the arrows to fit the building's
 * footprint.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>The four arrows around a building that the player is moving.</summary>
[LuaExport]
public class MoveBuildingArrows : Component
{
    public SceneObject? _root;
    public Transform? _left, _right, _up, _down;

    public void Show(int rows, int columns, float size)
    {
        _root.CustomSetActive(true);
        // Half the footprint's extent, drawn in to 90 percent: 2 rows of size 4 give 3.6, 3
        // columns give 5.4. An arrow that is not assigned is skipped.
        float e = rows * size * 0.5f * 0.9f;
        float c = columns * size * 0.5f * 0.9f;
        if (_left is not null) _left.LocalPosition = new Vector3(-e, e, 0);
        if (_right is not null) _right.LocalPosition = new Vector3(c, -c, 0);
        if (_up is not null) _up.LocalPosition = new Vector3(e, 0, e);
        if (_down is not null) _down.LocalPosition = new Vector3(-c, 0, -c);
    }

    public void Hide() => _root.CustomSetActive(false);

    public void UpdatePos(float x, float z) => Transform.Position = new Vector3(x, 0, z);
}
