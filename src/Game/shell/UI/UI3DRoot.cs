using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The singleton root of 3D models shown inside the UI: it owns the container "3DScene" on the layer "UI3D" and
/// hands out the UI-3D camera and the references the scene set on it.
/// </summary>
[LuaExport]
public class UI3DRoot : MonoSingleton<UI3DRoot>
{
    public const string SceneName = "3DScene";
    public const string LayerName = "UI3D";

    private Transform? _3DScene;
    public Transform? _UI3DCameraRoot;
    public Camera? _UI3DCamera;
    private Transform? _UI3DCameraTrans;
    public Camera? _SpineCamera;
    public Transform? _SpineTarget;
    public SceneObject? _Spine;
    public Animator? _Animator;

    protected override void OnInit()
    {
        base.OnInit();
        var scene = new SceneObject(SceneName);
        scene.Transform.SetParent(Transform, false);
        scene.Layer = Layers.NameToLayer(LayerName);
        _3DScene = scene.Transform;
        _UI3DCameraTrans = _UI3DCamera is not null ? _UI3DCamera.Transform : null;
    }

    public Transform? Get3DScene() => _3DScene;
    public Transform? GetUI3DCameraRoot() => _UI3DCameraRoot;
    public Camera? GetUI3DCamera() => _UI3DCamera;
    public Camera? GetSpineCamera() => _SpineCamera;
    public Transform? GetSpineTarget() => _SpineTarget;
    public SceneObject? GetSpine() => _Spine;
    public Animator? GetAnimator() => _Animator;

    /// <summary>Puts the target under "3DScene" with a reset local placement.</summary>
    public void AddTo3DScene(Transform target) => target.SetParentEX(_3DScene);

    /// <summary>Destroys everything under "3DScene" at once.</summary>
    public void Del3DScene()
    {
        Duvenor.Runtime.UI.UITools.DestroyChildren(_3DScene, true);
        ClearAnimatorController();
    }

    /// <summary>Destroys the named object under "3DScene" and puts the UI-3D camera back.</summary>
    public void Del3DScene(string sceneName)
    {
        var found = Duvenor.Runtime.UI.UITools.FindTransform(_3DScene, sceneName);
        if (found is not null) EngineObject.DestroyImmediate(found.SceneObject);
        ClearAnimatorController();
        if (_UI3DCamera is not null) ResetTransform();
    }

    // The models the animator drove are gone: it must not keep their controller.
    private void ClearAnimatorController()
    {
        if (_Animator is not null && !_Animator.IsDestroyed) _Animator.Controller = null;
    }

    /// <summary>Holds the model in the last pose of its current state: the animator plays that state at its end.</summary>
    public void stopAnimator(Transform tf)
    {
        var animator = tf?.GetComponent<Animator>();
        if (animator is null || animator.IsDestroyed) return;
        var state = animator.GetCurrentStateInfo(0);
        animator.Enabled = true;
        animator.Play(state.ShortNameHash, -1, 1f); // Play samples the pose at once
    }

    public void ResetTransform()
    {
        if (_UI3DCameraRoot is not null) EngineExtension.Reset(_UI3DCameraRoot);
        if (_UI3DCameraTrans is not null) EngineExtension.Reset(_UI3DCameraTrans);
    }

    public void Active3DScene(string sceneName, bool active)
    {
        var found = Duvenor.Runtime.UI.UITools.FindTransform(_3DScene, sceneName);
        if (found is not null) found.CustomSetActive(active);
    }
}
