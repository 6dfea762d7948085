using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>Base of the helper singletons: each drops its state when the SDK is started anew.</summary>
public abstract class BaseHelper
{
    public const string TAG = "BaseHelper";
    protected readonly OnEvent resetDelegate;

    protected BaseHelper()
    {
        resetDelegate = (_, _) => ResetGameId();
        NotificationManager.Instance.register(NotificationManager.EVENT_QERNOSDK_RESET, resetDelegate);
    }

    public virtual void ResetGameId()
    {
        NotificationManager.Instance.unregister(NotificationManager.EVENT_QERNOSDK_RESET, resetDelegate);
        OnHelperDestroy();
    }

    public abstract void OnHelperDestroy();

    public static string getErrorCode(QernoError? error) => error?.GetReadableUniqueCode() ?? string.Empty;
}
