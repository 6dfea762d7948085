using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Small null-safe helpers on scene objects, components, transforms, layout rectangles and texts, used by the
/// host and by the scripts. Each does one engine operation or a short fixed sequence of them.
/// </summary>
[LuaExport]
public static partial class EngineExtension
{
    public const string Ellipsis = "…";

    // ---- component access and lifetime ----

    /// <summary>The object's component of kind T, added first when missing.</summary>
    public static T GetComponentEx<T>(this SceneObject gameobject) where T : Component, new() =>
        gameobject.GetComponent<T>() ?? gameobject.AddComponent<T>();

    /// <summary>Every T on the object and its descendants (own first, then depth first) without the first one.</summary>
    public static List<T> GetComponentsInRealChildren<T>(this SceneObject go, bool includeInactive) where T : class
    {
        var list = new List<T>();
        go.GetComponentsInChildren(list, includeInactive);
        if (list.Count > 0) list.RemoveAt(0);
        return list;
    }

    /// <summary>Every T on the object and its ancestors (own first, then upwards) without the first one.</summary>
    public static List<T> GetComponentsInRealParent<T>(this SceneObject go, bool includeInactive) where T : class
    {
        var list = new List<T>();
        go.GetComponentsInParent(list, includeInactive);
        if (list.Count > 0) list.RemoveAt(0);
        return list;
    }

    /// <summary>The object's canvas (added when missing).</summary>
    public static UICanvas GetCanvasOrAdd(SceneObject obj) => obj.GetComponentEx<UICanvas>();

    /// <summary>The child transform found by name or path below the object.</summary>
    public static Transform? Find(SceneObject gameObject, string name) => gameObject.Transform.Find(name);

    /// <summary>True when the engine object is absent or already destroyed.</summary>
    public static bool IsNull(EngineObject? o) => !EngineObject.IsAlive(o);

    /// <summary>Sets the object's own active flag only when it differs.</summary>
    public static void CustomSetActive(this SceneObject? gameobject, bool active)
    {
        if (!EngineObject.IsAlive(gameobject) || gameobject!.ActiveSelf == active) return;
        gameobject.SetActive(active);
    }

    public static void CustomSetActive(this Transform? transform, bool active)
    {
        if (EngineObject.IsAlive(transform)) transform!.SceneObject.CustomSetActive(active);
    }

    public static void DontDestroyOnLoad(SceneObject? gameObject) => EngineObject.KeepAcrossLoads(gameObject);

    /// <summary>Nothing for an absent object; destroys it at once when <paramref name="immediate"/>, else after t seconds.</summary>
    public static void DestroyEx(EngineObject? obj, float t = 0f, bool immediate = true)
    {
        if (!EngineObject.IsAlive(obj)) return;
        if (immediate) EngineObject.DestroyImmediate(obj);
        else EngineObject.Destroy(obj, t);
    }

    /// <summary>A copy of the template under the parent (keeping its local placement), named as the template, active.</summary>
    public static SceneObject? InstantiateEx(SceneObject? template, SceneObject? parent)
    {
        if (!EngineObject.IsAlive(template)) return null;
        var copy = EngineObject.Instantiate(template!, EngineObject.IsAlive(parent) ? parent!.Transform : null);
        copy.Name = template!.Name;
        copy.SetActive(true);
        return copy;
    }

    // ---- hierarchy, layout and layers ----

    /// <summary>
    /// Re-parents keeping the world placement, then resets the local placement; a layout rectangle keeps its
    /// rectangle values instead.
    /// </summary>
    public static void SetParentEX(this Transform? child, Transform? parent)
    {
        if (!EngineObject.IsAlive(child) || !EngineObject.IsAlive(parent)) return;
        if (child is RectTransform rect)
        {
            SetParentEX(rect, parent);
            return;
        }
        child!.SetParent(parent, true);
        child.LocalScale = Vector3.One;
        child.LocalPosition = Vector3.Zero;
        child.LocalRotation = Quaternion.Identity;
    }

    public static void SetParentEX(this RectTransform? rectTran, Transform? parent)
    {
        if (!EngineObject.IsAlive(rectTran) || !EngineObject.IsAlive(parent)) return;
        var r = rectTran!;
        var localPosition = r.LocalPosition;
        var localScale = r.LocalScale;
        var anchored = r.AnchoredPosition;
        var anchorMin = r.AnchorMin;
        var anchorMax = r.AnchorMax;
        var pivot = r.Pivot;
        var offsetMax = r.OffsetMax;
        var offsetMin = r.OffsetMin;
        var size = r.SizeDelta;
        r.SetParent(parent, false);
        r.LocalScale = localScale;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.OffsetMax = offsetMax;
        r.OffsetMin = offsetMin;
        r.SizeDelta = size;
        r.LocalPosition = localPosition;
        r.AnchoredPosition = anchored;
    }

    /// <summary>Moves the object to the scene root, then local position 0, rotation identity, scale 1.</summary>
    public static void Reset(SceneObject gameobject)
    {
        gameobject.Transform.SetParent(null, true);
        Reset(gameobject.Transform);
    }

    public static void Reset(Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    public static void ResetRectTransform(SceneObject? gameObject)
    {
        if (!EngineObject.IsAlive(gameObject) || gameObject!.RectTransform is not { } r) return;
        r.OffsetMax = Vector2.Zero;
        r.OffsetMin = Vector2.Zero;
    }

    public static void NormalizeMax(Transform transform)
    {
        if (transform is RectTransform r) NormalizeMax(r);
    }

    /// <summary>The rectangle fills its parent.</summary>
    public static void NormalizeMax(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        rt.LocalScale = Vector3.One;
    }

    public static void SetSizeEX(RectTransform rectTran, float width, float height) => rectTran.SizeDelta = new Vector2(width, height);

    public static void RelativeParentSize(RectTransform rectTransform)
    {
        if (rectTransform.Parent is RectTransform parent) rectTransform.SizeDelta = parent.SizeDelta;
    }

    /// <summary>Scales the size to fit inside the parent's size, keeping its proportions.</summary>
    public static void RelativeParentSizeScaling(RectTransform rectTransform)
    {
        if (rectTransform.Parent is not RectTransform parent) return;
        var own = rectTransform.SizeDelta;
        var p = parent.SizeDelta;
        float f = own.X == 0 || own.Y == 0 ? 1f : MathF.Min(p.X / own.X, p.Y / own.Y);
        rectTransform.SizeDelta = own * f;
    }

    /// <summary>"/" and the name for an object without parent; else the parent's path, "/" and the name.</summary>
    public static string GetPath(Transform current) =>
        current.Parent is null ? "/" + current.SceneObject.Name : GetPath(current.Parent) + "/" + current.SceneObject.Name;

    public static void SetGoLayer(SceneObject obj, string layerName) => obj.Layer = Layers.NameToLayer(layerName);

    /// <summary>Every descendant first (children in index order, recursively), then the object itself.</summary>
    public static void ForeachChildSetGoLayer(SceneObject obj, string layerName)
    {
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) ForeachChildSetGoLayer(t.GetChild(i).SceneObject, layerName);
        SetGoLayer(obj, layerName);
    }

    public static void SetLayerRecursively(SceneObject go, int layer)
    {
        go.Layer = layer;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i).SceneObject, layer);
    }

    // ---- transform values (names as the scripts know them) ----

    public static void SetPositionEx(Component cmpt, float x, float y, float z) => cmpt.Transform.Position = new Vector3(x, y, z);
    public static void SetLocalPositionZero(Component cmpt) => cmpt.Transform.LocalPosition = Vector3.Zero;
    public static void SetLocalPosition(Component cmpt, float pos_x, float pos_y, float pos_z) => cmpt.Transform.LocalPosition = new Vector3(pos_x, pos_y, pos_z);
    public static void SetLocalPositionEx(Component cmpt, float x, float y, float z) => cmpt.Transform.LocalPosition = new Vector3(x, y, z);

    public static void SetLocalPositionX(Component cmpt, float x)
    {
        var p = cmpt.Transform.LocalPosition;
        cmpt.Transform.LocalPosition = p with { X = x };
    }

    public static void SetLocalPositionY(Component cmpt, float y)
    {
        var p = cmpt.Transform.LocalPosition;
        cmpt.Transform.LocalPosition = p with { Y = y };
    }

    public static void SetLocalPositionFromTarget(Component cmpt, Component target) => cmpt.Transform.LocalPosition = target.Transform.LocalPosition;
    public static Vector3 GetLocalPosition(Component cmpt) => cmpt.Transform.LocalPosition;

    public static void GetLocalPositionEx(Component cmpt, out float x, out float y, out float z)
    {
        var p = cmpt.Transform.LocalPosition;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static float GetLocalPositionX(Component cmpt) => cmpt.Transform.LocalPosition.X;
    public static float GetLocalPositionY(Component cmpt) => cmpt.Transform.LocalPosition.Y;

    public static void SetLocalScaleOne(Component cmpt) => cmpt.Transform.LocalScale = Vector3.One;
    public static void SetLocalScaleVal(Component cmpt, float val) => cmpt.Transform.LocalScale = new Vector3(val);
    public static void SetLocalScale(Component cmpt, float pos_x, float pos_y, float pos_z) => cmpt.Transform.LocalScale = new Vector3(pos_x, pos_y, pos_z);
    public static void SetLocalScaleEx(Component cmpt, float x, float y, float z) => cmpt.Transform.LocalScale = new Vector3(x, y, z);
    public static void SetLocaleScaleX(Component cmpt, float x) => cmpt.Transform.LocalScale = cmpt.Transform.LocalScale with { X = x };
    public static void SetLocalScaleY(Component cmpt, float y) => cmpt.Transform.LocalScale = cmpt.Transform.LocalScale with { Y = y };
    public static void SetLocaleScaleZ(Component cmpt, float z) => cmpt.Transform.LocalScale = cmpt.Transform.LocalScale with { Z = z };

    public static void GetLocalScale(Component cmpt, out float x, out float y, out float z)
    {
        var s = cmpt.Transform.LocalScale;
        (x, y, z) = (s.X, s.Y, s.Z);
    }

    public static void SetLocalRotationOne(Component cmpt) => cmpt.Transform.LocalRotation = Quaternion.Identity;
    public static void SetLocalEulerAnglesEx(Component cmpt, float x, float y, float z) => cmpt.Transform.LocalEulerAngles = new Vector3(x, y, z);
    public static void SetLocalEulerAnglesX(Component cmpt, float x) => cmpt.Transform.LocalEulerAngles = cmpt.Transform.LocalEulerAngles with { X = x };
    public static void SetLocalEulerAnglesZ(Component cmpt, float z) => cmpt.Transform.LocalEulerAngles = cmpt.Transform.LocalEulerAngles with { Z = z };
    public static float GetLocalEulerAnglesX(Component cmpt) => cmpt.Transform.LocalEulerAngles.X;
    public static float GetLocalEulerAnglesZ(Component cmpt) => cmpt.Transform.LocalEulerAngles.Z;

    // ---- texts and images ----

    /// <summary>Sets the text, cut to what its rectangle shows with "…" at the end when it does not fit.</summary>
    public static void SetTextWithEllipsis(UIText textComponent, string value)
    {
        value ??= string.Empty;
        var generator = new UITextGenerator();
        generator.Populate(value, textComponent.GetGenerationSettings(textComponent.Extents));
        int visible = generator.CharacterCountVisible;
        if (visible < value.Length)
            value = visible <= 1 ? Ellipsis : value[..(visible - 1)] + Ellipsis;
        textComponent.Text = value;
    }

    /// <summary>The height the text needs with the component's settings at its rectangle's width.</summary>
    public static float GetPreferredHeight(UIText textComponent, string value) => textComponent.GetPreferredHeight(value);

    /// <summary>Shows the image with the shared grey material.</summary>
    public static void SetGray(UIGraphic pImage, UIMaterial? mat = null) => pImage.Material = MaterialMgr.Instance.GetUIGrayMaterial();

    public static void SetNormal(UIGraphic pImage) => pImage.Material = null;

    public static bool IsGray(UIGraphic pImage) => ReferenceEquals(pImage.Material, MaterialMgr.Instance.GetUIGrayMaterial());
}
