using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Hud;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// A self-loading raw image drawn as a filled circle (round portraits and icons): a fan of
/// <see cref="segements"/> triangles around the pivot, its radius set by the rectangle's width.
/// </summary>
[LuaExport]
public class UIDynamicCircleRawImage : UIDynamicRawImage
{
    public int segements = 30;

    protected override bool DrawsOwnMesh => true;

    protected override void OnPopulateMesh(UIVertexHelper vh)
    {
        vh.Clear();
        var texture = Texture;
        if (texture is null) return;
        // Fewer than one segment has no rim to close: one segment it is.
        int segments = Math.Max(1, segements);
        var rect = GetPixelAdjustedRect();
        var uvScale = Vector2.One; // texel size times texture size
        var c = Color32.FromVector(DrawColor);
        var uvRect = UvRect;
        var uvCentre = new Vector2(uvScale.X * (uvRect.X + uvRect.Width * 0.5f), uvScale.Y * (uvRect.Y + uvRect.Height * 0.5f));
        vh.AddVert(Vector3.Zero, c, uvCentre);
        float radius = (RectTransform?.Pivot.X ?? 0.5f) * rect.Width;
        float step = 2f * MathF.PI / segments;
        for (int k = 0; k < segments; k++)
        {
            float a = k * step;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            vh.AddVert(new Vector3(radius * cos, radius * sin, 0), c,
                new Vector2(uvCentre.X + uvScale.X * cos * uvRect.Width / 2f, uvCentre.Y + uvScale.Y * sin * uvRect.Height / 2f));
        }
        for (int k = 1; k < segments; k++) vh.AddTriangle(k, 0, k + 1);
        vh.AddTriangle(segments, 0, 1);
    }
}
