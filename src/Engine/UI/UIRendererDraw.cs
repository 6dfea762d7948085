using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Draws a renderer placed under a canvas (a particle effect in a panel) in the UI's pass: its world space is
/// projected through the root canvas onto the screen, its particles face the canvas, and it draws without the
/// depth test, over what the UI drew before it. Its materials' (and property block's) stencil test reads what the
/// masks drawn before it left in the stencil buffer.
/// </summary>
internal static class UIRendererDraw
{
    // Depth is not tested in the UI; this only keeps the canvas's depth range inside the clip volume.
    private const float DepthScale = 1e-5f;
    private const float EyeDistance = 10000f;

    public static void Draw(in UIRendererItem item)
    {
        var r = item.Renderer;
        if (r.IsDestroyed || !r.Enabled || !r.CanDraw) return;
        var rootT = item.Root.Transform;
        if (!TryRootRect(item.Root, out var min, out var size)) return;
        if (!Matrix4x4.Invert(rootT.LocalToWorldMatrix, out var worldToRoot)) return;
        var forward = rootT.Forward;
        if (!SceneRenderer.MeshToDraw(r, rootT.Right, rootT.Up, rootT.Position - forward * EyeDistance, out var mesh, out var world, out var block))
            return;
        int subs = mesh.SubMeshCount;
        int draws = SceneRenderer.MaterialDraws(r, subs);
        if (draws == 0) return;
        var projection = new Matrix4x4(
            2f / size.X, 0, 0, 0,
            0, 2f / size.Y, 0, 0,
            0, 0, DepthScale, 0,
            -2f * min.X / size.X - 1f, -2f * min.Y / size.Y - 1f, 0, 1);
        UIDraw.BeginForeignDraw();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(worldToRoot));
        GpuDraw.BeginPass();
        Rlgl.DisableDepthTest();
        try
        {
            var fallback = r.FallbackMaterial;
            for (int s = 0; s < draws; s++)
            {
                var mat = r.MaterialAt(s) ?? fallback;
                if (mat is null || mat.IsDestroyed) continue;
                GpuDraw.Draw(mesh, Math.Min(s, subs - 1), mat, world, block);
            }
        }
        finally
        {
            GpuDraw.EndPass();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
        }
    }

    private static bool TryRootRect(UICanvas root, out Vector2 min, out Vector2 size)
    {
        if (root.Transform is RectTransform rt) (min, size) = rt.Rect;
        else (min, size) = (Vector2.Zero, new Vector2(Screen.Width, Screen.Height) / root.ScaleFactor);
        return size.X > 0 && size.Y > 0;
    }
}
