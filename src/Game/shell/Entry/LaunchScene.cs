using System.Numerics;
using Duvenor.Runtime.UI;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The first scene, "Launch": the root object "GameApp" with the entry component and the scene references
/// (<see cref="GameConfig"/>), its four cameras under their roots, and under "GameApp/UICameraRoot" the UI
/// camera and the UI root; beside it the input object with the touch routing.
/// </summary>
public static class LaunchScene
{
    public const string SceneName = "Launch";
    public const string RootName = "GameApp";

    public static void Register() => Scenes.Register(SceneName, Build);

    /// <summary>Where the scene camera looks from: above and behind the origin, down onto the ground.</summary>
    public static readonly Vector3 SceneCameraPosition = new(0, 14, -18);
    public static readonly Vector3 SceneCameraAngles = new(35, 0, 0);

    public static readonly Vector4 SceneLightDirection = new(0.35f, -1f, 0.6f, 0f);
    public static readonly Vector4 SceneAmbient = new(0.45f, 0.45f, 0.5f, 1f);

    private static (SceneObject root, Camera camera) CameraUnder(Transform parent, string rootName, string cameraName, int cullingMask)
    {
        var cameraRootObject = new SceneObject(rootName);
        cameraRootObject.Transform.SetParent(parent, false);
        var go = new SceneObject(cameraName);
        go.Transform.SetParent(cameraRootObject.Transform, false);
        var camera = go.AddComponent<Camera>();
        camera.CullingMask = cullingMask;
        return (cameraRootObject, camera);
    }

    /// <summary>The groups under the world UI root, for buttons, progress bars, images and texts over the world.</summary>
    public static readonly string[] WorldUIGroups = { "GroupButtons", "GroupProgress", "GroupImages", "GroupTexts" };

    private static void Build(Scene scene)
    {
        GameLayers.Define();
        GamePipelineAsset.EnsureCurrent();
        // The scene's one light: from above, behind the scene camera and a little from the left.
        Shader.SetGlobalVector("_LightDir", SceneLightDirection);
        Shader.SetGlobalVector("_Ambient", SceneAmbient);
        // The hierarchy goes in place first, inactive, so the entry component finds the UI root when it starts.
        var root = new SceneObject(RootName);
        root.SetActive(false);
        var config = root.AddComponent<GameConfig>();
        int world = ~((1 << Layers.UI) | (1 << GameLayers.UI3D));

        var (mainRoot, sceneCamera) = CameraUnder(root.Transform, "MainCameraRoot", "SceneCamera", world);
        sceneCamera.SceneObject.Tag = Camera.MainCameraTag;
        sceneCamera.Transform.LocalPosition = SceneCameraPosition;
        sceneCamera.Transform.LocalEulerAngles = SceneCameraAngles;
        // The window's own clear colour, so screens without a world look as before.
        sceneCamera.BackgroundColor = new Vector4(24 / 255f, 28 / 255f, 38 / 255f, 1f);
        var (root3D, scene3DCamera) = CameraUnder(root.Transform, "Scene3DCameraRoot", "Scene3DCamera", world);
        scene3DCamera.BackgroundColor = sceneCamera.BackgroundColor;
        var (rootUI3D, ui3DCamera) = CameraUnder(root.Transform, "UI3DCameraRoot", "UI3DCamera", 1 << GameLayers.UI3D);
        ui3DCamera.ClearFlags = CameraClearFlags.Depth;
        var (cameraRoot, uiCamera) = CameraUnder(root.Transform, "UICameraRoot", "UICamera", 1 << Layers.UI);
        uiCamera.ClearFlags = CameraClearFlags.Depth;
        uiCamera.Projection = CameraProjection.Orthographic;
        // The UI camera renders with the UI renderer, whose first feature blurs panel backgrounds.
        uiCamera.RendererIndex = (int)RendererDataType.UI;
        // The world UI hangs under the UI camera's root, with one group per kind of world widget.
        var worldUI = new SceneObject("WorldUIRoot");
        worldUI.Transform.SetParent(cameraRoot.Transform, false);
        foreach (var group in WorldUIGroups) new SceneObject(group).Transform.SetParent(worldUI.Transform, false);
        config.sceneCamera = sceneCamera;
        config.mainCameraRoot = mainRoot;
        config.scene3DCamera = scene3DCamera;
        config.scene3DCameraRoot = root3D;
        config.ui3DCamera = ui3DCamera;
        config.ui3DCameraRoot = rootUI3D;
        config.uiCamera = uiCamera;
        config.uiCameraRoot = cameraRoot;
        config.worldUIRoot = worldUI;
        var uiRoot = SceneObject.CreateRect("UIRoot", cameraRoot.Transform);
        uiRoot.Layer = Layers.UI;
        // The UI root covers the whole screen; every UI layer and screen lays out inside it.
        var rt = uiRoot.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        uiRoot.AddComponent<UICanvas>();
        uiRoot.AddComponent<OpenUIRoot>();
        root.AddComponent<OpenGameMain>();
        root.SetActive(true);
        BuildInputObject(uiCamera, sceneCamera);
    }

    /// <summary>The name of the input object every touch passes through.</summary>
    public const string InputObjectName = "FingerGesture";

    private static void BuildInputObject(Camera uiCamera, Camera sceneCamera)
    {
        // Both sides' managers go on first: the dispatcher takes them from its object when it initialises.
        var input = new SceneObject(InputObjectName);
        input.AddComponent<UIGestureManager>()._uiCamera = uiCamera;
        input.AddComponent<SceneGestureManager>().SceneCamera = sceneCamera;
        input.AddComponent<InputDispatcher>();
    }
}
