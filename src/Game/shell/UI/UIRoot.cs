using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The singleton root of the 2D UI: it makes sure of a screen canvas and finds or makes the layer "YoskUI" that the
/// publisher SDK's panels live under. The layer is looked up where the layer helper creates it, so each new root
/// finds the one made before instead of adding another.
/// </summary>
[LuaExport]
public class UIRoot : MonoSingleton<UIRoot>
{
    public const string YoskUIName = "YoskUI";
    /// <summary>Where <see cref="GameHelper.CreateUILayerRoot"/> puts the layer (under "GameApp/UICameraRoot/UIRoot").</summary>
    public const string YoskUIPath = GameHelper.UIRootPath + "/" + YoskUIName;
    public const int YoskUISortOrder = 30000;
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    private Transform? _dezTr;

    /// <summary>The canvas on the root's own object.</summary>
    public UICanvas? Canvas { get; private set; }

    protected override void OnInit()
    {
        base.OnInit();
        Canvas = SceneObject.GetComponent<UICanvas>();
        if (Canvas is not null) return;
        Canvas = SceneObject.AddComponent<UICanvas>();
        var scaler = SceneObject.GetComponent<UICanvasScaler>() ?? SceneObject.AddComponent<UICanvasScaler>();
        scaler.ScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 1f;
    }

    /// <summary>The SDK-bridge layer, made once when the scene has none.</summary>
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
