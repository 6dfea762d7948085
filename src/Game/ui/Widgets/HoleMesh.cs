using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Covers an area except for a rectangular hole, and lets pointer presses through only inside the hole: a frame of
/// four quads around the hole in the graphic's colour, with fixed texture coordinates (the hole's edges at 0.25 and
/// 0.75, so a texture keeps its frame in the outer quarter on each side). The corners are canvas units in the
/// graphic's own space; the click rule reads screen points from the lower-left corner divided by the canvas's scale,
/// so the two agree when the graphic's origin sits at the screen's lower-left corner.
/// </summary>
[LuaExport]
public class HoleMesh : UIGraphic
{
    public Vector2 FullMin;
    public Vector2 FullMax;
    public Vector2 HoleMin;
    public Vector2 HoleMax;

    /// <summary>Stores the four corners and has the mesh rebuilt before the next draw.</summary>
    public void Refresh(Vector2 fullMin, Vector2 fullMax, Vector2 holeMin, Vector2 holeMax)
    {
        FullMin = fullMin;
        FullMax = fullMax;
        HoleMin = holeMin;
        HoleMax = holeMax;
        SetVerticesDirty();
    }

    protected override bool DrawsOwnMesh => true;

    protected override void OnPopulateMesh(UIVertexHelper vh) => CreateHoleMesh(vh);

    private void CreateHoleMesh(UIVertexHelper vh)
    {
        vh.Clear();
        var c = Color32.FromVector(Color);
        // Pinwheel around the hole: left strip up to the hole's top, top strip to the hole's right, right strip
        // down to the hole's bottom, bottom strip back to the hole's left.
        Quad(vh, c, (FullMin.X, FullMin.Y, 0, 0), (FullMin.X, HoleMax.Y, 0, 0.75f), (HoleMin.X, HoleMax.Y, 0.25f, 0.75f), (HoleMin.X, FullMin.Y, 0.25f, 0));
        Quad(vh, c, (FullMin.X, FullMax.Y, 0, 1), (HoleMax.X, FullMax.Y, 0.75f, 1), (HoleMax.X, HoleMax.Y, 0.75f, 0.75f), (FullMin.X, HoleMax.Y, 0, 0.75f));
        Quad(vh, c, (FullMax.X, FullMax.Y, 1, 1), (FullMax.X, HoleMin.Y, 1, 0.25f), (HoleMax.X, HoleMin.Y, 0.75f, 0.25f), (HoleMax.X, FullMax.Y, 0.75f, 1));
        Quad(vh, c, (FullMax.X, FullMin.Y, 1, 0), (HoleMin.X, FullMin.Y, 0.25f, 0), (HoleMin.X, HoleMin.Y, 0.25f, 0.25f), (FullMax.X, HoleMin.Y, 1, 0.25f));
    }

    private static void Quad(UIVertexHelper vh, Color32 c,
        (float x, float y, float u, float v) a, (float x, float y, float u, float v) b,
        (float x, float y, float u, float v) d, (float x, float y, float u, float v) e)
    {
        int first = vh.currentVertCount;
        vh.AddVert(new Vector3(a.x, a.y, 0), c, new Vector4(a.u, a.v, 0, 0));
        vh.AddVert(new Vector3(b.x, b.y, 0), c, new Vector4(b.u, b.v, 0, 0));
        vh.AddVert(new Vector3(d.x, d.y, 0), c, new Vector4(d.u, d.v, 0, 0));
        vh.AddVert(new Vector3(e.x, e.y, 0), c, new Vector4(e.u, e.v, 0, 0));
        vh.AddTriangle(first, first + 1, first + 2);
        vh.AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>
    /// Refused (the press passes to what lies below) exactly inside the hole, its left and bottom edges excluded and
    /// its right and top edges included, when also strictly inside the whole area; accepted everywhere else.
    /// </summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, in UIRect screenRect)
    {
        float scale = Canvas?.ScaleFactor ?? 1f;
        if (!(scale > 0)) scale = 1f;
        var p = ScreenOrigin.ToGesture(screenPoint, Screen.Height) / scale;
        bool inFull = FullMin.X < p.X && p.X < FullMax.X && FullMin.Y < p.Y && p.Y < FullMax.Y;
        bool inHole = HoleMin.X < p.X && p.X <= HoleMax.X && HoleMin.Y < p.Y && p.Y <= HoleMax.Y;
        return !(inFull && inHole);
    }
}
