using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' view of the start scene's cameras and the roots they hang under.</summary>
public static partial class LuaHelper
{
    public static Camera? GetMainCamera() => CameraMgr.Instance.GetCameraByType(E_Camera_Def.SceneCamera);

    public static Camera? GetScene3DCamera() => CameraMgr.Instance.GetCameraByType(E_Camera_Def.Scene3DCamera);

    public static Camera? GetUICamera() => CameraMgr.Instance.GetCameraByType(E_Camera_Def.UICamera);

    /// <summary>The 3D scene camera when it is on, else the scene camera.</summary>
    public static Camera? GetEnableMainCamera() => CameraMgr.Instance.GetEnableMainCamera();

    public static SceneObject? GetMainCameraRoot() => SceneConfig()?.mainCameraRoot;

    public static SceneObject? GetScene3DCameraRoot() => SceneConfig()?.scene3DCameraRoot;

    public static SceneObject? GetWorldUIRoot() => SceneConfig()?.worldUIRoot;

    // Looked up each time: the start scene may have been reloaded since the last call.
    private static GameConfig? SceneConfig() => SceneObject.Find(CameraMgr.GameAppPath)?.GetComponent<GameConfig>();
}
