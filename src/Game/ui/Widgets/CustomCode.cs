using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Gives its own rectangle the fixed size 0.25 by 1.5 when it starts.</summary>
[LuaExport]
public class CustomCode : Component
{
    public RectTransform? rectTr;

    protected override void OnStart()
    {
        rectTr = SceneObject.RectTransform;
        if (rectTr is null) return;
        rectTr.SetSizeWithCurrentAnchors(true, 0.25f);
        rectTr.SetSizeWithCurrentAnchors(false, 1.5f);
    }
}
