/*
 * Collects the sprite renderers under its object once, in OnCreate, and writes an assigned colour
 * to that fixed set; renderers added later are not included.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>Ground sprites that share one colour: the renderers active when the component woke.</summary>
[LuaExport]
public class GroundSplite : Component
{
    private SpriteRenderer[] _spRenderers = Array.Empty<SpriteRenderer>();
    private Vector4 _color;
    private Transform? _parent;

    protected override void OnCreate()
    {
        var list = new List<SpriteRenderer>();
        SceneObject.GetComponentsInChildren(list);
        _spRenderers = list.ToArray();
    }

    /// <summary>
    /// Reads back the last value assigned here, not what the renderers show.
    /// </summary>
    public Vector4 color
    {
        get => _color;
        set
        {
            _color = value;
            // A collected renderer may have been destroyed since, so each is checked before the
            // write.
            foreach (var r in _spRenderers)
                if (r is not null && !r.IsDestroyed) r.Color = value;
        }
    }

    public Transform? parent
    {
        get => _parent;
        set
        {
            _parent = value;
            // Keeps the world placement, so changing the parent does not make the sprites jump.
            Transform.SetParent(value, worldPositionStays: true);
        }
    }

    public void SetActive(bool bActive) => SceneObject.CustomSetActive(bActive);
}
