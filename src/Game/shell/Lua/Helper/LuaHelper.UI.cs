using System.Numerics;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.UI;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' UI helpers: wrappers, grey, canvas order, UI paths, layers, anchoring and the world UI groups.</summary>
public static partial class LuaHelper
{
    public const string WorldGroupButtonsPath = "GameApp/UICameraRoot/WorldUIRoot/GroupButtons";
    public const string WorldGroupProgressPath = "GameApp/UICameraRoot/WorldUIRoot/GroupProgress";
    public const string WorldGroupImagesPath = "GameApp/UICameraRoot/WorldUIRoot/GroupImages";
    public const string WorldGroupTextsPath = "GameApp/UICameraRoot/WorldUIRoot/GroupTexts";

    // Looked up on every call: the start scene may have been loaded again since.
    public static SceneObject? GetWorldGroupButtons() => SceneObject.Find(WorldGroupButtonsPath);

    public static SceneObject? GetWorldGroupProgress() => SceneObject.Find(WorldGroupProgressPath);

    public static SceneObject? GetWorldGroupImages() => SceneObject.Find(WorldGroupImagesPath);

    public static SceneObject? GetWorldGroupTexts() => SceneObject.Find(WorldGroupTextsPath);

    /// <summary>Screen pixels per canvas unit of the UI root's canvas; 1 without a UI root.</summary>
    public static float GetUIScaleFactor() => UIRootCanvas()?.ScaleFactor ?? 1f;

    /// <summary>
    /// Where a world point, as the UI camera sees it, lies in the rectangle's own space (origin at its pivot, y up);
    /// the UI root's rectangle when <paramref name="rt"/> is null. Zero, logged, without a UI camera or canvas.
    /// </summary>
    public static Vector2 WorldPointToUILocalPoint(Vector3 point, RectTransform? rt)
    {
        var camera = GetUICamera();
        var target = rt is not null && !rt.IsDestroyed ? rt : UIRootCanvas()?.SceneObject.RectTransform;
        if (camera is null || target is null)
        {
            EngineLog.Warning("WorldPointToUILocalPoint: " + (camera is null ? "no UI camera" : "no UI root rectangle"));
            return Vector2.Zero;
        }
        var screen = camera.WorldToScreenPoint(point);
        // The camera counts pixels from the bottom, the UI from the top.
        var topDown = new Vector2(screen.X, Screen.Height - screen.Y);
        return UILayout.ScreenPointToLocal(target, topDown, out var local) ? local : Vector2.Zero;
    }

    /// <summary>
    /// Places the target beside the anchor by the alignment plus the offset, in the UI root's space, flipped and
    /// pushed back when it would leave the screen (children count in its bounds; no mirroring).
    /// </summary>
    public static void UIAnchorTo(RectTransform? target, RectTransform? anchor, UIAnchorHelper.Alignment alignment, Vector2 offset)
    {
        var canvas = UIRootCanvas();
        if (target is null || target.IsDestroyed || anchor is null || anchor.IsDestroyed || canvas is null)
        {
            EngineLog.Error("UIAnchorTo: " + (canvas is null ? "no UI root" : "the target or the anchor is nil"));
            return;
        }
        UIAnchorHelper.AnchorToCorrect(target, anchor, canvas.Transform, alignment, UIAnchorHelper.AlignmentMirror.None, offset, ignoreChild: false);
    }

    /// <summary>A full-screen UI layer under the UI root with its own sorting order.</summary>
    public static SceneObject CreateUILayerRoot(string? name, int sortLayerValue) => GameHelper.CreateUILayerRoot(name ?? string.Empty, sortLayerValue);

    private static UICanvas? UIRootCanvas()
    {
        if (UIRoot.HasInstance && UIRoot.Instance.Canvas is { IsDestroyed: false } canvas) return canvas;
        return SceneObject.Find(GameHelper.UIRootPath)?.GetComponent<UICanvas>();
    }

    /// <summary>
    /// The run-time wrapper of a scene object (a component stands for its object); a new one shows the object
    /// exactly as it was (system and guide flags on, component flag from the object's own flag). Null for null.
    /// </summary>
    public static UIWrapper? GetAddUIWrapperComponent(EngineObject? com)
    {
        var go = com switch { SceneObject so => so, Component c => c.SceneObject, _ => null };
        if (!EngineObject.IsAlive(go)) return null;
        var wrapper = go!.GetComponent<OpenUIWrapper>();
        if (wrapper is not null) return wrapper;
        wrapper = go.AddComponent<OpenUIWrapper>();
        wrapper.SystemUnlockFlag = true;
        wrapper.GuideUnlockFlag = true;
        wrapper.ComUnlockFlag = go.ActiveSelf;
        return wrapper;
    }

    /// <summary>Greys (or restores) every wrapper of the tree: children before their parent, depth first.</summary>
    public static void SetGray(Transform? root, bool isGray)
    {
        if (root is null || root.IsDestroyed) return;
        for (int i = 0; i < root.ChildCount; i++) SetGray(root.GetChild(i), isGray);
        root.SceneObject.GetComponent<UIWrapper>()?.SetGrayEx(isGray);
    }

    /// <summary>Recalculates every canvas order under the object, inactive ones too, parents before children.</summary>
    public static void ReCalcCanvasOrder(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        var orders = new List<CanvasOrder>();
        go!.GetComponentsInChildren(orders, includeInactive: true);
        foreach (var order in orders) order.ReCalc();
    }

    /// <summary>Stretches a rectangle over its parent: anchors 0 to 1, no offset, no size change, scale one.</summary>
    public static void InitUITypeRootPos(RectTransform? rt)
    {
        if (rt is null || rt.IsDestroyed)
        {
            EngineLog.Info("InitUITypeRootPos, target is null!");
            return;
        }
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        rt.LocalScale = Vector3.One;
    }

    /// <summary>
    /// The transform at a "/" path whose first part names the UI camera root; each further part a direct child.
    /// Null as soon as one is missing.
    /// </summary>
    public static Transform? GetUITransByPath(string? path)
    {
        var root = GameConfig.Instance.uiCameraRoot;
        if (string.IsNullOrEmpty(path) || !EngineObject.IsAlive(root)) return null;
        var parts = path.Split('/');
        Transform? t = root!.Transform;
        for (int i = 1; i < parts.Length && t is not null; i++) t = FindDirectChild(t, parts[i]);
        return t;
    }

    private static Transform? FindDirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (string.Equals(c.SceneObject.Name, name, StringComparison.Ordinal)) return c;
        }
        return null;
    }
}
