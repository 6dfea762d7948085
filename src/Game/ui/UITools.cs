using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Hierarchy tools for UI trees.</summary>
public static class UITools
{
    /// <summary>
    /// Destroys every child of <paramref name="trans"/>: at once (each deactivated first, and all detached, so
    /// the transform has no children when the call returns), or 0.1 s later, staying in place until then.
    /// </summary>
    public static void DestroyChildren(Transform? trans, bool bImmediate)
    {
        if (trans is null || trans.IsDestroyed) return;
        if (bImmediate)
        {
            for (int i = trans.ChildCount - 1; i >= 0; i--)
            {
                var child = trans.GetChild(i).SceneObject;
                child.SetActive(false);
                EngineObject.DestroyImmediate(child);
            }
            trans.DetachChildren();
            return;
        }
        for (int i = 0; i < trans.ChildCount; i++) EngineObject.Destroy(trans.GetChild(i).SceneObject, 0.1f);
    }

    /// <summary>Depth-first search by exact name: <paramref name="parent"/> itself first, then each child's subtree in order.</summary>
    public static Transform? FindTransform(Transform? parent, string name)
    {
        if (parent is null || parent.IsDestroyed) return null;
        if (string.Equals(parent.SceneObject.Name, name, StringComparison.Ordinal)) return parent;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var found = FindTransform(parent.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The child of <paramref name="sceneObject"/> at a relative path ("a/b"), or null.</summary>
    public static Transform? FindTransform(string path, SceneObject? sceneObject)
    {
        if (sceneObject is null || sceneObject.IsDestroyed || string.IsNullOrEmpty(path)) return null;
        return sceneObject.Transform.Find(path);
    }

    /// <summary>A new object with a rect transform under <paramref name="parent"/> (local placement kept); null without a parent.</summary>
    public static SceneObject? NewCanvasObject(Transform? parent, string name)
    {
        if (parent is null || parent.IsDestroyed) return null;
        return SceneObject.CreateRect(name, parent);
    }

    /// <summary>Sets every direct child active or inactive.</summary>
    public static void ActiveChildren(Transform? trans, bool bIsActive)
    {
        if (trans is null || trans.IsDestroyed) return;
        for (int i = 0; i < trans.ChildCount; i++) trans.GetChild(i).SceneObject.SetActive(bIsActive);
    }

    /// <summary>
    /// A copy of <paramref name="template"/>; under <paramref name="parent"/> (local placement kept), on the
    /// parent's layer (its root only) and with scale one when there is a parent.
    /// </summary>
    public static SceneObject? AddChild(SceneObject? parent, SceneObject? template)
    {
        if (template is null || template.IsDestroyed) return null;
        var copy = EngineObject.Instantiate(template);
        if (parent is not null && !parent.IsDestroyed)
        {
            copy.Transform.SetParent(parent.Transform, false);
            copy.Layer = parent.Layer;
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        return copy;
    }

    public static T? AddChild<T>(SceneObject? parent, SceneObject? template) where T : class =>
        AddChild(parent, template)?.GetComponent<T>();

    /// <summary><paramref name="nums"/> copies as by <see cref="AddChild{T}"/>, each shown or hidden by
    /// <paramref name="isShow"/> whatever the template's own state; null without a template or a parent.</summary>
    public static List<T?>? AddChilds<T>(SceneObject? parent, SceneObject? template, int nums, bool isShow) where T : class
    {
        if (template is null || template.IsDestroyed || parent is null || parent.IsDestroyed) return null;
        var list = new List<T?>(Math.Max(0, nums));
        for (int i = 0; i < nums; i++)
        {
            var copy = AddChild(parent, template)!;
            copy.SetActive(isShow);
            list.Add(copy.GetComponent<T>());
        }
        return list;
    }

    /// <summary>The component on the child at a relative path; a failed lookup logs the path and answers null.</summary>
    public static T? FindComponent<T>(string path, SceneObject? sceneObject) where T : class
    {
        try
        {
            var child = sceneObject!.Transform.Find(path) ?? throw new InvalidOperationException(path);
            return child.SceneObject.GetComponent<T>();
        }
        catch (Exception)
        {
            Log.Error("path:{0} is not find!,please check path", path);
            return null;
        }
    }

    public static T? GetChildCompoentByName<T>(Transform? go, string subnode) where T : class
    {
        if (go is null || go.IsDestroyed) return null;
        return go.Find(subnode)?.SceneObject.GetComponent<T>();
    }
}
