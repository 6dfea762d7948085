using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>The life cycle of the account panels: showing runs the helper's show action.</summary>
public sealed class ReLoginBehaviourLifeCycle(AccountUIHelper helper) : QernoBehaviourLifeCycleInterface
{
    public void OnPrepared() { }
    public void OnShow() => helper.reLoginPanelShowAction?.Invoke();
    public void OnDismiss() { }
}
