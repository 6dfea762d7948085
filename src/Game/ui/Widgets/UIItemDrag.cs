/*
 * Sorts each drag into sideways or up-down and routes it accordingly. OnBeginDrag clears the
 * choice and measures the grab offset, and OnDrag adds up pointer movement until one axis wins,
 * then keeps that choice until the next drag begins. The existence of m_pItemClone decides what
 * moves: the copy if there is one, otherwise the item together with the scroll view. OnEndDrag
 * removes the copy.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// A list item that picks a direction once per drag: sideways drags move a copy of <see cref="NewItem"/> under the
/// pointer, up-down drags move the item and go on to the enclosing scroll view.
/// </summary>
[LuaExport]
public class UIItemDrag : Component, IUIBeginDragHandler, IUIDragHandler, IUIEndDragHandler
{
    public Action<int>? onBeginDrag;
    public Action<int>? onDrag;
    public Action<int>? onEndDrag;
    public int Index;
    public SceneObject? NewItem;
    public Transform? NewItemRoot;
    public float MinDrag = 5f;
    public bool IsScroll;
    public Vector2 dragPos;
    public Vector2 offsetPos;
    public Vector2 mousePos;
    public bool m_bIsDownUpDrag;
    public bool m_bIsLeftRightDrag;
    public RectTransform? m_pItemClone;
    public UIScrollRect? m_Scorll;
    public RectTransform? m_thisRTran;

    private bool _warnedNoScroll;

    protected override void OnStart()
    {
        if (IsScroll)
        {
            m_Scorll = SceneObject.GetComponentInParent<UIScrollRect>(includeInactive: true);
            // Without a scroll view the item drags on its own.
            if (m_Scorll is null && !_warnedNoScroll)
            {
                _warnedNoScroll = true;
                EngineLog.Warning($"UIItemDrag on '{SceneObject.Name}' scrolls but has no scroll view above it: it drags without scrolling");
            }
        }
        m_thisRTran = SceneObject.RectTransform;
    }

    /// <summary>
    /// Treats a destroyed scroll view like a missing one, so the drag handlers can simply skip it.
    /// </summary>
    private UIScrollRect? Scroll => m_Scorll is not null && !m_Scorll.IsDestroyed ? m_Scorll : null;

    private RectTransform? ParentRect => m_thisRTran?.Parent as RectTransform;

    public void OnBeginDrag(UIPointerEventData eventData)
    {
        onBeginDrag?.Invoke(Index);
        dragPos = Vector2.Zero;
        m_bIsDownUpDrag = m_bIsLeftRightDrag = false;
        // The direction is still unknown here, but the scroll view needs its begin call before any
        // OnDrag that may be passed on later.
        Scroll?.OnBeginDrag(eventData);
        if (m_thisRTran is not null && DragSpace.ScreenToLocal(ParentRect, eventData.Position, out mousePos))
            offsetPos = mousePos - m_thisRTran.AnchoredPosition;
    }

    public void OnDrag(UIPointerEventData eventData)
    {
        if (!m_bIsDownUpDrag && !m_bIsLeftRightDrag)
        {
            dragPos += eventData.Delta;
            float ax = MathF.Abs(dragPos.X), ay = MathF.Abs(dragPos.Y);
            // With MinDrag at 5, a total of (6, 2) chooses sideways and (2, -6) chooses up-down. A
            // tie such as (6, 6), or a total that is too small, stays undecided: nothing moves and
            // onDrag is not called.
            if (ax > ay && ax > MinDrag) m_bIsLeftRightDrag = true;
            else if (ay > ax && ay > MinDrag) m_bIsDownUpDrag = true;
            else return;
        }
        // The pointer in the parent's space less the grab offset, or zero when the parent gives no
        // usable point.
        var p = DragSpace.ScreenToLocal(ParentRect, eventData.Position, out mousePos) ? mousePos - offsetPos : Vector2.Zero;
        // Made on the first sideways step only. If NewItem is missing, no copy appears and the
        // branch below moves the item itself.
        if (m_bIsLeftRightDrag && m_pItemClone is null) MakeCopy(p);
        if (m_pItemClone is not null) m_pItemClone.AnchoredPosition = p;
        else
        {
            Scroll?.OnDrag(eventData);
            if (m_thisRTran is not null) m_thisRTran.AnchoredPosition = p;
        }
        onDrag?.Invoke(Index);
    }

    private void MakeCopy(Vector2 at)
    {
        if (!EngineObject.IsAlive(NewItem)) return;
        var copy = EngineObject.Instantiate(NewItem!);
        copy.SetActive(true);
        if (NewItemRoot is not null && !NewItemRoot.IsDestroyed) copy.Transform.SetParent(NewItemRoot, false);
        copy.Transform.LocalScale = Vector3.One;
        if (copy.RectTransform is not { } rt) return;
        // Centre anchors and pivot make the anchored position count from the middle of the copy's
        // parent, whatever the template's own anchors were.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = at;
        m_pItemClone = rt;
    }

    public void OnEndDrag(UIPointerEventData eventData)
    {
        // Runs before the copy is destroyed, so the callback can still read where it was dropped.
        onEndDrag?.Invoke(Index);
        Scroll?.OnEndDrag(eventData);
        if (m_pItemClone is not null && !m_pItemClone.IsDestroyed) EngineObject.Destroy(m_pItemClone.SceneObject);
        m_pItemClone = null;
    }

    protected override void OnDestroy()
    {
        onBeginDrag = onDrag = onEndDrag = null;
        NewItem = null;
        NewItemRoot = null;
        m_Scorll = null;
        m_pItemClone = null;
    }
}
