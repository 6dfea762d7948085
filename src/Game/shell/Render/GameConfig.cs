/*
 * Holds the camera and root references that other code reads from one place. CameraMgr finds this
 * component by its object path and maps each E_Camera_Def to one of the camera fields. The getters
 * return the fields as they stand, so callers must expect null until a reference is assigned.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The start scene's references to its cameras and roots, on "/GameApp".</summary>
[LuaExport]
public class GameConfig : MonoSingleton<GameConfig>
{
    public Camera? uiCamera;
    public Camera? sceneCamera;
    public SceneObject? mainCameraRoot;
    public SceneObject? scene3DCameraRoot;
    public Camera? scene3DCamera;
    public SceneObject? ui3DCameraRoot;
    public Camera? ui3DCamera;
    public SceneObject? uiCameraRoot;
    public SceneObject? worldUIRoot;

    public Camera? GetUICamera() => uiCamera;
    public Camera? GetSceneCamera() => sceneCamera;
    public SceneObject? GetMainCameraRoot() => mainCameraRoot;
    public SceneObject? Get3DCameraRoot() => scene3DCameraRoot;
    public Camera? Get3DCamera() => scene3DCamera;
    public SceneObject? GetUI3DCameraRoot() => ui3DCameraRoot;
    public Camera? GetUI3DCamera() => ui3DCamera;
    public SceneObject? GetUICameraRoot() => uiCameraRoot;
    public SceneObject? GetWorldUIRoot() => worldUIRoot;
}
