using System.Numerics;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Click, double click, press, release, long press and repeated hold reports of the UI element it sits on.
/// A click is never delayed: a second click within <see cref="TimeBetween2Click"/> of the last single click is a
/// double click when a double-click handler is there. A press held <see cref="LongPressTime"/> becomes a long press,
/// then reports a hold every <see cref="LongPressHoldInterval"/>; both are checked once a frame. All times are the
/// engine's real-time clock. With <see cref="PassClickEvent"/> a click also reaches the element beneath.
/// </summary>
public class ClickListener : CustomEventBase, IUIPointerClickHandler, IUIPointerDownHandler, IUIPointerUpHandler
{
    public const float TimeBetween2Click = 0.5f;

    public BaseEventDelegate? onClick;
    public BaseEventDelegate? onDoubleClick;
    public BaseEventDelegate? onPointerDown;
    public BaseEventDelegate? onPointerUp;
    public LongPressDelegate? onLongPressHold;
    public LongPressDelegate? onLongPressDown;
    public LongPressDelegate? onLongPressUp;

    private bool m_bIsPointerDown;
    private bool m_bIsLongPress;
    private float m_fDownTime;
    private float m_fLastDownTime;
    private float laseClickTime;

    public float LongPressTime = 0.6f;
    public float LongPressHoldInterval = 0.2f;

    public bool PassClickEvent { get; set; }

    /// <summary>Whether a press is held.</summary>
    public bool IsPointerDown => m_bIsPointerDown;

    /// <summary>Whether the held (or the last) press became a long press.</summary>
    public bool IsLongPress => m_bIsLongPress;

    private static float Now => EngineTime.RealtimeSinceStartup;

    public virtual void OnPointerClick(UIPointerEventData eventData)
    {
        float now = Now;
        if (now - laseClickTime < TimeBetween2Click && onDoubleClick is not null)
        {
            // The single click that opened the window stays the reference: a third quick click doubles again.
            onDoubleClick(Transform, eventData);
            if (PassClickEvent) PassClick(eventData);
            return;
        }
        onClick?.Invoke(Transform, eventData);
        if (PassClickEvent) PassClick(eventData);
        laseClickTime = Now;
    }

    public virtual void OnPointerDown(UIPointerEventData eventData)
    {
        m_bIsPointerDown = true;
        m_bIsLongPress = false;
        m_fDownTime = Now;
        onPointerDown?.Invoke(Transform, eventData);
    }

    public virtual void OnPointerUp(UIPointerEventData eventData)
    {
        onPointerUp?.Invoke(Transform, eventData);
        if (m_bIsLongPress && onLongPressUp is not null) onLongPressUp(Transform, Now - m_fDownTime);
        m_fDownTime = 0;
        m_bIsPointerDown = false;
    }

    protected override void OnUpdate()
    {
        if (!m_bIsPointerDown) return;
        float now = Now;
        if (!m_bIsLongPress && now - m_fDownTime >= LongPressTime)
        {
            m_bIsLongPress = true;
            m_fLastDownTime = m_fDownTime;
            onLongPressDown?.Invoke(Transform, now - m_fDownTime);
        }
        if (m_bIsLongPress && onLongPressHold is not null && now - m_fLastDownTime >= LongPressHoldInterval)
        {
            onLongPressHold(Transform, now - m_fLastDownTime);
            m_fLastDownTime = Now;
        }
    }

    /// <summary>
    /// Disabling ends a held press quietly: no release and no long press are reported, and enabling again waits
    /// for a new press (a press left standing would report a long press at once, timed from start-up).
    /// </summary>
    protected override void OnDisable()
    {
        m_fDownTime = 0;
        m_bIsPointerDown = false;
        m_bIsLongPress = false;
    }

    protected override void OnDestroy() => RemoveAllListener();

    /// <summary>Empties every handler list and forgets the press and click times; the two settings stay.</summary>
    public void RemoveAllListener()
    {
        laseClickTime = 0;
        m_fDownTime = 0;
        m_fLastDownTime = 0;
        PassClickEvent = false;
        onClick = onDoubleClick = onPointerDown = onPointerUp = null;
        onLongPressHold = onLongPressDown = onLongPressUp = null;
        m_bIsPointerDown = false;
        m_bIsLongPress = false;
    }

    private void PassClick(UIPointerEventData eventData) =>
        PassEvent<IUIPointerClickHandler>(eventData, static (h, d) => h.OnPointerClick(d));

    /// <summary>
    /// Hands the event to the element beneath this one at the pointer, on that element's own handlers only. This
    /// element is under the pointer itself or through a child of it (a listener on a bare parent); the element
    /// beneath is the first hit below that lies outside it, and on the lowest element nothing runs. Never back to
    /// this listener: through a child the event would bubble up to it and pass again without end. When this
    /// element is not under the pointer at all, the top hit gets the event, bubbling upwards.
    /// </summary>
    protected void PassEvent<T>(UIPointerEventData eventData, Action<T, UIPointerEventData> call) where T : class
    {
        var hits = new List<UIGraphic>();
        UIEventSystem.RaycastAll(eventData.Position, hits);
        if (hits.Count == 0) return;
        int own = -1;
        for (int i = 0; i < hits.Count && own < 0; i++)
            if (IsWithinThis(hits[i].SceneObject)) own = i;
        if (own < 0)
        {
            var target = UIEventSystem.GetEventHandler<T>(hits[0].SceneObject);
            if (target is not null && !ReferenceEquals(target, SceneObject)) UIEventSystem.ExecuteOn(target, eventData, call);
            return;
        }
        for (int i = own + 1; i < hits.Count; i++)
        {
            if (IsWithinThis(hits[i].SceneObject)) continue;
            UIEventSystem.ExecuteOn(hits[i].SceneObject, eventData, call);
            return;
        }
    }

    private bool IsWithinThis(SceneObject so)
    {
        for (Transform? t = so.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, SceneObject)) return true;
        return false;
    }
}
