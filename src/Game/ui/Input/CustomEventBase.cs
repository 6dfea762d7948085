using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Base of the pointer listeners. <see cref="Get{T}(SceneObject)"/> answers an object's listener of a kind,
/// adding it on first use, so one object carries at most one listener of each kind.
/// </summary>
public abstract class CustomEventBase : Component
{
    public static T Get<T>(SceneObject go) where T : CustomEventBase, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    public static T Get<T>(Component component) where T : CustomEventBase, new()
    {
        ArgumentNullException.ThrowIfNull(component);
        return Get<T>(component.SceneObject);
    }
}
