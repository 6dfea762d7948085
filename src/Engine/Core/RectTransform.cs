using System.Numerics;

namespace Engine;

/// <summary>
/// The layout rectangle of a UI object: anchors (fractions of the parent rectangle), pivot, anchored
/// position and size delta, as in common UI layout systems. Offsets are derived, and so is the local
/// position: its x and y are the anchor reference point (the anchors' box, interpolated at the pivot) plus
/// the anchored position, so setting either one moves the other. A rectangle whose parent is not a
/// rectangle lies in a box of <see cref="RootSize"/> with its origin at the box's lower-left corner.
/// </summary>
public sealed class RectTransform : Transform
{
    private float _z;

    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReferencePoint + AnchoredPosition;
            return new Vector3(p.X, p.Y, _z);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReferencePoint;
            _z = value.Z;
        }
    }

    /// <summary>Where the anchored position is measured from, in the parent's space.</summary>
    private Vector2 AnchorReferencePoint
    {
        get
        {
            var ps = ParentSize;
            var parentPivot = Parent is RectTransform pr ? pr.Pivot : Vector2.Zero;
            var anchorAtPivot = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return (anchorAtPivot - parentPivot) * ps;
        }
    }

    /// <summary>The rectangle in its own space: origin at the pivot (min corner, size).</summary>
    public (Vector2 min, Vector2 size) Rect
    {
        get
        {
            var size = RectSize;
            return (-size * Pivot, size);
        }
    }

    /// <summary>Writes the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var (min, size) = Rect;
        var max = min + size;
        corners[0] = TransformPoint(new Vector3(min.X, min.Y, 0));
        corners[1] = TransformPoint(new Vector3(min.X, max.Y, 0));
        corners[2] = TransformPoint(new Vector3(max.X, max.Y, 0));
        corners[3] = TransformPoint(new Vector3(max.X, min.Y, 0));
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Size of the parent's rectangle; a root rectangle takes <see cref="RootSize"/>.</summary>
    public static Vector2 RootSize { get; set; } = new(1280, 720);

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    private Vector2 ParentSize => Parent is RectTransform p ? p.RectSize : RootSize;

    /// <summary>The rectangle's size after anchoring in its parent.</summary>
    public Vector2 RectSize => (AnchorMax - AnchorMin) * ParentSize + SizeDelta;

    /// <summary>The rectangle in its parent's space, origin at the parent's pivot (x, y, width, height).</summary>
    public (Vector2 min, Vector2 size) LocalRect
    {
        get
        {
            var ps = ParentSize;
            var parentPivot = Parent is RectTransform p ? p.Pivot : Vector2.Zero;
            var anchorMinPos = (AnchorMin - parentPivot) * ps;
            var anchorMaxPos = (AnchorMax - parentPivot) * ps;
            var min = anchorMinPos + OffsetMin;
            var max = anchorMaxPos + OffsetMax;
            return (min, max - min);
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var ps = ParentSize;
        var sd = SizeDelta;
        if (horizontal) sd.X = size - (AnchorMax.X - AnchorMin.X) * ps.X;
        else sd.Y = size - (AnchorMax.Y - AnchorMin.Y) * ps.Y;
        SizeDelta = sd;
    }

    /// <summary>
    /// Places the rectangle <paramref name="inset"/> units inside one edge of its parent with <paramref name="size"/>
    /// along that edge's axis: both anchors of the axis go to that edge.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool fromEnd = edge is RectEdge.Top or RectEdge.Right;
        float anchor = fromEnd ? 1 : 0;
        var min = AnchorMin;
        var max = AnchorMax;
        var sd = SizeDelta;
        var pos = AnchoredPosition;
        float pivot = axis == 0 ? Pivot.X : Pivot.Y;
        float at = fromEnd ? -inset - size * (1 - pivot) : inset + size * pivot;
        if (axis == 0) { min.X = max.X = anchor; sd.X = size; pos.X = at; }
        else { min.Y = max.Y = anchor; sd.Y = size; pos.Y = at; }
        AnchorMin = min;
        AnchorMax = max;
        SizeDelta = sd;
        AnchoredPosition = pos;
    }

    internal void CopyRectFrom(RectTransform s)
    {
        AnchorMin = s.AnchorMin; AnchorMax = s.AnchorMax; Pivot = s.Pivot;
        AnchoredPosition = s.AnchoredPosition; SizeDelta = s.SizeDelta;
    }
}

public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum RectEdge
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
