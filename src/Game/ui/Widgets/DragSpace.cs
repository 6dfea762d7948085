using System.Numerics;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Screen points in a parent rectangle's own space, for the drag behaviours.</summary>
internal static class DragSpace
{
    /// <summary>The screen point (top-left origin) in the space of <paramref name="rect"/> (y up, pivot at 0).</summary>
    public static bool ScreenToLocal(RectTransform? rect, Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (rect is null || rect.IsDestroyed || !UILayout.TryGetScreenRect(rect, out var screen) || screen.Width <= 0 || screen.Height <= 0) return false;
        var size = rect.RectSize;
        var min = -size * rect.Pivot;
        local = new Vector2(min.X + (screenPoint.X - screen.X) * size.X / screen.Width, min.Y + size.Y - (screenPoint.Y - screen.Y) * size.Y / screen.Height);
        return true;
    }
}
