using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Keeps a UI object at a scene transform's world position plus an offset, every late frame step, while the scene
/// and the UI camera are both registered. It places without projecting between the two cameras.
/// </summary>
[LuaExport]
public class UIFollow : Component
{
    public Transform? _target;
    public Vector3 _offset;
    /// <summary>A setting nothing reads (depth is not dropped).</summary>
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
        if (cameras.GetCameraByType(E_Camera_Def.SceneCamera) is null || cameras.GetCameraByType(E_Camera_Def.UICamera) is null) return;
        Transform.Position = _target.Position + _offset;
    }

    protected override void OnDestroy() => Clear();
}
