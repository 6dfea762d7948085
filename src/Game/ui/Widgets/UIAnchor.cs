using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Stops pointer presses, releases, exits and clicks at its object; holds anchoring settings for the scripts.</summary>
[LuaExport]
public class UIAnchor : UINode, IUIPointerDownHandler, IUIPointerUpHandler, IUIPointerExitHandler, IUIPointerClickHandler
{
    public UIAnchorHelper.Alignment alignment;
    public UIAnchorHelper.AlignmentMirror alignmentMirror;
    public Vector2 offset;

    public virtual void OnPointerDown(UIPointerEventData eventData) { }
    public virtual void OnPointerUp(UIPointerEventData eventData) { }
    public virtual void OnPointerExit(UIPointerEventData eventData) { }
    public virtual void OnPointerClick(UIPointerEventData eventData) { }
}
