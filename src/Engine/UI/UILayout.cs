using System.Numerics;

namespace Engine;

/// <summary>
/// Screen rectangles of the UI. A root canvas's own rectangle is stretched over the screen; every rectangle
/// below it is placed through the local transforms between it and the canvas (anchors, pivots, positions,
/// scales; a rotation gives the rotated rectangle's bounds). Screen space has its origin at the top-left
/// corner with y down, as the window's pixels. Works without a window (the screen size is
/// <see cref="Screen.Width"/> by <see cref="Screen.Height"/>).
/// </summary>
public static class UILayout
{
    private readonly struct CanvasMap
    {
        public CanvasMap(Vector2 min, Vector2 max, Vector2 scale)
        {
            Min = min;
            Max = max;
            Scale = scale;
        }

        public Vector2 Min { get; }
        public Vector2 Max { get; }
        public Vector2 Scale { get; }

        public Vector2 ToScreen(Vector2 p) => new((p.X - Min.X) * Scale.X, (Max.Y - p.Y) * Scale.Y);
    }

    private static readonly List<UICanvas> Canvases = new();

    /// <summary>
    /// Adds every graphic drawn this frame to <paramref name="into"/>, first drawn first: canvases in sorting
    /// order, and inside each, parents before children and siblings in order; each graphic takes the alpha of the
    /// canvas groups above it. Inactive objects and disabled
    /// graphics are left out (with their subtrees for inactive objects). Allocates nothing.
    /// </summary>
    public static void Build(List<UIDrawItem> into) => Build(into, null);

    /// <summary>
    /// As <see cref="Build(List{UIDrawItem})"/>, and also adds the enabled renderers under the canvases to
    /// <paramref name="renderers"/>, each with its place among the graphics (drawn in the UI, not by cameras).
    /// </summary>
    public static void Build(List<UIDrawItem> into, List<UIRendererItem>? renderers)
    {
        Canvases.Clear();
        UICanvas.GetSortedCanvases(Canvases);
        _renderers = renderers;
        try
        {
            for (int i = 0; i < Canvases.Count; i++)
            {
                var canvas = Canvases[i];
                var root = canvas.RootCanvas;
                root.ApplyRootRect();
                if (!TryGetCanvasMap(root, out var map)) continue;
                _root = root;
                var m = ReferenceEquals(canvas, root) ? Matrix3x2.Identity : ChainTo(canvas.Transform, root.Transform);
                UICanvasGroup.Combine(canvas.Transform.Parent, out float alpha, out bool blocks, out _);
                Walk(canvas.Transform, m, map, canvas, into, alpha, blocks);
            }
        }
        finally
        {
            Canvases.Clear();
            _renderers = null;
            _root = null;
        }
    }

    // Where the walk puts the renderers it meets, and the root canvas they project through (set by Build).
    private static List<UIRendererItem>? _renderers;
    private static UICanvas? _root;

    private static void Walk(Transform t, Matrix3x2 m, in CanvasMap map, UICanvas canvas, List<UIDrawItem> into,
        float alpha, bool blocksRaycasts)
    {
        var so = t.SceneObject;
        for (int i = 0; i < so.ComponentCount; i++)
        {
            if (so.ComponentAt(i) is not UICanvasGroup group || !group.IsActiveAndEnabled) continue;
            if (group.IgnoreParentGroups) (alpha, blocksRaycasts) = (1f, true);
            alpha *= group.Alpha;
            blocksRaycasts &= group.BlocksRaycasts;
        }
        if (t is RectTransform rt)
        {
            bool placed = false;
            UIRect rect = default;
            Vector2 scale = default;
            for (int i = 0; i < so.ComponentCount; i++)
            {
                if (so.ComponentAt(i) is not UIGraphic g || !g.Enabled || g.IsDestroyed) continue;
                if (!placed)
                {
                    rect = ScreenRectOf(rt, m, map, out scale);
                    placed = true;
                }
                g.GroupAlpha = alpha;
                into.Add(new UIDrawItem(g, rect, scale, canvas, blocksRaycasts));
            }
        }
        if (_renderers is not null)
        {
            for (int i = 0; i < so.ComponentCount; i++)
                if (so.ComponentAt(i) is Renderer r && r.Enabled && !r.IsDestroyed)
                    _renderers.Add(new UIRendererItem(r, into.Count, _root!));
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var cso = child.SceneObject;
            if (!cso.ActiveSelf || cso.IsDestroyed) continue;
            var nested = cso.GetComponent<UICanvas>();
            // A disabled canvas hides what it holds; an overriding one is drawn in its own place in the order.
            if (nested is not null && (!nested.Enabled || nested.OverrideSorting)) continue;
            Walk(child, Local(child) * m, map, canvas, into, alpha, blocksRaycasts);
        }
    }

    private static UIRect ScreenRectOf(RectTransform rt, in Matrix3x2 m, in CanvasMap map, out Vector2 scale)
    {
        var (min, size) = rt.Rect;
        var max = min + size;
        var a = map.ToScreen(Vector2.Transform(min, m));
        var b = map.ToScreen(Vector2.Transform(new Vector2(min.X, max.Y), m));
        var c = map.ToScreen(Vector2.Transform(max, m));
        var d = map.ToScreen(Vector2.Transform(new Vector2(max.X, min.Y), m));
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        scale = new Vector2(new Vector2(m.M11, m.M12).Length() * map.Scale.X, new Vector2(m.M21, m.M22).Length() * map.Scale.Y);
        return UIRect.FromMinMax(lo, hi);
    }

    /// <summary>The transform's placement in its parent's space as a 2D matrix (row vectors).</summary>
    private static Matrix3x2 Local(Transform t)
    {
        var p = t.LocalPosition;
        var s = t.LocalScale;
        var q = t.LocalRotation;
        if (q == Quaternion.Identity) return new Matrix3x2(s.X, 0, 0, s.Y, p.X, p.Y);
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        return new Matrix3x2(x.X * s.X, x.Y * s.X, y.X * s.Y, y.Y * s.Y, p.X, p.Y);
    }

    /// <summary>From <paramref name="t"/>'s space to <paramref name="ancestor"/>'s (to the world when it is null).</summary>
    private static Matrix3x2 ChainTo(Transform t, Transform? ancestor)
    {
        var m = Matrix3x2.Identity;
        for (var x = t; x is not null && !ReferenceEquals(x, ancestor); x = x.Parent) m *= Local(x);
        return m;
    }

    private static bool TryGetCanvasMap(UICanvas root, out CanvasMap map)
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        Vector2 min, size;
        if (root.Transform is RectTransform rt) (min, size) = rt.Rect;
        else (min, size) = (Vector2.Zero, screen / root.ScaleFactor);
        if (size.X <= 0 || size.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            map = default;
            return false;
        }
        map = new CanvasMap(min, min + size, screen / size);
        return true;
    }

    /// <summary>
    /// The rectangle's place on the screen (top-left origin, y down), through its root canvas; without a
    /// canvas above it, the world box of <see cref="RectTransform.RootSize"/> is the screen. False when the
    /// canvas has no area.
    /// </summary>
    public static bool TryGetScreenRect(RectTransform rt, out UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(rt);
        UICanvas? root = null;
        for (Transform? t = rt; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<UICanvas>();
            if (c is not null && c.Enabled) root = c;
        }
        CanvasMap map;
        Matrix3x2 m;
        if (root is not null)
        {
            root.ApplyRootRect();
            if (!TryGetCanvasMap(root, out map)) { rect = default; return false; }
            m = ReferenceEquals(root.Transform, rt) ? Matrix3x2.Identity : ChainTo(rt, root.Transform);
        }
        else
        {
            var box = RectTransform.RootSize;
            if (box.X <= 0 || box.Y <= 0) { rect = default; return false; }
            map = new CanvasMap(Vector2.Zero, box, new Vector2(Screen.Width, Screen.Height) / box);
            m = ChainTo(rt, null);
        }
        rect = ScreenRectOf(rt, m, map, out _);
        return true;
    }

    /// <summary>Screen point (top-left origin) to the rectangle's own space (origin at its pivot, y up); false without a canvas area.</summary>
    public static bool ScreenPointToLocal(RectTransform rt, Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        UICanvas? root = null;
        for (Transform? t = rt; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<UICanvas>();
            if (c is not null && c.Enabled) root = c;
        }
        if (root is null || !TryGetCanvasMap(root, out var map)) return false;
        var m = ReferenceEquals(root.Transform, rt) ? Matrix3x2.Identity : ChainTo(rt, root.Transform);
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var canvasPoint = new Vector2(screenPoint.X / map.Scale.X + map.Min.X, map.Max.Y - screenPoint.Y / map.Scale.Y);
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }
}
