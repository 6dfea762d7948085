/*
 * Rewrites a UI graphic's triangles so that part of an image fills its whole rectangle. ModifyMesh
 * copies the mesh into one shared vertex list, lets a routine chosen by image type edit that list
 * in place, then writes it back. Simple and Sliced first press the drawing into the lower-left
 * part and then call Mirror for the reflected copies, an order that matters because Mirror
 * reflects about the rectangle's centre. Tiled leaves positions alone and turns texture
 * coordinates instead.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Draws an image into half (or a quarter) of its rectangle and adds mirrored copies, so symmetric art needs only
/// half (or a quarter) of its pixels; a tiled image shows every other tile reflected instead.
/// </summary>
[LuaExport]
public class UIGraphicMirror : UIBaseMeshEffect
{
    public enum MirrorType
    {
        Horizontal = 0,
        Vertical = 1,
        Quarter = 2,
    }

    // Closer corners than this make a triangle degenerate.
    private const float DegenerateSquared = 9.9999994e-11f;

    /// <summary>
    /// Writing this field directly does not request a mesh rebuild; the mirrorType property does.
    /// </summary>
    public MirrorType m_MirrorType = MirrorType.Horizontal;
    private RectTransform? m_RectTransform;
    /// <summary>
    /// Scratch list holding three vertices per triangle. It is filled and emptied within one
    /// ModifyMesh call, so nothing carries over between rebuilds.
    /// </summary>
    private readonly List<UIVertex> uIVertices = new();

    public MirrorType mirrorType
    {
        get => m_MirrorType;
        set
        {
            if (m_MirrorType == value) return;
            m_MirrorType = value;
            graphic?.SetVerticesDirty();
        }
    }

    public RectTransform? rectTransform => m_RectTransform ??= SceneObject.RectTransform;

    private bool MirrorsX => m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;
    private bool MirrorsY => m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;

    /// <summary>The sprite's size, doubled along the mirrored axes, with the anchors closed.</summary>
    public void SetNativeSize()
    {
        // Only an image with a sprite and a RectTransform has a native size here; anything else is
        // left as it is.
        if (graphic is not UIImage image || image.OverrideSprite is not { } sprite || rectTransform is not { } rt) return;
        // With both anchors at the same point, SizeDelta is the size itself rather than a
        // difference from the parent's size. A 64 by 32 sprite at 1 pixel per unit becomes 128 by
        // 64 for Quarter.
        rt.AnchorMax = rt.AnchorMin;
        var size = sprite.Size / image.PixelsPerUnit;
        if (MirrorsX) size.X *= 2;
        if (MirrorsY) size.Y *= 2;
        rt.SizeDelta = size;
        image.SetVerticesDirty();
    }

    public override void ModifyMesh(UIVertexHelper vh)
    {
        if (!IsActive() || graphic is not { } g) return;
        vh.GetUIVertexStream(uIVertices);
        int count = uIVertices.Count;
        var rect = g.GetPixelAdjustedRect();
        if (g is UIImage image)
        {
            // An image type without a case here passes through with its triangles unedited.
            switch (image.Type)
            {
                case UIImageType.Tiled: Tiled(image, rect); break;
                case UIImageType.Sliced: Sliced(image, rect, count); break;
                case UIImageType.Simple: Simple(rect, count); break;
            }
        }
        else Simple(rect, count);
        // The list already holds the whole mesh, so the old triangles must go before the edited
        // ones are added, or both would be drawn.
        vh.Clear();
        vh.AddUIVertexTriangleStream(uIVertices);
        uIVertices.Clear();
    }

    private void Simple(UIRect rect, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var v = uIVertices[i];
            // Halves the distance to the lower-left edge: with rect.X 0 and width 100, x 100 moves
            // to 50 and x 0 stays.
            if (MirrorsX) v.position.X = (v.position.X + rect.X) * 0.5f;
            if (MirrorsY) v.position.Y = (v.position.Y + rect.Y) * 0.5f;
            uIVertices[i] = v;
        }
        Mirror(rect);
    }

    private void Mirror(UIRect rect)
    {
        // Taken before copies are added, so the first loop reads only source vertices and does not
        // chase its own additions.
        int count = uIVertices.Count;
        uIVertices.Capacity = Math.Max(uIVertices.Capacity, m_MirrorType == MirrorType.Quarter ? count * 4 : count * 2);
        var centre = rect.Center;
        if (MirrorsX)
            for (int i = 0; i < count; i++)
            {
                var v = uIVertices[i];
                // Reflects about the centre: with the centre at 50, x 10 lands on 90 and x 50
                // stays, so the halves meet without a gap.
                v.position.X = 2 * centre.X - v.position.X;
                uIVertices.Add(v);
            }
        if (MirrorsY)
        {
            // Counted again so that Quarter also reflects the horizontal copies: 6 vertices become
            // 12 above and 24 here.
            int all = uIVertices.Count;
            for (int i = 0; i < all; i++)
            {
                var v = uIVertices[i];
                v.position.Y = 2 * centre.Y - v.position.Y;
                uIVertices.Add(v);
            }
        }
    }

    private void Sliced(UIImage image, UIRect rect, int count)
    {
        if (!image.HasBorder)
        {
            Simple(rect, count);
            return;
        }
        var border = UIImage.GetAdjustedBorders(image.OverrideSprite!.Border / image.PixelsPerUnit, rect);
        var centre = rect.Center;
        for (int i = 0; i < count; i++)
        {
            var v = uIVertices[i];
            // Distances from the rectangle's lower-left edges, so the outcome does not depend on the pivot.
            if (MirrorsX) v.position.X = Squeeze(v.position.X, rect.X, rect.Width, centre.X, border.X);
            if (MirrorsY) v.position.Y = Squeeze(v.position.Y, rect.Y, rect.Height, centre.Y, border.Y);
            uIVertices[i] = v;
        }
        // Squeezing can flatten slices to no width or height. They are dropped before mirroring,
        // so they are not copied as well.
        DropDegenerate();
        Mirror(rect);
    }

    /// <summary>
    /// Moves one coordinate of a sliced mesh into the lower half. With min 0, size 100 and border
    /// 20, x 10 stays, 80 goes to 40 and 100 to 50. With border 60 the border alone passes the
    /// centre, so 60 and 100 both stop at 50.
    /// </summary>
    private static float Squeeze(float x, float min, float size, float centre, float border)
    {
        if (border > size * 0.5f && x >= centre) return centre;
        if (x - min >= border) return (x + min) * 0.5f;
        return x;
    }

    private void DropDegenerate()
    {
        int triangles = uIVertices.Count / 3;
        int t = 0;
        while (t < triangles)
        {
            var a = uIVertices[t * 3].position;
            var b = uIVertices[t * 3 + 1].position;
            var c = uIVertices[t * 3 + 2].position;
            if (Vector3.DistanceSquared(a, b) < DegenerateSquared || Vector3.DistanceSquared(b, c) < DegenerateSquared
                || Vector3.DistanceSquared(a, c) < DegenerateSquared)
            {
                int last = triangles - 1;
                // Fills the gap with the last triangle instead of shifting the list, so triangle
                // order may change. If this is the last triangle, it is copied onto itself and
                // then removed.
                for (int k = 0; k < 3; k++) uIVertices[t * 3 + k] = uIVertices[last * 3 + k];
                uIVertices.RemoveRange(last * 3, 3);
                triangles--;
                continue; // the moved triangle is tested in its place
            }
            t++;
        }
    }

    private void Tiled(UIImage image, UIRect rect)
    {
        var sprite = image.OverrideSprite;
        if (sprite is null) return;
        var tile = sprite.Size / image.PixelsPerUnit;
        var inner = sprite.InnerUV;
        for (int t = 0; t + 2 < uIVertices.Count; t += 3)
        {
            var a = uIVertices[t].position;
            var b = uIVertices[t + 1].position;
            var c = uIVertices[t + 2].position;
            bool flipU = false, flipV = false;
            if (MirrorsX)
            {
                // The middle of the triangle's extent tells its tile, since corners on a tile
                // border belong to two tiles. Both triangles of a quad span the same extent and so
                // turn together.
                float mid = (MathF.Max(a.X, MathF.Max(b.X, c.X)) + MathF.Min(a.X, MathF.Min(b.X, c.X))) * 0.5f;
                // Odd tiles counted from the left are turned: with rect.X 0 and tiles 40 wide, a
                // middle of 60 gives index 1 and flips, while 20 gives 0 and does not.
                flipU = (int)MathF.Floor((mid - rect.X) / tile.X) % 2 == 1;
            }
            if (MirrorsY)
            {
                float mid = (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + MathF.Min(a.Y, MathF.Min(b.Y, c.Y))) * 0.5f;
                flipV = (int)MathF.Floor((mid - rect.Y) / tile.Y) % 2 == 1;
            }
            if (!flipU && !flipV) continue;
            for (int k = 0; k < 3; k++)
            {
                var v = uIVertices[t + k];
                // Reflects u within the sprite's inner range: for 0.2 to 0.8, a u of 0.3 becomes
                // 0.7.
                if (flipU) v.uv0 = new Vector4(inner.X + inner.Z - v.uv0.X, v.uv0.Y, 0, 0);
                if (flipV) v.uv0 = new Vector4(v.uv0.X, inner.Y + inner.W - v.uv0.Y, 0, 0);
                uIVertices[t + k] = v;
            }
        }
    }
}
