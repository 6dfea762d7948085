/*
 * Opens the SDK's operations panels, switches in-game notifications and registers unread-message
 * callbacks, all on the prepared operations module of the SDK instance. Each of these calls first
 * passes the Ready gate, which reads the start-up stage kept in DataCenter. Before initialisation
 * a call therefore logs an error and ends without touching the SDK, and nothing is stored for
 * later. Callers must initialise the SDK first and repeat whatever was refused.
 */
using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>The SDK's operations panels.</summary>
public enum OperationsModuleType { TicketService = 0, LiveChat = 1, PrimeMembership = 2, GameCommunity = 3 }

/// <summary>The SDK's operations panels, the in-game notification switch and the unread-message callbacks.</summary>
[Duvenor.Runtime.Core.LuaExport]
public sealed class OperationsHelper : BaseHelper
{
    private new const string TAG = "OperationsHelper";
    private const string NotReady = "OperationsSDK is not ready, Please init SDK first.";
    private static OperationsHelper? sInstance;

    public static OperationsHelper SharedInstance => sInstance ??= new OperationsHelper();

    public override void OnHelperDestroy() => sInstance = null;

    /// <summary>
    /// Any stage above UNINIT counts as ready, so this does not wait for the last start-up stage.
    /// </summary>
    public bool IsReady() => DataCenter.Instance.InitStage > InitStageValue.UNINIT;

    private bool Ready()
    {
        if (IsReady()) return true;
        LogUtils.Error(TAG, NotReady);
        return false;
    }

    /// <summary>
    /// True means a panel was asked for, not that it appeared. The url is used only by
    /// GameCommunity and useRepayment only by TicketService; the other panels ignore both.
    /// </summary>
    public bool ShowPanel(OperationsModuleType type, string? url, bool useRepayment)
    {
        if (!Ready()) return false;
        var ops = VantorInstance.Get().GetPreparedOperations();
        switch (type)
        {
            case OperationsModuleType.TicketService:
                LogUtils.Info(TAG, "Show Morv Panel");
                ops.TicketService.SetDialogMode(false);
                // Comes before ShowPanel so the restriction is in place when the panel opens. With
                // useRepayment true nothing is called and the module's own setting stands.
                if (!useRepayment) ops.TicketService.UnableRepayment();
                // An error reported here is only logged; it does not change the true that
                // ShowPanel returns to its caller.
                ops.TicketService.ShowPanel(error =>
                {
                    if (error.IsOccurred) LogUtils.Info(TAG, "error:" + error.GetReadableUniqueCode());
                });
                break;
            case OperationsModuleType.LiveChat:
                LogUtils.Info(TAG, "Show LiveChat Panel");
                ops.LiveChat.ShowPanel();
                break;
            case OperationsModuleType.PrimeMembership:
                LogUtils.Info(TAG, "Show PrimeMembership Panel");
                ops.PrimeMembership.ShowPanel();
                break;
            case OperationsModuleType.GameCommunity:
                LogUtils.Info(TAG, "Show GameCommunity Panel");
                ops.GameCommunity.ShowPanel(url);
                break;
            default:
                // Reached only when the SDK is ready: a value of 4 cast to the enum returns false
                // before initialisation and throws after it.
                throw new ArgumentOutOfRangeException(nameof(type));
        }
        return true;
    }

    public void SetInGameNotificationEnabled(bool enabled)
    {
        if (!Ready()) return;
        VantorInstance.Get().GetPreparedOperations().SetNotificationsEnabledInGame(enabled);
    }

    /// <summary>
    /// A callback passed before initialisation is dropped, not kept, and the caller learns of it
    /// only from the log. The same holds for the other unread-message setters below.
    /// </summary>
    public void SetTicketServiceUnreadMessageCallback(Action<int>? callback)
    {
        if (!Ready()) return;
        VantorInstance.Get().GetPreparedOperations().TicketService.SetUnreadMessageCountDelegate(callback);
    }

    public void SetLiveChatUnreadMessageCallback(Action<int>? callback)
    {
        if (!Ready()) return;
        VantorInstance.Get().GetPreparedOperations().LiveChat.SetUnreadMessageCountCallback(callback);
    }

    public void SetPrimeMembershipUnreadMessageCallback(Action<int>? callback)
    {
        if (!Ready()) return;
        VantorInstance.Get().GetPreparedOperations().PrimeMembership.SetUnreadMessageCountCallback(callback);
    }

    public void SetGameCommunityUnreadMessageCallback(Action<int>? callback)
    {
        if (!Ready()) return;
        VantorInstance.Get().GetPreparedOperations().GameCommunity.SetUnreadMessageCountCallback(callback);
    }
}
