using System.Numerics;

namespace Engine;

/// <summary>What one pointer (the mouse, a touch) is doing, handed to the pointer handlers. Reused per pointer.</summary>
public sealed class UIPointerEventData
{
    internal UIPointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    /// <summary>Screen position (top-left origin, y down).</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>The graphic under the pointer at this event, or null.</summary>
    public UIGraphic? CurrentRaycast { get; internal set; }

    /// <summary>The graphic the press hit, or null.</summary>
    public UIGraphic? PressRaycast { get; internal set; }

    /// <summary>The object whose handler took the press (the click goes to it), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object whose enter handler is under the pointer, or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>Set by a handler to tell later code the event was dealt with.</summary>
    public bool Used { get; set; }

    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }

    /// <summary>The object whose drag handler the press found (it gets the drag once it starts), or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>Whether the press has moved past the drag threshold and its drag is running.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Whether the release still counts as a click (a drag handed to another object cancels it).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The movement since the press, in screen pixels.</summary>
    public Vector2 TotalDelta => Position - PressPosition;
}

public interface IUIPointerDownHandler { void OnPointerDown(UIPointerEventData eventData); }
public interface IUIPointerUpHandler { void OnPointerUp(UIPointerEventData eventData); }
public interface IUIPointerClickHandler { void OnPointerClick(UIPointerEventData eventData); }
public interface IUIPointerEnterHandler { void OnPointerEnter(UIPointerEventData eventData); }
public interface IUIPointerExitHandler { void OnPointerExit(UIPointerEventData eventData); }
public interface IUIBeginDragHandler { void OnBeginDrag(UIPointerEventData eventData); }
public interface IUIDragHandler { void OnDrag(UIPointerEventData eventData); }
public interface IUIEndDragHandler { void OnEndDrag(UIPointerEventData eventData); }
