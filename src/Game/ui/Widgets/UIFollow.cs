using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Keeps a UI object over a scene transform, every late frame step, while the scene and the UI camera are both
/// registered: the target's world position plus the offset is seen through the scene camera and the object's
/// pivot is put on that screen point in its parent rectangle (its own depth kept). A point off the screen's
/// edges is followed off the screen; one behind the scene camera has no screen point, so the object stays.
/// An object without a parent rectangle is not on a canvas and takes the world position itself.
/// </summary>
[LuaExport]
public class UIFollow : Component
{
    public Transform? _target;
    public Vector3 _offset;
    /// <summary>A setting nothing reads (a follower on a canvas keeps its own depth anyway).</summary>
    public bool m_bIgnoreZ;

    public static void SetUIFollow(SceneObject? go, Transform? target)
    {
        if (!EngineObject.IsAlive(go) || target is null || target.IsDestroyed) return;
        (go!.GetComponent<UIFollow>() ?? go.AddComponent<UIFollow>()).SetFollowTarget(target);
    }

    public static void SetUIFollowWithOffset(SceneObject? go, Transform? target, float offsetX, float offsetY, float offsetZ)
    {
        if (!EngineObject.IsAlive(go) || target is null || target.IsDestroyed) return;
        (go!.GetComponent<UIFollow>() ?? go.AddComponent<UIFollow>()).SetFollowTargetWithOffset(target, offsetX, offsetY, offsetZ);
    }

    public void SetFollowTarget(Transform? target)
    {
        _target = target;
        _offset = Vector3.Zero;
    }

    public void SetFollowTargetWithOffset(Transform? target, float x, float y, float z)
    {
        _target = target;
        _offset = new Vector3(x, y, z);
    }

    public void Clear()
    {
        _target = null;
        _offset = Vector3.Zero;
    }

    protected override void OnLateUpdate()
    {
        if (_target is null || _target.IsDestroyed) return;
        var cameras = CameraMgr.Instance;
        var sceneCamera = cameras.GetCameraByType(E_Camera_Def.SceneCamera);
        if (sceneCamera is null || cameras.GetCameraByType(E_Camera_Def.UICamera) is null) return;
        var world = _target.Position + _offset;
        if (Transform is not RectTransform rect || rect.Parent is not RectTransform parent)
        {
            Transform.Position = world;
            return;
        }
        var screen = sceneCamera.WorldToScreenPoint(world); // from the bottom left, z in front of the camera
        if (screen.Z <= 0f) return;
        var fromTop = new Vector2(screen.X, sceneCamera.PixelHeight - screen.Y);
        if (!UILayout.ScreenPointToLocal(parent, fromTop, out var local)) return;
        rect.LocalPosition = new Vector3(local.X, local.Y, rect.LocalPosition.Z);
    }

    protected override void OnDestroy() => Clear();
}
