/*
 * Gates store purchases behind readiness and limit checks before handing them to the SDK's
 * purchase module. The game calls the PayOrSubscribeTo overload that takes a limitation listener;
 * it reads the purchase limit, stops with the matching action if there is one, and otherwise
 * builds a payload and goes down to the overload that picks payment or subscription by item type.
 * The module is fetched from the SDK facade on each call, and products and restrictions are read
 * from DataCenter, so both can change between calls.
 */
using Engine;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>What a limit check found: each action for one kind of limit, and purchases not ready.</summary>
public sealed class OnPayOrSubscribeLimitationListener(Action? onLimitedForDeviceAndUser, Action? onLimitedForDevice, Action? onLimitedForUser,
    Action? onLimitedForRunOutOfQuota, Action<int>? onLimitedForOther, Action? onPurchaseNotReady)
{
    /// <summary>
    /// At most one of these actions runs per purchase attempt. A null one is skipped, so the caller
    /// then gets no sign of why the purchase stopped.
    /// </summary>
    public readonly Action? onLimitedForDeviceAndUser = onLimitedForDeviceAndUser;
    public readonly Action? onLimitedForDevice = onLimitedForDevice;
    public readonly Action? onLimitedForUser = onLimitedForUser;
    public readonly Action? onLimitedForRunOutOfQuota = onLimitedForRunOutOfQuota;
    public readonly Action<int>? onLimitedForOther = onLimitedForOther;
    public readonly Action? onPurchaseNotReady = onPurchaseNotReady;
}

/// <summary>The store-purchase facade: readiness, items, price tag, purchase limit, pay or subscribe, restore.</summary>
[Duvenor.Runtime.Core.LuaExport]
public sealed class InAppPurchaseHelper : BaseHelper
{
    private new const string TAG = "InAppPurchaseHelper";
    private static InAppPurchaseHelper? sInstance;

    public static InAppPurchaseHelper SharedInstance => sInstance ??= new InAppPurchaseHelper();

    /// <summary>
    /// Reached from ResetGameId after the reset delegate is unregistered. The next SharedInstance
    /// builds and registers a new helper, so callers should not keep the old one across a reset.
    /// </summary>
    public override void OnHelperDestroy() => sInstance = null;

    public bool IsReady() => InitHelper.SharedInstance.isPurchaseReady;

    /// <summary>
    /// Hands out the shared list itself, not a copy; it is null after DataCenter.Reset until
    /// products are stored again.
    /// </summary>
    public List<QernoGameItem>? LoadItems() => DataCenter.Instance.products;

    public void LoadItems(IQernoLoadResultListener listener)
    {
        LogUtils.Info(TAG, "LoadItems for network.");
        // Without a purchase module nothing is loaded and the listener is not called.
        VantorInstance.Get().GetPreparedInAppPurchase()?.LoadItems(listener);
    }

    public string GetDefaultPriceTagText() => VantorInstance.Get().GetI18NString("Buy");

    public int GetPurchaseLimit()
    {
        if (!IsReady())
        {
            LogUtils.Warning(TAG, "GetPurchaseLimit, Purchase is not ready.");
            // 0 also means "no limit" to PayOrSubscribeTo, which goes on and meets the same
            // readiness check again; that one returns false and leads to onPurchaseNotReady.
            return 0;
        }
        var module = VantorInstance.Get().GetPreparedInAppPurchase();
        if (module is null)
        {
            LogUtils.Warning(TAG, "GetPreparedInAppPurchase is null.");
            return 0;
        }
        return module.GetPurchaseLimit();
    }

    /// <summary>The limit check first; a payment only without a limit.</summary>
    public void PayOrSubscribeTo(QernoGameItem item, string? characterId, int serverId, OnPayOrSubscribeLimitationListener? listener)
    {
        LogUtils.Info(TAG, "InAppPurchaseHelper.SharedInstance().GetPurchaseLimit()：" + GetPurchaseLimit());
        int limit = GetPurchaseLimit();
        switch (limit)
        {
            case 3: LogUtils.Info(TAG, "设备跟账号都被限制购买"); listener?.onLimitedForDeviceAndUser?.Invoke(); return;
            case 2: LogUtils.Info(TAG, "设备被限制购买"); listener?.onLimitedForDevice?.Invoke(); return;
            case 1: LogUtils.Info(TAG, "账号被限制购买"); listener?.onLimitedForUser?.Invoke(); return;
            case 4: LogUtils.Info(TAG, "已超出购买配额"); listener?.onLimitedForRunOutOfQuota?.Invoke(); return;
            case 0: break;
            // Other values, negative ones included, also block the purchase, and the number is
            // passed on for the caller to interpret.
            default: LogUtils.Error(TAG, "未知限制:" + limit); listener?.onLimitedForOther?.Invoke(limit); return;
        }
        // A null character becomes empty text and a negative server becomes 0, so serverId -1 is
        // sent as 0. Any false result, an unsupported item type included, ends in
        // onPurchaseNotReady.
        if (PayOrSubscribeTo(item, characterId ?? string.Empty, serverId < 0 ? 0 : serverId)) return;
        EngineLog.Info("支付未初始化，无法购买");
        LogUtils.Info(TAG, "支付未初始化，无法购买");
        listener?.onPurchaseNotReady?.Invoke();
    }

    public bool PayOrSubscribeTo(QernoGameItem item, string? characterId, int serverId) =>
        PayOrSubscribeTo(item, new QernoPaymentPayload(characterId, serverId));

    /// <summary>
    /// True means only that the request was handed to the module, not that anything was paid; false
    /// means the module was not asked.
    /// </summary>
    public bool PayOrSubscribeTo(QernoGameItem item, QernoPaymentPayload? payload)
    {
        if (!IsReady())
        {
            LogUtils.Warning(TAG, "PayOrSubscribeTo, Purchase is not ready.");
            return false;
        }
        var module = VantorInstance.Get().GetPreparedInAppPurchase();
        if (module is null || !module.IsAvailable)
        {
            LogUtils.Warning(TAG, "PayOrSubscribeTo, GetPreparedInAppPurchase is not ready.");
            return false;
        }
        if (payload is null)
        {
            LogUtils.Warning(TAG, "payload is null, please check it.");
            return false;
        }
        LogUtils.Warning(TAG, "the payload's server and character ids are not validated here");
        // Null when no restrictions are stored; the module is then called with a null restriction.
        var restriction = DataCenter.Instance.restrictions?.PurchaseRestriction;
        switch (item.type)
        {
            case QernoGameItem.AUTO_RENEWABLE_SUBSCRIPTION:
                LogUtils.Info(TAG, "Subscribe:" + item.ID);
                module.SubscribeTo(item, restriction, payload);
                return true;
            case QernoGameItem.CONSUMABLE:
                LogUtils.Info(TAG, "Pay:" + item.ID);
                if (restriction is not null) LogUtils.Info(TAG, "PurchaseRestriction:" + restriction.Tips);
                module.Pay(item, restriction, payload);
                return true;
            default:
                LogUtils.Error(TAG, "unsupport item type:" + item.type);
                return false;
        }
    }

    /// <summary>
    /// The completion callback is empty, so callers get no signal when restoring ends.
    /// </summary>
    public void RestoreCompletedTransactions() => VantorInstance.Get().GetPreparedInAppPurchase()?.RestoreCompletedTransactions(() => { });
}
