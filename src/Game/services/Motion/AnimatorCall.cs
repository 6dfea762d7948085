using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>Receives an animator's "CustomCall" clip events and hands them to the manager under its key.</summary>
public sealed class AnimatorCall : Component
{
    public string instanceID = string.Empty;

    public void SetInstanceID(string id) => instanceID = id;

    public void CustomCall(string name) => AnimatorManager.Instance.HandleEvent(instanceID, name);

    protected override void OnDestroy() => AnimatorManager.Instance.RemoveHandleEvent(instanceID);
}
