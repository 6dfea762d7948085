using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// The one input object every touch passes through. It owns the gesture recognizer and offers each finger-down,
/// finger-up and pinch to the UI side first; what the UI does not take goes to the scene side. Drags go to the scene
/// unless the press belonged to the UI. Its object carries the two sides' managers beside it; inactive, it detects
/// no touch at all. An input object without them (one made on demand) routes nothing and says so once.
/// </summary>
public class InputDispatcher : MonoSingleton<InputDispatcher>
{
    private GestureRecognizer? _recognizer;
    private UIGestureManager? _uiGesture;
    private SceneGestureManager? _sceneGesture;
    private bool _missingLogged;

    /// <summary>False sends every touch straight to the scene side.</summary>
    public bool EnableUI { get; set; }

    public UIGestureManager? UIGesture => EngineObject.IsAlive(_uiGesture) ? _uiGesture : _uiGesture = GetComponent<UIGestureManager>();

    public SceneGestureManager? SceneGesture =>
        EngineObject.IsAlive(_sceneGesture) ? _sceneGesture : _sceneGesture = GetComponent<SceneGestureManager>();

    /// <summary>The recognizer whose events this object routes (its thresholds are settings).</summary>
    public GestureRecognizer Recognizer => _recognizer ??= new GestureRecognizer();

    protected override void OnInit()
    {
        var r = Recognizer;
        r.FingerDown += OnFingerDown;
        r.FingerUp += OnFingerUp;
        r.Drag += OnFingerDrag;
        r.Pinch += OnFingerPinch;
        _uiGesture = GetComponent<UIGestureManager>();
        _sceneGesture = GetComponent<SceneGestureManager>();
        EnableUI = true;
    }

    protected override void OnDispose() => Clear();

    // Reads the frame's input (after the engine took it in) and raises the gestures.
    protected override void OnUpdate() => _recognizer?.Update();

    /// <summary>Switches all touch input on or off (only on a change).</summary>
    public void EnableGesture(bool enable) => SceneObject.CustomSetActive(enable);

    /// <summary>Empties the scene side's four handler lists.</summary>
    public void Clear() => SceneGesture?.Clear();

    /// <summary>A keyboard camera move, to the scene side.</summary>
    public void RunKeyInputDrag(Vector3 Move) => SceneGesture?.RunKeyInputDrag(Move);

    public void OnFingerDown(FingerGesture gesture)
    {
        if (!Sides(out var ui, out var scene)) return;
        if (!EnableUI || !ui.OnFingerDown(gesture)) scene.OnFingerDown(gesture);
    }

    public void OnFingerUp(FingerGesture gesture)
    {
        if (!Sides(out var ui, out var scene)) return;
        if (!EnableUI || !ui.OnFingerUp(gesture)) scene.OnFingerUp(gesture);
    }

    public void OnFingerPinch(PinchGesture gesture)
    {
        if (!Sides(out var ui, out var scene)) return;
        if (!EnableUI || !ui.OnFingerPinch(gesture)) scene.OnFingerPinch(gesture);
    }

    public void OnFingerDrag(DragGesture gesture)
    {
        if (!Sides(out var ui, out var scene)) return;
        if (!EnableUI || !ui.isUIClickDown) scene.OnFingerDrag(gesture);
    }

    private bool Sides(out UIGestureManager ui, out SceneGestureManager scene)
    {
        ui = UIGesture!;
        scene = SceneGesture!;
        if (ui is not null && scene is not null) return true;
        if (!_missingLogged)
        {
            _missingLogged = true;
            EngineLog.Warning($"[Input] the input object '{SceneObject.Name}' lacks its {Missing(ui, scene)}: touches are not routed");
        }
        return false;
    }

    private static string Missing(UIGestureManager? ui, SceneGestureManager? scene) =>
        ui is null && scene is null ? "UI and scene gesture managers" : ui is null ? "UI gesture manager" : "scene gesture manager";
}
