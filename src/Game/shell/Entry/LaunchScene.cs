using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The first scene, "Launch": the root object "GameApp" with the entry component, and under
/// "GameApp/UICameraRoot" the UI root.
/// </summary>
public static class LaunchScene
{
    public const string SceneName = "Launch";
    public const string RootName = "GameApp";

    public static void Register() => Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        // The hierarchy goes in place first, inactive, so the entry component finds the UI root when it starts.
        var root = new SceneObject(RootName);
        root.SetActive(false);
        var cameraRoot = new SceneObject("UICameraRoot");
        cameraRoot.Transform.SetParent(root.Transform, false);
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
    }
}
