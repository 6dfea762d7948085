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
}
