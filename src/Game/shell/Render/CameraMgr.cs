/*
 * Keeps one live camera per E_Camera_Def and decides which of them render. OnInit fills the cache
 * from GameConfig; SwitchCameraStack then turns the cached cameras off, and AddOverlayCameras
 * enables the chosen base and its overlays. _curBaseRenderCamera and _isNeedUI3DCamera remember
 * the last request, so an identical one changes nothing.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The registry of the scene, scene-3D, UI-3D and UI cameras of the start scene, and the camera stack built on
/// them: one base camera with overlay cameras on top, every other camera off.
/// </summary>
[LuaExport]
public sealed class CameraMgr : TSingleton<CameraMgr>
{
    public const string GameAppPath = "/GameApp";

    private readonly E_Camera_Def[] _overlayCameraDefs1 = { E_Camera_Def.UICamera };
    private readonly E_Camera_Def[] _overlayCameraDefs2 = { E_Camera_Def.UI3DCamera };
    private GameConfig? _cameraConfig;
    private Dictionary<E_Camera_Def, Camera>? _cameraDic;
    private E_Camera_Type _curBaseRenderCamera = E_Camera_Type.TYPE_NONE;
    private bool _isNeedUI3DCamera;

    public E_Camera_Type CurrentBase => _curBaseRenderCamera;
    public bool IsNeedUI3DCamera => _isNeedUI3DCamera;

    protected override void OnInit()
    {
        base.OnInit();
        _cameraConfig = SceneObject.Find(GameAppPath)?.GetComponent<GameConfig>();
        _cameraDic = new Dictionary<E_Camera_Def, Camera>();
        // Caches kinds 0 to 3 before the first switch, because HideCamera and the base lookup in
        // AddOverlayCameras see only cached cameras.
        for (var kind = E_Camera_Def.SceneCamera; kind < E_Camera_Def.MaxCamera; kind++) GetCameraByType(kind);
        // TYPE_NONE makes the request below differ from the stored state; with TYPE_CAMERA_MAIN
        // here the switch would return early.
        _curBaseRenderCamera = E_Camera_Type.TYPE_NONE;
        _isNeedUI3DCamera = false;
        SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_MAIN, false);
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        _cameraDic = null;
    }

    public Camera? GetCameraByType(E_Camera_Def kind)
    {
        _cameraDic ??= new Dictionary<E_Camera_Def, Camera>();
        // A destroyed camera fails the alive test and is looked up again. Failed lookups are not
        // cached, so a later call retries.
        if (_cameraDic.TryGetValue(kind, out var cached) && EngineObject.IsAlive(cached)) return cached;
        var found = FindCameraByType(kind);
        if (EngineObject.IsAlive(found)) _cameraDic[kind] = found!;
        return EngineObject.IsAlive(found) ? found : null;
    }

    public Camera? FindCameraByType(E_Camera_Def kind)
    {
        // Looks the config up again if it was missing or has been destroyed since the last call.
        if (!EngineObject.IsAlive(_cameraConfig)) _cameraConfig = SceneObject.Find(GameAppPath)?.GetComponent<GameConfig>();
        var c = _cameraConfig;
        if (c is null) return null;
        return kind switch
        {
            E_Camera_Def.SceneCamera => c.sceneCamera,
            E_Camera_Def.Scene3DCamera => c.scene3DCamera,
            E_Camera_Def.UI3DCamera => c.ui3DCamera,
            E_Camera_Def.UICamera => c.uiCamera,
            _ => null,
        };
    }

    public void SetBaseRenderCamera(E_Camera_Type type) => SwitchCameraStack(type, _isNeedUI3DCamera);

    public void SwitchCameraStack(E_Camera_Type baseCameraType, bool isNeedUI3DCamera)
    {
        // The same base with a different flag still rebuilds the stack.
        if (baseCameraType == _curBaseRenderCamera && isNeedUI3DCamera == _isNeedUI3DCamera) return;
        _curBaseRenderCamera = baseCameraType;
        _isNeedUI3DCamera = isNeedUI3DCamera;
        switch (baseCameraType)
        {
            // UICamera becomes the base here, with UI3DCamera as its only overlay when the flag is
            // set and an empty stack otherwise.
            case E_Camera_Type.TYPE_CAMERA_UI:
                HideCamera();
                AddOverlayCameras(E_Camera_Def.UICamera, isNeedUI3DCamera ? _overlayCameraDefs2 : Array.Empty<E_Camera_Def>(), true);
                break;
            case E_Camera_Type.TYPE_CAMERA_MAIN:
            // Both bases get UICamera as their overlay. The flag does not affect this stack; it is
            // only remembered, so that SetBaseRenderCamera can pass it on when the UI becomes the
            // base.
            case E_Camera_Type.TYPE_CAMERA_3D:
                HideCamera();
                AddOverlayCameras(baseCameraType == E_Camera_Type.TYPE_CAMERA_MAIN ? E_Camera_Def.SceneCamera : E_Camera_Def.Scene3DCamera,
                    _overlayCameraDefs1, true);
                break;
        }
    }

    /// <summary>Disables every registered camera.</summary>
    public void HideCamera()
    {
        if (_cameraDic is null) return;
        foreach (var cam in _cameraDic.Values)
            if (EngineObject.IsAlive(cam)) cam.Enabled = false;
    }

    public void AddOverlayCameras(E_Camera_Def baseCameraDef, E_Camera_Def[]? overlayCameraDefs, bool bReset)
    {
        // The base is taken from the cache without a search; if it is absent or destroyed, no
        // overlay is added either.
        if (_cameraDic is null || !_cameraDic.TryGetValue(baseCameraDef, out var baseCamera) || !EngineObject.IsAlive(baseCamera)) return;
        baseCamera.Enabled = true;
        baseCamera.RenderType = CameraRenderType.Base;
        var stack = baseCamera.Stack;
        if (bReset) stack.Clear();
        if (overlayCameraDefs is null) return;
        foreach (var def in overlayCameraDefs)
        {
            var overlay = GetCameraByType(def);
            // With bReset false the overlay may already be stacked, and adding it again would
            // duplicate it.
            if (overlay is null || stack.Contains(overlay)) continue;
            overlay.Enabled = true;
            overlay.RenderType = CameraRenderType.Overlay;
            stack.Add(overlay);
        }
    }

    /// <summary>The 3D scene camera when enabled, else the scene camera (switching back to the main stack when that is off too).</summary>
    public Camera? GetEnableMainCamera()
    {
        var scene3D = GetCameraByType(E_Camera_Def.Scene3DCamera);
        if (scene3D is not null && scene3D.Enabled) return scene3D;
        var scene = GetCameraByType(E_Camera_Def.SceneCamera);
        // Passes the remembered flag on, so returning to the main stack does not lose the UI-3D
        // request.
        if (scene is not null && !scene.Enabled) SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_MAIN, _isNeedUI3DCamera);
        return scene;
    }
}
