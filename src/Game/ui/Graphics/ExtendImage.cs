using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// An image whose horizontal or vertical fill cuts a nine-slice sprite without squeezing its borders (bars with
/// shaped ends): the cut falls in the start border, the stretched middle or the end border, and only the cells
/// up to the cut are drawn. The fill always grows from the left or the bottom.
/// </summary>
[LuaExport]
public class ExtendImage : UIImage
{
    public bool m_SlicedClipMode;

    // The four vertex lines and the four UV lines of the grid, reused by every build.
    private readonly Vector2[] s_VertScratch = new Vector2[4];
    private readonly Vector2[] s_UVScratch = new Vector2[4];

    private bool CutsSliced => Type == UIImageType.Filled && FillMethod is UIFillMethod.Horizontal or UIFillMethod.Vertical
        && m_SlicedClipMode && HasBorder;

    protected override bool DrawsOwnMesh => CutsSliced || base.DrawsOwnMesh;

    protected override void OnPopulateMesh(UIVertexHelper vh)
    {
        if (!CutsSliced)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        var sprite = OverrideSprite;
        Vector4 outer = default, inner = default, padding = default, border = default;
        if (sprite is not null)
        {
            outer = sprite.OuterUV;
            inner = sprite.InnerUV;
            padding = sprite.Padding;
            border = sprite.Border;
        }
        var rect = GetPixelAdjustedRect();
        float ppu = PixelsPerUnit;
        var adjusted = GetAdjustedBorders(border / ppu, rect);
        var p = s_VertScratch;
        var u = s_UVScratch;
        p[0] = new Vector2(padding.X, padding.Y) / ppu;
        p[1] = new Vector2(adjusted.X, adjusted.Y);
        p[2] = new Vector2(rect.Width - adjusted.Z, rect.Height - adjusted.W);
        p[3] = new Vector2(rect.Width - padding.Z / ppu, rect.Height - padding.W / ppu);
        for (int i = 0; i < 4; i++) p[i] += new Vector2(rect.X, rect.Y);
        u[0] = new Vector2(outer.X, outer.Y);
        u[1] = new Vector2(inner.X, inner.Y);
        u[2] = new Vector2(inner.Z, inner.W);
        u[3] = new Vector2(outer.Z, outer.W);

        int axis = FillMethod == UIFillMethod.Horizontal ? 0 : 1;
        int cells = Cut(axis, FillAmount);
        int xCount = axis == 0 ? cells : 3, yCount = axis == 1 ? cells : 3;
        vh.Clear();
        var color = Color32.FromVector(DrawColor);
        for (int i = 0; i < xCount; i++)
            for (int j = 0; j < yCount; j++)
            {
                if (!FillCenter && i == 1 && j == 1) continue;
                vh.AddQuad(new Vector2(p[i].X, p[j].Y), new Vector2(p[i + 1].X, p[j + 1].Y), color,
                    new Vector2(u[i].X, u[j].Y), new Vector2(u[i + 1].X, u[j + 1].Y));
            }
    }

    /// <summary>Moves the grid lines of <paramref name="axis"/> to the fill's cut; answers how many cells show along it.</summary>
    private int Cut(int axis, float f)
    {
        var p = s_VertScratch;
        var u = s_UVScratch;
        float p0 = Get(p[0], axis), p1 = Get(p[1], axis), p2 = Get(p[2], axis), p3 = Get(p[3], axis);
        float length = p3 - p0;
        // A rectangle without length on the axis has nothing to cut.
        if (length == 0) return 3;
        float a = (p1 - p0) / length, b = (p2 - p1) / length;
        if (f >= a + b)
        {
            float end = (p3 - p2) / length;
            // An end part without length is fully shown.
            float cut = end == 0 ? 0f : 1f - (f - (a + b)) / end;
            Set(ref p[3], axis, p3 - (p3 - p2) * cut);
            Set(ref u[3], axis, Get(u[3], axis) - cut * (Get(u[3], axis) - Get(u[2], axis)));
            return 3;
        }
        if (f >= a)
        {
            Set(ref p[2], axis, p2 - (p2 - p1) * (1f - (f - a) / b));
            return 2;
        }
        float start = 1f - f / a;
        Set(ref p[1], axis, p1 - (p1 - p0) * start);
        Set(ref u[1], axis, Get(u[1], axis) - start * (Get(u[1], axis) - Get(u[0], axis)));
        return 1;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
