using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Pointer input of the UI. A pointer event raycasts the laid-out graphics from the top (last drawn) down
/// and takes the first raycast target under the point; the handlers are looked up from that graphic's
/// object upwards. A press goes to the nearest down handler (or click handler), the release to that same
/// object, and a click follows when the release is over the object that took the press. The press also finds
/// the nearest drag handler; once the pointer is <see cref="DragThreshold"/> pixels from the press point that
/// object gets begin-drag, then a drag at every move, then end-drag at the release. A drag taken by another
/// object than the press's ends the press (its up handler runs) and cancels the click. The mouse is read
/// from the window by <see cref="PollMouse"/>; tests and other input sources send synthetic events through
/// <see cref="PointerDown"/>, <see cref="PointerUp"/>, <see cref="PointerMove"/> and <see cref="Click"/>.
/// Main thread only; a handler that throws is logged and the event goes on.
/// </summary>
public static class UIEventSystem
{
    public const int MaxPointers = 16;

    /// <summary>The pointer id of the mouse.</summary>
    public const int MousePointerId = 0;

    private static readonly UIPointerEventData?[] Pointers = new UIPointerEventData?[MaxPointers];
    private static readonly List<UIDrawItem> Items = new(256);
    private static Vector2 _lastMouse = new(float.NaN, float.NaN);

    /// <summary>Off: pointer events reach no UI handler (and report no hit).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Pixels a pressed pointer must move from its press point before its drag begins.</summary>
    public static float DragThreshold { get; set; } = DefaultDragThreshold;

    public const float DefaultDragThreshold = 10f;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public static double DoubleClickTime { get; set; } = 0.3;

    /// <summary>Forgets every pointer's state (a new world, tests).</summary>
    public static void Reset()
    {
        Array.Clear(Pointers);
        DragThreshold = DefaultDragThreshold;
        _lastMouse = new Vector2(float.NaN, float.NaN);
        Items.Clear();
    }

    /// <summary>The state of a pointer, or null before its first event.</summary>
    public static UIPointerEventData? GetPointer(int pointerId) =>
        (uint)pointerId < MaxPointers ? Pointers[pointerId] : null;

    private static UIPointerEventData? Pointer(int pointerId)
    {
        if ((uint)pointerId >= MaxPointers) return null;
        return Pointers[pointerId] ??= new UIPointerEventData(pointerId);
    }

    /// <summary>The topmost raycast target at a screen point, or null.</summary>
    public static UIGraphic? Raycast(Vector2 screenPoint)
    {
        Items.Clear();
        UILayout.Build(Items);
        UIGraphic? hit = null;
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            var item = Items[i];
            if (IsHit(item, screenPoint)) { hit = item.Graphic; break; }
        }
        Items.Clear();
        return hit;
    }

    /// <summary>Every raycast target at a screen point, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<UIGraphic> into)
    {
        Items.Clear();
        UILayout.Build(Items);
        for (int i = Items.Count - 1; i >= 0; i--)
            if (IsHit(Items[i], screenPoint)) into.Add(Items[i].Graphic);
        Items.Clear();
    }

    private static bool IsHit(in UIDrawItem item, Vector2 p)
    {
        var g = item.Graphic;
        if (!g.RaycastTarget || !item.Canvas.BlocksRaycasts || !item.BlocksRaycasts || !item.ScreenRect.Contains(p)) return false;
        try { return g.IsRaycastLocationValid(p, item.ScreenRect); }
        catch (Exception e)
        {
            EngineLog.Error($"{g.GetType().Name} on '{g.Name}' failed its hit test: {e}");
            return false;
        }
    }

    public static bool IsPointerOverUI(Vector2 screenPoint) => Enabled && Raycast(screenPoint) is not null;

    /// <summary>A pointer went down; true when it hit a UI graphic.</summary>
    public static bool PointerDown(Vector2 screenPoint, int pointerId = MousePointerId)
    {
        var e = MoveTo(screenPoint, pointerId, out var hit);
        if (e is null) return false;
        e.PressPosition = screenPoint;
        e.Used = false;
        e.IsPressed = true;
        e.PressRaycast = hit;
        var target = hit?.SceneObject;
        UpdateEnter(e, target);
        var handler = Execute<IUIPointerDownHandler>(target, e, static (h, d) => h.OnPointerDown(d))
                      ?? GetEventHandler<IUIPointerClickHandler>(target);
        double now = EngineTime.RealtimeSinceStartupAsDouble;
        if (handler is not null && ReferenceEquals(handler, e.PointerPress) && now - e.ClickTime < DoubleClickTime) e.ClickCount++;
        else e.ClickCount = 1;
        e.PointerPress = handler;
        e.PointerDrag = GetEventHandler<IUIDragHandler>(target);
        e.IsDragging = false;
        e.EligibleForClick = true;
        return hit is not null;
    }

    /// <summary>A pointer went up; true when it was over a UI graphic.</summary>
    public static bool PointerUp(Vector2 screenPoint, int pointerId = MousePointerId)
    {
        var e = MoveTo(screenPoint, pointerId, out var hit);
        if (e is null) return false;
        e.Used = false;
        // The release point may be the first to pass the threshold: such a drag begins and ends here.
        ProcessDrag(e);
        var press = e.PointerPress;
        bool wasPressed = e.IsPressed;
        e.IsPressed = false;
        if (wasPressed && press is not null && !press.IsDestroyed)
        {
            ExecuteOn<IUIPointerUpHandler>(press, e, static (h, d) => h.OnPointerUp(d));
            var clickHandler = GetEventHandler<IUIPointerClickHandler>(hit?.SceneObject);
            if (e.EligibleForClick && ReferenceEquals(clickHandler, press))
            {
                e.ClickTime = EngineTime.RealtimeSinceStartupAsDouble;
                ExecuteOn<IUIPointerClickHandler>(press, e, static (h, d) => h.OnPointerClick(d));
            }
        }
        var drag = e.PointerDrag;
        if (wasPressed && e.IsDragging && drag is not null && !drag.IsDestroyed)
            ExecuteOn<IUIEndDragHandler>(drag, e, static (h, d) => h.OnEndDrag(d));
        e.IsDragging = false;
        e.PointerDrag = null;
        // The press is over; keep the object for the double-click count.
        e.PressRaycast = null;
        UpdateEnter(e, hit?.SceneObject);
        return hit is not null;
    }

    /// <summary>A pointer moved (enter and exit handlers follow it).</summary>
    public static void PointerMove(Vector2 screenPoint, int pointerId = MousePointerId)
    {
        var e = MoveTo(screenPoint, pointerId, out var hit);
        if (e is null) return;
        UpdateEnter(e, hit?.SceneObject);
        ProcessDrag(e);
    }

    /// <summary>Begins the press's drag once it passed the threshold, then reports each move to it.</summary>
    private static void ProcessDrag(UIPointerEventData e)
    {
        var drag = e.PointerDrag;
        if (!e.IsPressed || drag is null) return;
        if (drag.IsDestroyed)
        {
            e.PointerDrag = null;
            e.IsDragging = false;
            return;
        }
        if (!e.IsDragging)
        {
            if ((e.Position - e.PressPosition).Length() < DragThreshold) return;
            e.IsDragging = true;
            ExecuteOn<IUIBeginDragHandler>(drag, e, static (h, d) => h.OnBeginDrag(d));
            var press = e.PointerPress;
            if (press is not null && !ReferenceEquals(press, drag))
            {
                // Another object drags (a list under its buttons): the press ends here and clicks no more.
                if (!press.IsDestroyed) ExecuteOn<IUIPointerUpHandler>(press, e, static (h, d) => h.OnPointerUp(d));
                e.EligibleForClick = false;
                e.PointerPress = null;
            }
        }
        else if (e.Delta == Vector2.Zero) return;
        ExecuteOn<IUIDragHandler>(drag, e, static (h, d) => h.OnDrag(d));
    }

    /// <summary>
    /// Moves the pointer's state to the point, with the graphic now under it; null (and no hit) while
    /// events are off or for an id out of range.
    /// </summary>
    private static UIPointerEventData? MoveTo(Vector2 screenPoint, int pointerId, out UIGraphic? hit)
    {
        hit = null;
        if (!Enabled) return null;
        var e = Pointer(pointerId);
        if (e is null) return null;
        hit = Raycast(screenPoint);
        e.Delta = screenPoint - e.Position;
        e.Position = screenPoint;
        e.CurrentRaycast = hit;
        return e;
    }

    /// <summary>A press and a release at one point.</summary>
    public static bool Click(Vector2 screenPoint, int pointerId = MousePointerId)
    {
        bool hit = PointerDown(screenPoint, pointerId);
        PointerUp(screenPoint, pointerId);
        return hit;
    }

    /// <summary>Reads the mouse of the window (nothing without one): moves, then the frame's left presses and releases.</summary>
    public static void PollMouse()
    {
        if (!Enabled || !Raylib.IsWindowReady()) return;
        // The frame's pointer: the window's mouse, or where a synthetic move put it.
        var p = EngineInput.PointerPosition;
        if (p != _lastMouse)
        {
            _lastMouse = p;
            PointerMove(p);
        }
        // The frame's queued presses and releases, in order: a click quicker than a frame still counts.
        foreach (var e in EngineInput.PointerEvents)
        {
            if (e.Kind == PointerEventKind.Down) PointerDown(e.Position);
            else PointerUp(e.Position);
        }
    }

    private static void UpdateEnter(UIPointerEventData e, SceneObject? target)
    {
        var enter = GetEventHandler<IUIPointerEnterHandler>(target);
        var old = e.PointerEnter;
        if (ReferenceEquals(enter, old) && (old is null || !old.IsDestroyed)) return;
        e.PointerEnter = enter;
        if (old is not null && !old.IsDestroyed) ExecuteOn<IUIPointerExitHandler>(old, e, static (h, d) => h.OnPointerExit(d));
        if (enter is not null) ExecuteOn<IUIPointerEnterHandler>(enter, e, static (h, d) => h.OnPointerEnter(d));
    }

    /// <summary>The nearest object, from <paramref name="start"/> upwards, with an enabled component handling T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        if (start is null || start.IsDestroyed) return null;
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    private static bool HasHandler<T>(SceneObject so) where T : class
    {
        for (int i = 0; i < so.ComponentCount; i++)
        {
            var c = so.ComponentAt(i);
            if (c is T && c.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>
    /// Runs the event on the nearest object from <paramref name="start"/> upwards that handles T (bubbling to the
    /// ancestors); answers that object, or null when none handles it.
    /// </summary>
    public static SceneObject? Execute<T>(SceneObject? start, UIPointerEventData e, Action<T, UIPointerEventData> call) where T : class
    {
        var so = GetEventHandler<T>(start);
        if (so is not null) ExecuteOn(so, e, call);
        return so;
    }

    /// <summary>
    /// Runs the event on this object's own enabled T components only (not its ancestors'); answers whether one ran.
    /// A handler that throws is logged and the others still run.
    /// </summary>
    public static bool ExecuteOn<T>(SceneObject so, UIPointerEventData e, Action<T, UIPointerEventData> call) where T : class
    {
        ArgumentNullException.ThrowIfNull(so);
        if (so.IsDestroyed) return false;
        bool ran = false;
        for (int i = 0; i < so.ComponentCount; i++)
        {
            var c = so.ComponentAt(i);
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            ran = true;
            try { call(handler, e); }
            catch (Exception ex) { EngineLog.Error($"{c.GetType().Name} on '{c.Name}' failed a pointer event: {ex}"); }
        }
        return ran;
    }
}
