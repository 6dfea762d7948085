using System.Numerics;
using Duvenor.Runtime.UI;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' UI helpers: wrappers, grey, canvas order and UI paths.</summary>
public static partial class LuaHelper
{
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
