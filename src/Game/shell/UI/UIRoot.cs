using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The root of the 2D UI on "GameApp/UICameraRoot/UIRoot". It finds or makes the layer "YoskUI" that the
/// publisher SDK's panels and the launch board live under.
/// </summary>
public class UIRoot : MonoSingleton<UIRoot>
{
    public const string YoskUIName = "YoskUI";
    public const string YoskUIPath = "GameApp/UICamera/UIRoot/YoskUI";
    public const int YoskUISortOrder = 30000;

    private Transform? _dezTr;

    /// <summary>The SDK-bridge layer, made once per root when the scene has none.</summary>
    public Transform GetYoskUI()
    {
        if (_dezTr is not null && _dezTr) return _dezTr;
        var found = SceneObject.Find(YoskUIPath);
        _dezTr = found is not null ? found.Transform : GameHelper.CreateUILayerRoot(YoskUIName, YoskUISortOrder).Transform;
        return _dezTr;
    }

    /// <summary>Puts every direct child of the SDK-bridge layer back at the layer's origin.</summary>
    public void FixYoskUI()
    {
        if (_dezTr is null || !_dezTr) return;
        for (int i = 0; i < _dezTr.ChildCount; i++)
        {
            var child = _dezTr.GetChild(i);
            EngineLog.Info("Direct Child Name: " + child.SceneObject.Name);
            child.LocalPosition = Vector3.Zero;
        }
    }
}

/// <summary>The root component the "Launch" scene carries.</summary>
public class OpenUIRoot : UIRoot { }
