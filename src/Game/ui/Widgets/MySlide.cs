using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>A slider that tells the scripts when a drag begins and ends and when it is pressed.</summary>
[LuaExport]
public class MySlide : UISlider, IUIBeginDragHandler, IUIEndDragHandler
{
    public Action? onBeginDrag;
    public Action? onEndDrag;
    public Action? onPointDown;

    public void OnBeginDrag(UIPointerEventData eventData) => onBeginDrag?.Invoke();

    public void OnEndDrag(UIPointerEventData eventData) => onEndDrag?.Invoke();

    public override void OnPointerDown(UIPointerEventData eventData)
    {
        onPointDown?.Invoke();
        base.OnPointerDown(eventData);
    }

}
