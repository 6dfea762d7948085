using System.Numerics;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// The UI side of the touch routing: it decides from a raycast of the UI whether a touch belongs to the UI, and
/// reports presses, releases and pinches to the scripts' handler lists. Touches on or beyond a screen edge belong
/// to the UI and are reported to nobody. Positions are screen pixels from the lower-left corner.
/// </summary>
public class UIGestureManager : Component
{
    /// <summary>Depth in front of the UI camera where the click effect replays.</summary>
    public const float ClickEffectDepth = 5f;

    /// <summary>Replayed at every UI-side press (may be empty).</summary>
    public SceneObject? _clickEffect;

    /// <summary>Places the click effect; the registry's UI camera when empty.</summary>
    public Camera? _uiCamera;

    public Action<int, float>? onPinchAction;
    public Action<Vector2>? onDownAction;
    public Action<Vector2>? onUpAction;

    /// <summary>Whether the latest press belongs to the UI.</summary>
    public bool isUIClickDown;

    // Reused by every test of a point.
    private readonly List<UIGraphic> results = new(16);

    public bool OnFingerDown(FingerGesture gesture)
    {
        var p = gesture.Position;
        if (p.X <= 0 || p.X >= Screen.Width || p.Y <= 0 || p.Y >= Screen.Height)
        {
            isUIClickDown = true;
            return true;
        }
        onDownAction?.Invoke(p);
        _showClickEffect(p);
        isUIClickDown = IsPointOverUISceneObject(p);
        return isUIClickDown;
    }

    public bool OnFingerUp(FingerGesture gesture)
    {
        onUpAction?.Invoke(gesture.Position);
        return isUIClickDown;
    }

    public bool OnFingerPinch(PinchGesture gesture)
    {
        if (!isUIClickDown) return false;
        onPinchAction?.Invoke((int)gesture.Phase, gesture.Delta);
        return true;
    }

    public bool OnFingerDrag(DragGesture gesture) => isUIClickDown;

    /// <summary>Whether any UI element that takes the pointer lies under the point (lower-left origin).</summary>
    public bool IsPointOverUISceneObject(Vector2 position)
    {
        // Pointer events switched off stand for a missing event system: every touch then belongs to the scene.
        if (!UIEventSystem.Enabled) return false;
        results.Clear();
        UIEventSystem.RaycastAll(ScreenOrigin.ToUI(position, Screen.Height), results);
        bool hit = results.Count > 0;
        results.Clear();
        return hit;
    }

    /// <summary>Moves the click effect under the point and replays it from the start.</summary>
    public void _showClickEffect(Vector2 position)
    {
        if (!EngineObject.IsAlive(_clickEffect)) return;
        if (!EngineObject.IsAlive(_uiCamera)) _uiCamera = CameraMgr.Instance.GetCameraByType(E_Camera_Def.UICamera);
        if (_uiCamera is not null)
            _clickEffect!.Transform.Position = _uiCamera.ScreenToWorldPoint(new Vector3(position.X, position.Y, ClickEffectDepth));
        _clickEffect!.SetActive(false);
        _clickEffect.SetActive(true);
    }

    public void Clear() { }
}
