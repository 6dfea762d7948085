using System.Numerics;

namespace Engine;

/// <summary>
/// A scroll view: dragging moves its content rectangle along the allowed axes, kept so the content never leaves
/// a gap inside the view (a content smaller than the view stays at its start).
/// </summary>
public class UIScrollRect : Component, IUIBeginDragHandler, IUIDragHandler, IUIEndDragHandler
{
    public RectTransform? Content;
    public bool Horizontal = true;
    public bool Vertical = true;

    public bool Dragging { get; private set; }

    public virtual void OnBeginDrag(UIPointerEventData eventData) => Dragging = true;

    public virtual void OnDrag(UIPointerEventData eventData)
    {
        if (Content is null || Content.IsDestroyed || Transform is not RectTransform view) return;
        if (!UILayout.TryGetScreenRect(view, out var screen) || screen.Width <= 0 || screen.Height <= 0) return;
        var size = view.RectSize;
        // Screen pixels to the view's units; screen y runs down.
        var delta = new Vector2(eventData.Delta.X * size.X / screen.Width, -eventData.Delta.Y * size.Y / screen.Height);
        var p = Content.AnchoredPosition;
        if (Horizontal) p.X += delta.X;
        if (Vertical) p.Y += delta.Y;
        Content.AnchoredPosition = Clamp(p, size);
    }

    public virtual void OnEndDrag(UIPointerEventData eventData) => Dragging = false;

    private Vector2 Clamp(Vector2 p, Vector2 viewSize)
    {
        var slack = Vector2.Max(Content!.RectSize - viewSize, Vector2.Zero);
        // Content anchored at the view's top-left: x runs left (negative), y runs up (positive).
        return new Vector2(Math.Clamp(p.X, -slack.X, 0), Math.Clamp(p.Y, 0, slack.Y));
    }
}
