/*
 * Lays a tiled grid plane over the ground and moves a one-cell marker across it. CreateGrid sizes,
 * turns and places the plane, scales the marker to one cell and hides it until SetSelectRectPos
 * gives it a position. CleanGrid only deactivates the plane, so a later CreateGrid can show it
 * again.
 */
using Duvenor.Runtime.Core;
using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>A textured grid plane over the map with a one-cell selection rectangle; both objects come from the template.</summary>
[LuaExport]
public class GridDrawRect : Component
{
    public SceneObject? planeGo;
    public Transform? planeTran;
    public Material? planeMaterial;
    public SceneObject? selectRectGo;
    public Transform? selectRectTran;

    protected override void OnCreate() => Bind();

    private void Bind()
    {
        planeTran = planeGo?.Transform;
        selectRectTran = selectRectGo?.Transform;
        // The plane's own material instance, so the texture tiling stays this grid's.
        if (planeGo?.GetComponent<MeshRenderer>() is { } r) planeMaterial = r.Material;
    }

    public void CreateGrid(int rows, int columns, float gridSize, Vector3 originPos)
    {
        // Binds here when the transforms have not been fetched yet, so a call ahead of OnCreate
        // still works.
        if (planeTran is null && planeGo is not null) Bind();
        if (planeGo is { IsDestroyed: false } && !planeGo.ActiveSelf) planeGo.SetActive(true);
        if (selectRectGo is { IsDestroyed: false } && selectRectGo.ActiveSelf) selectRectGo.SetActive(false);
        if (planeTran is not null)
        {
            planeTran.LocalRotation = Euler.FromEuler(90, 45, 0);
            // Up and Right are read after the rotation is set, since they follow it. Each shift is
            // half the plane's extent: 10 rows of size 4 move it by 20.
            var pos = originPos + planeTran.Up * (columns * gridSize * 0.5f);
            pos += planeTran.Right * (rows * gridSize * 0.5f);
            planeTran.LocalPosition = pos;
            planeTran.LocalScale = new Vector3(rows * gridSize, columns * gridSize, 1);
        }
        if (selectRectTran is not null) selectRectTran.LocalScale = new Vector3(gridSize, gridSize, 1);
        planeMaterial?.SetTextureScale("_MainTex", new Vector2(rows, columns));
    }

    public void SetSelectRectPos(float x, float y, float z)
    {
        if (selectRectGo is not { IsDestroyed: false }) return;
        if (!selectRectGo.ActiveSelf) selectRectGo.SetActive(true);
        selectRectGo.Transform.Position = new Vector3(x, y, z);
    }

    public void CleanGrid()
    {
        if (planeGo is { IsDestroyed: false }) planeGo.SetActive(false);
    }
}
