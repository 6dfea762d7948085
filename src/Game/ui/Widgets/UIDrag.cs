/*
 * Moves the rectangle by keeping the distance between pointer and anchored position constant
 * through a drag. OnBeginDrag measures that distance in the parent's space as offsetPos, and each
 * OnDrag subtracts it from the new pointer position. Both need a parent RectTransform with a
 * usable screen area.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Drags its own rectangle with the pointer inside its parent, telling the scripts when it begins, moves and ends.</summary>
[LuaExport]
public class UIDrag : Component, IUIBeginDragHandler, IUIDragHandler, IUIEndDragHandler
{
    public RectTransform? rtsTrans;
    public Action? onBeginDrag;
    public Action? onDrag;
    public Action? onEndDrag;
    public Vector2 offsetPos;
    public Vector2 mousePos;

    protected override void OnStart() => rtsTrans = SceneObject.RectTransform;

    public void OnBeginDrag(UIPointerEventData eventData)
    {
        onBeginDrag?.Invoke();
        rtsTrans ??= SceneObject.RectTransform;
        // Grabbing at (120, 50) a rectangle anchored at (100, 40) stores (20, 10), so it does not
        // jump to the pointer.
        if (rtsTrans is not null && DragSpace.ScreenToLocal(rtsTrans.Parent as RectTransform, eventData.Position, out mousePos))
            offsetPos = mousePos - rtsTrans.AnchoredPosition;
    }

    public void OnDrag(UIPointerEventData eventData)
    {
        // Without a valid parent point nothing moves and onDrag is not called.
        if (rtsTrans is null || !DragSpace.ScreenToLocal(rtsTrans.Parent as RectTransform, eventData.Position, out mousePos)) return;
        rtsTrans.AnchoredPosition = mousePos - offsetPos;
        onDrag?.Invoke();
    }

    public void OnEndDrag(UIPointerEventData eventData) => onEndDrag?.Invoke();
}
