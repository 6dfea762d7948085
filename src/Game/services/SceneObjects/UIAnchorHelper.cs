using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Places a popup rectangle beside an anchor rectangle inside the visible screen area: by one of nine
/// alignments, optionally mirrored, flipped to the other side when it would leave the screen and then pushed
/// inside. Rectangles and bounds are in the canvas's space with the origin at the canvas centre.
/// </summary>
[LuaExport]
public static class UIAnchorHelper
{
    [LuaExport(Name = "UIAnchorHelper_Alignment")]
    public enum Alignment { TopLeft = 0, TopCenter = 1, TopRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, BottomLeft = 6, BottomCenter = 7, BottomRight = 8 }

    [LuaExport(Name = "UIAnchorHelper_AlignmentMirror")]
    public enum AlignmentMirror { None = 0, Mirror_X = 1, Mirror_Y = 2 }

    /// <summary>The screen in canvas units, centred on the origin.</summary>
    public static UIRect GetScreenRect(UICanvasScaler canvaScaler)
    {
        int w = Screen.Width, h = Screen.Height;
        float s = canvaScaler.MatchWidthOrHeight == 1f ? canvaScaler.ReferenceResolution.Y / h : canvaScaler.ReferenceResolution.X / w;
        return new UIRect(s * (-w / 2), s * (-h / 2), s * w, s * h);
    }

    /// <summary>
    /// The screen in the canvas units of the object's scaler; a canvas without one keeps its own scale factor
    /// (one unit a pixel unless it says otherwise).
    /// </summary>
    public static UIRect GetScreenRectCom(Component com)
    {
        var scaler = com.SceneObject.GetComponent<UICanvasScaler>();
        if (scaler is not null) return GetScreenRect(scaler);
        float s = 1f / (com.SceneObject.GetComponent<UICanvas>()?.ScaleFactor ?? 1f);
        int w = Screen.Width, h = Screen.Height;
        return new UIRect(s * (-w / 2), s * (-h / 2), s * w, s * h);
    }

    /// <summary>The offset of a rectangle of half sizes (x, y) for the alignment; the mirror flips one axis.</summary>
    public static Vector2 GetAlignmentOffset(float x, float y, Alignment alignment, AlignmentMirror mirror, bool isAnchor)
    {
        if (mirror is not (AlignmentMirror.None or AlignmentMirror.Mirror_X or AlignmentMirror.Mirror_Y)) return Vector2.Zero;
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float ox = col switch { 0 => x, 2 => -x, _ => 0 };
        float oy = row switch { 0 => -y, 2 => y, _ => 0 };
        if (mirror == AlignmentMirror.Mirror_X && !isAnchor && row != 1) ox = -ox;
        if (mirror == AlignmentMirror.Mirror_Y && isAnchor && col != 1) oy = -oy;
        return new Vector2(ox, oy);
    }

    /// <summary>The bounds of the rectangle and its active child rectangles in the canvas's space.</summary>
    public static Bounds GetBoundsInCanvas(RectTransform rect, Transform canvas, bool withChildren)
    {
        var toCanvas = canvas.WorldToLocalMatrix;
        Span<Vector3> corners = stackalloc Vector3[4];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Add(RectTransform r, Span<Vector3> c, ref Vector3 mn, ref Vector3 mx)
        {
            r.GetWorldCorners(c);
            for (int i = 0; i < 4; i++)
            {
                var p = Vector3.Transform(c[i], toCanvas);
                mn = Vector3.Min(mn, p);
                mx = Vector3.Max(mx, p);
            }
        }
        Add(rect, corners, ref min, ref max);
        if (withChildren)
        {
            var list = new List<RectTransform>();
            rect.SceneObject.GetComponentsInChildren(list, false);
            foreach (var r in list)
                if (!ReferenceEquals(r, rect)) Add(r, corners, ref min, ref max);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    public static void AnchorTo(RectTransform rectTran, RectTransform? anchor, Component canvas, Alignment alignment, AlignmentMirror mirror, Vector2 offset, bool ignoreChild)
    {
        if (!EngineObject.IsAlive(anchor) || ReferenceEquals(anchor, rectTran)) return;
        var target = GetBoundsInCanvas(rectTran, canvas.Transform, true);
        var anchorBounds = GetBoundsInCanvas(anchor!, canvas.Transform, true);
        if (ignoreChild)
        {
            target = new Bounds(target.Center, new Vector3(rectTran.RectSize, 0));
            anchorBounds = new Bounds(anchorBounds.Center, new Vector3(anchor!.RectSize, 0));
        }
        var t = GetAlignmentOffset(target.Extents.X, target.Extents.Y, alignment, mirror, false);
        var a = GetAlignmentOffset(anchorBounds.Extents.X, anchorBounds.Extents.Y, alignment, mirror, true);
        var ext = new Vector2(target.Extents.X, target.Extents.Y);
        var center = new Vector2(anchorBounds.Center.X, anchorBounds.Center.Y);
        rectTran.AnchoredPosition = offset + center - a - t + ext * (2 * rectTran.Pivot - Vector2.One);
    }

    /// <summary>The alignment that keeps the bounds on screen; correct is set when the row had to change.</summary>
    public static Alignment CorrectAlignment(Bounds bounds, UIRect area, Alignment alignment, out bool correct)
    {
        correct = false;
        int row = (int)alignment / 3, col = (int)alignment % 3;
        var h = alignment;
        if (area.X > bounds.Min.X) h = (Alignment)(row * 3 + 2);
        else if (bounds.Max.X > area.Width / 2) h = (Alignment)(row * 3);
        if (area.Y > bounds.Min.Y)
        {
            correct = true;
            return (Alignment)col;
        }
        if (bounds.Max.Y > area.Height / 2)
        {
            correct = true;
            return (Alignment)(6 + col);
        }
        return h;
    }

    /// <summary>How far the bounds must move to lie inside the area.</summary>
    public static Vector2 CheckBoundsInArea(Bounds bounds, UIRect area)
    {
        float dx = 0, dy = 0;
        if (bounds.Min.X < area.X) dx = area.X - bounds.Min.X;
        else if (bounds.Max.X > area.Width / 2) dx = -(bounds.Max.X - area.Width / 2);
        if (bounds.Min.Y < area.Y) dy = area.Y - bounds.Min.Y;
        else if (bounds.Max.Y > area.Height / 2) dy = -(bounds.Max.Y - area.Height / 2);
        return new Vector2(dx, dy);
    }

    public static void SetUIInsideArea(RectTransform target, UIRect area, Component canvas) =>
        target.AnchoredPosition += CheckBoundsInArea(GetBoundsInCanvas(target, canvas.Transform, true), area);

    public static Alignment AnchorToCorrect(RectTransform target, RectTransform anchor, Component canvas, Alignment alignment, AlignmentMirror mirror, Vector2 offset, bool ignoreChild)
    {
        AnchorTo(target, anchor, canvas, alignment, mirror, offset, ignoreChild);
        var screen = GetScreenRectCom(canvas);
        var used = CorrectAlignment(GetBoundsInCanvas(target, canvas.Transform, true), screen, alignment, out bool correct);
        if (used != alignment)
        {
            var flipped = correct ? new Vector2(offset.X, -offset.Y) : new Vector2(-offset.X, offset.Y);
            AnchorTo(target, anchor, canvas, used, mirror, flipped, ignoreChild);
            SetUIInsideArea(target, screen, canvas);
        }
        return used;
    }

    public static void AnchorToCorrectEx(RectTransform target, RectTransform anchor, Component canvas, Alignment alignment, AlignmentMirror mirror, Vector2 offset)
    {
        AnchorTo(target, anchor, canvas, alignment, mirror, offset, false);
        SetUIInsideArea(target, GetScreenRectCom(canvas), canvas);
    }

    public static Vector2 GetUIAreaDeltaEX(RectTransform target, Component canvas) =>
        CheckBoundsInArea(GetBoundsInCanvas(target, canvas.Transform, true), GetScreenRectCom(canvas));

    public static Bounds GetBounds(RectTransform rt) => new(rt.LocalPosition, new Vector3(rt.RectSize, 0));
}
