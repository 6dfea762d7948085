using System.Numerics;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// The scene side of the touch routing: picks pickable objects along the camera's ray, drags over the ground
/// plane y = 0 and pinches, reporting to the scripts' handler lists. A drag that started on a picked press
/// swallows the release after it; a running pinch swallows drags and releases. Positions are screen pixels from
/// the lower-left corner.
/// </summary>
public class SceneGestureManager : Component
{
    /// <summary>How far a pick reaches.</summary>
    public const float PickDistance = 1500f;

    /// <summary>Pinch updates reach the scene scaled by this.</summary>
    public const float PinchScale = 0.03f;

    public const float KeyMoveX = 0.07f;
    public const float KeyMoveZ = 0.1f;

    public Action<InputClickData>? onDownAction;
    public Action<InputClickData>? onUpAction;
    public Action<int, Vector2, Vector3>? onDragAction;
    public Action<int, float>? onPinchAction;

    private Vector2 _dragDelta;
    private bool _bDown;
    private bool _bDisableUp;
    private bool _bDrag;
    private bool _pinching;
    private int _sceneLayerMask;
    private readonly InputClickData _clickData = new();
    private Camera? _mainCamera;
    private Quaternion _mainQuaternion = Quaternion.Identity;
    private bool _awake;

    /// <summary>The ground point where the running drag started.</summary>
    public Vector3 LastPos;

    /// <summary>Projects onto the ground; the registry's scene camera when left empty.</summary>
    public Camera? SceneCamera;

    /// <summary>The ground plane (normal up through the origin).</summary>
    public static readonly Plane aPlane = new(Vector3.UnitY, 0f);

    public bool IsDragging => _bDrag;
    public bool IsPinching => _pinching;
    public Vector2 DragDelta => _dragDelta;
    /// <summary>A copy of the latest pick.</summary>
    public InputClickData ClickData => new(_clickData);

    // Wakes before the first frame, so placement set right after the component was added (a template's) counts.
    protected override void OnStart() => Wake();

    private void Wake()
    {
        if (_awake) return;
        _awake = true;
        _sceneLayerMask = Layers.Mask("Default", "Building", "3DObject");
        if (!EngineObject.IsAlive(SceneCamera)) SceneCamera = CameraMgr.Instance.GetCameraByType(E_Camera_Def.SceneCamera);
        // Keyboard moves keep the camera's turn at this moment; later turns do not change them.
        if (SceneCamera is not null) _mainQuaternion = Euler.FromEuler(SceneCamera.Transform.EulerAngles);
    }

    public void OnFingerDown(FingerGesture gesture)
    {
        Wake();
        _bDown = _get3DWorldPos(gesture.Position);
        if (_bDown) onDownAction?.Invoke(new InputClickData(_clickData));
    }

    public void OnFingerUp(FingerGesture gesture)
    {
        Wake();
        if (_bDisableUp || _pinching)
        {
            _bDisableUp = false;
            return;
        }
        // The click is for whatever lies under the finger at release, whatever the press picked.
        if (_get3DWorldPos(gesture.Position)) onUpAction?.Invoke(new InputClickData(_clickData));
    }

    public void OnFingerDrag(DragGesture gesture)
    {
        Wake();
        if (_pinching) return;
        switch (gesture.Phase)
        {
            case GesturePhase.Started:
                if (!_bDown) return;
                _bDisableUp = true;
                _bDrag = true;
                ScreenToWorldPoint(gesture.StartPosition, out LastPos);
                _dragDelta = Vector2.Zero;
                onDragAction?.Invoke((int)GesturePhase.Started, Vector2.Zero, LastPos);
                break;
            case GesturePhase.Updated:
                if (!_bDrag || gesture.DeltaMove == Vector2.Zero) return;
                if (!ScreenToWorldPoint(gesture.Position, out var g)) return;
                // Measured from the point grabbed at the start through the camera as it is now: a handler that
                // moves the camera against each delta keeps that point under the finger.
                _dragDelta = new Vector2(g.X - LastPos.X, g.Z - LastPos.Z);
                onDragAction?.Invoke((int)GesturePhase.Updated, _dragDelta, g);
                break;
            case GesturePhase.Ended:
                if (!_bDrag) return;
                _bDrag = false;
                ScreenToWorldPoint(gesture.Position, out var e);
                onDragAction?.Invoke((int)GesturePhase.Ended, gesture.TotalMove, e);
                break;
        }
    }

    public void OnFingerPinch(PinchGesture gesture)
    {
        Wake();
        switch (gesture.Phase)
        {
            case GesturePhase.Started:
                if (!_bDown) return;
                _pinching = true;
                onPinchAction?.Invoke((int)GesturePhase.Started, gesture.Delta);
                break;
            case GesturePhase.Updated:
                if (!_pinching) return;
                onPinchAction?.Invoke((int)GesturePhase.Updated, gesture.Delta * PinchScale);
                break;
            case GesturePhase.Ended:
                _pinching = false;
                onPinchAction?.Invoke((int)GesturePhase.Ended, gesture.Delta);
                break;
        }
    }

    /// <summary>A keyboard camera move: an update report turned by the camera's start turn (y ignored).</summary>
    public void RunKeyInputDrag(Vector3 Move)
    {
        Wake();
        var v = Vector3.Transform(new Vector3(Move.X * KeyMoveX, 0, Move.Z * KeyMoveZ), _mainQuaternion);
        _dragDelta = new Vector2(v.X, v.Z);
        onDragAction?.Invoke((int)GesturePhase.Updated, _dragDelta, Vector3.Zero);
    }

    /// <summary>
    /// The pick at a screen point: true when the camera's ray hits the scene layers within
    /// <see cref="PickDistance"/>, with the hit's pickable type and id (or type 999) and point in the click data.
    /// </summary>
    public bool _get3DWorldPos(Vector2 position)
    {
        if (_mainCamera is null || !_mainCamera.IsActiveAndEnabled) _mainCamera = CameraMgr.Instance.GetEnableMainCamera();
        _clickData.Reset();
        if (_mainCamera is null) return false;
        if (!Physics.Raycast(_mainCamera.ScreenPointToRay(position), PickDistance, _sceneLayerMask, out var hit)) return false;
        var pickable = FindPickable(hit.Collider.SceneObject);
        if (pickable is not null)
        {
            _clickData.objId = pickable.m_id;
            _clickData.objType = pickable.m_type;
        }
        else _clickData.objType = InputClickData.NothingPickable;
        _clickData.pos = hit.Point;
        return true;
    }

    private static SceneStaticObject? FindPickable(SceneObject so)
    {
        for (Transform? t = so.Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<SceneStaticObject>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Where the scene camera's ray through the point meets the ground plane ahead of it; zero and false when it does not.</summary>
    public bool ScreenToWorldPoint(Vector2 position, out Vector3 point)
    {
        point = Vector3.Zero;
        if (!EngineObject.IsAlive(SceneCamera)) SceneCamera = CameraMgr.Instance.GetCameraByType(E_Camera_Def.SceneCamera);
        if (SceneCamera is null) return false;
        var ray = SceneCamera.ScreenPointToRay(position);
        if (!Physics.RaycastGround(ray, out var ground, -aPlane.D)) return false;
        point = ground;
        return true;
    }

    /// <summary>Empties the four handler lists.</summary>
    public void Clear()
    {
        onDownAction = null;
        onUpAction = null;
        onDragAction = null;
        onPinchAction = null;
    }
}
