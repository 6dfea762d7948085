using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Calls back when the primary pointer goes down outside a watched rectangle (closing pop-ups).</summary>
[LuaExport]
public class UIClickOutside : Component
{
    public Action? m_ClickOutsideCallback;
    public RectTransform? m_TargetTrans;

    public void Init(RectTransform? rectTransform, Action? clickOutSideCB)
    {
        m_TargetTrans = rectTransform;
        m_ClickOutsideCallback = clickOutSideCB;
    }

    protected override void OnUpdate()
    {
        if (m_TargetTrans is null || m_TargetTrans.IsDestroyed) return;
        var events = EngineInput.PointerEvents;
        for (int i = 0; i < events.Length; i++)
        {
            if (events[i].Kind != PointerEventKind.Down) continue;
            // Once per frame, for the first press.
            if (!UILayout.TryGetScreenRect(m_TargetTrans, out var rect) || !rect.Contains(events[i].Position))
                m_ClickOutsideCallback?.Invoke();
            return;
        }
    }
}
