using System.Globalization;
using Engine;
using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>The result of a general payment: code ("1" paid, "-2" restricted, else the error code), rule, restriction UI.</summary>
public delegate void OnPaidResult(string code, string? imposedOn, Action? showRestriction);

/// <summary>Items of a general payment channel: (error, items, purchase limit).</summary>
public delegate void OnLoadedItems(QernoError error, List<QernoGameItem> items, int purchaseLimit);

/// <summary>
/// Payments through Alipay and WeChat. The payload carries the paying character and server, taken from the
/// caller as the store purchases take them (or from the current login and the game server).
/// </summary>
[Duvenor.Runtime.Core.LuaExport]
public sealed class GeneralPaymentHelper : IQernoGeneralPaymentListener
{
    private static GeneralPaymentHelper? sInstance;
    private readonly QernoGeneralPayment alipayPayment, wxPayment;
    private OnPaidResult? onPaidResult;

    public static GeneralPaymentHelper SharedInstance => sInstance ??= new GeneralPaymentHelper();

    /// <summary>The game's WeChat application id (a setting of the build).</summary>
    public static string WECHAT_APP_ID => Shell.GameHelper.GameGenParam?.WeChatAppId ?? new Shell.GameGenParamConfig().WeChatAppId;

    private GeneralPaymentHelper()
    {
        var sdk = VantorInstance.Get();
        alipayPayment = sdk.GetPreparedAliPayment();
        wxPayment = sdk.GetPreparedWXPayment();
    }

    /// <summary>Forgets the instance (its modules belong to one facade; tests).</summary>
    internal static void Reset() => sInstance = null;

    public void SetPurchaseDialog(QernoMockPurchaseDialog dialog)
    {
        alipayPayment.SetPurchaseDialog(dialog);
        wxPayment.SetPurchaseDialog(dialog);
        VantorInstance.Get().GetPreparedInAppPurchase()?.SetPurchaseDialog(dialog);
    }

    public void PayForAlipay(QernoGameItem item, OnPaidResult? result, string? characterId = null, int serverId = -1)
    {
        onPaidResult = result;
        var restriction = DataCenter.Instance.restrictions?.PurchaseRestriction;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "PayForAlipay purchaseRestriction :{0}", restriction is not null));
        alipayPayment.Pay(item, restriction, GetPaymentPayload(characterId, serverId), this);
    }

    public void PayForWechat(QernoGameItem item, QernoPurchaseRestriction? restriction, OnPaidResult? result, string? characterId = null, int serverId = -1)
    {
        onPaidResult = result;
        wxPayment.Pay(item, WECHAT_APP_ID, restriction, GetPaymentPayload(characterId, serverId), this);
    }

    /// <summary>The caller's character and server; without them the current login's user and the game server (1).</summary>
    public QernoPaymentPayload GetPaymentPayload(string? characterId = null, int serverId = -1)
    {
        var bridge = YoskGlobalBehaviour.ShareInstance;
        string? character = characterId ?? bridge?.GetGameCharacter().CharacterId ?? YoskGameProperty.Instance.UserId;
        int server = serverId >= 0 ? serverId : bridge?.GetGameServer().ServerId ?? 0;
        return new QernoPaymentPayload(character, server);
    }

    public void LoadAlipayItems(OnLoadedItems? loaded) => alipayPayment.ItemsLoader.Load((e, items, limit) => loaded?.Invoke(e, items, limit));
    public void LoadWechatItems(OnLoadedItems? loaded) => wxPayment.ItemsLoader.Load((e, items, limit) => loaded?.Invoke(e, items, limit));

    public void OnSuccess() => onPaidResult?.Invoke("1", null, null);
    public void OnFailed(QernoError error) => onPaidResult?.Invoke(BaseHelper.getErrorCode(error), null, null);

    public void OnRestriction(string imposedOn, Action? show)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "############################# imposedOn:{0}", imposedOn));
        onPaidResult?.Invoke("-2", imposedOn, show);
    }
}
