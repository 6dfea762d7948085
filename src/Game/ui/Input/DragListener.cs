/*
 * Forwards the engine's begin, move and end drag callbacks to delegate fields that callers fill,
 * adding its own transform to the event data; a field without handlers is skipped.
 */
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Begin-drag, drag and end-drag reports of the UI element it sits on.</summary>
public class DragListener : CustomEventBase, IUIBeginDragHandler, IUIDragHandler, IUIEndDragHandler
{
    public BaseEventDelegate? onBeginDrag;
    public BaseEventDelegate? onEndDrag;
    public BaseEventDelegate? onDrag;

    public virtual void OnDrag(UIPointerEventData eventData) => onDrag?.Invoke(Transform, eventData);

    public virtual void OnBeginDrag(UIPointerEventData eventData) => onBeginDrag?.Invoke(Transform, eventData);

    public virtual void OnEndDrag(UIPointerEventData eventData) => onEndDrag?.Invoke(Transform, eventData);

    /// <summary>
    /// The component stays in place and takes new handlers afterwards.
    /// </summary>
    public void RemoveAllListener() => onBeginDrag = onEndDrag = onDrag = null;
}
