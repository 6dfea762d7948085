using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>An image that takes pointer hits only inside the 2D polygon collider on its object (irregular buttons).</summary>
[LuaExport]
public class UIPolygonCollider2DImage : UIImage
{
    private PolygonCollider2D? _polygon;

    public PolygonCollider2D? Polygon
    {
        get
        {
            if (_polygon is null || _polygon.IsDestroyed) _polygon = SceneObject.GetComponent<PolygonCollider2D>();
            return _polygon;
        }
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, in UIRect screenRect)
    {
        var polygon = Polygon;
        if (polygon is null) return false;
        return polygon.OverlapPoint(ScreenToLocalPoint(screenPoint, screenRect));
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _polygon = null;
    }
}
