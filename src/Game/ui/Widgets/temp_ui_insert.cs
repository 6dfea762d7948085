/*
 * Builds the grid once at start and again whenever isOn is set, which OnUpdate clears so that one
 * request gives one build. Each build adds GridSize × GridSize new cells and leaves earlier ones
 * in place.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Lays a square grid of copies of <see cref="Grid"/> on the ground under its object, turned by 45 degrees.</summary>
[LuaExport]
public class temp_ui_insert : Component
{
    public int GridSize = 5;
    public float insertOffset = 3f;
    public SceneObject? Grid;
    public bool isOn;

    protected override void OnStart() => Insert();

    protected override void OnUpdate()
    {
        if (!isOn) return;
        isOn = false;
        Insert();
    }

    private void Insert()
    {
        // Cells are placed in world space while the object is unrotated, then turn with it as
        // children.
        Transform.EulerAngles = Vector3.Zero;
        if (EngineObject.IsAlive(Grid))
            for (int i = 0; i < GridSize; i++)
                for (int j = 0; j < GridSize; j++)
                {
                    var cell = EngineObject.Instantiate(Grid!);
                    // The step is insertOffset + 1: with 3, cells stand at 0, 4, 8, 12 and 16.
                    cell.Transform.Position = new Vector3(insertOffset * i + i, 0, insertOffset * j + j);
                    cell.Transform.Rotation = Quaternion.Identity;
                    cell.Transform.SetParent(Transform, true);
                }
        Transform.EulerAngles = new Vector3(0, 45, 0);
    }
}
