namespace Engine;

/// <summary>A component that places its children (or sizes itself) from their layout; rebuilt on request.</summary>
public interface IUILayoutController
{
    void RebuildLayout();
}

public static class UILayoutRebuilder
{
    private static readonly List<IUILayoutController> Found = new();

    /// <summary>Rebuilds every layout controller below and on <paramref name="root"/> now, the deepest first, so a parent sees its children's final sizes.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? root)
    {
        if (root is null || root.IsDestroyed) return;
        Rebuild(root);
    }

    private static void Rebuild(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) Rebuild(t.GetChild(i));
        int start = Found.Count;
        t.SceneObject.GetComponents(Found);
        for (int i = start; i < Found.Count; i++)
        {
            try { Found[i].RebuildLayout(); }
            catch (Exception e) { EngineLog.Error($"layout rebuild on '{t.Name}' failed: {e}"); }
        }
        Found.RemoveRange(start, Found.Count - start);
    }
}
