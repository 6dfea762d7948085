namespace Vendors.Qerno.Modules;

/// <summary>A sellable item: id, type (1 consumable, 2 auto-renewable subscription) and its price tag.</summary>
public sealed record QernoGameItem(string ID, int type, string Price = "")
{
    public const int CONSUMABLE = 1;
    public const int AUTO_RENEWABLE_SUBSCRIPTION = 2;
}

/// <summary>What is sent with a payment: character, server (absent id as "", negative server as 0) and custom values.</summary>
public sealed class QernoPaymentPayload
{
    private readonly Dictionary<string, string> _custom = new();

    public QernoPaymentPayload(string? characterId, int serverId)
    {
        CharacterId = characterId ?? string.Empty;
        ServerId = serverId < 0 ? 0 : serverId;
    }

    public string CharacterId { get; }
    public int ServerId { get; }
    public IReadOnlyDictionary<string, string> Custom => _custom;
    public void SetCustomValue(string key, string value) => _custom[key] = value;
}

/// <summary>How a store transaction is being handled.</summary>
public enum QernoTransactionHandleType { Processor = 0, Scheduler = 1, Unspecified = 2 }

/// <summary>A compliance purchase restriction.</summary>
public sealed class QernoPurchaseRestriction
{
    public float Single { get; init; }
    public float Daily { get; init; }
    public float Monthly { get; init; }
    public string Tips { get; init; } = string.Empty;
}

/// <summary>The result of a store purchase.</summary>
public sealed record QernoPurchaseResult(string ItemId, string OrderId);

/// <summary>The game's listener for store purchases.</summary>
public interface IQernoPurchaseListener
{
    void OnQernoAquirePurchaseRestrictionAction(string imposedOn, Action? show, QernoPaymentPayload? payload);
    void OnQernoPurchaseSuccess(QernoTransactionHandleType handleType, QernoGameItem purchase, QernoPurchaseResult result, QernoPaymentPayload? payload);
    void OnQernoPurchaseFailed(QernoError error, QernoTransactionHandleType handleType, int failureType, QernoGameItem purchase, QernoPaymentPayload? payload);
    void OnQernoPurchaseCanceled();
    void OnQernoPurchaseFailedDueToThePendingPurchaseOfTheSameItem(QernoError error, QernoGameItem item, QernoPaymentPayload? payload);
    void OnQernoAlreadySubscribed(QernoGameItem item, QernoGameItem? consumableInstead, object? subscriptionPayload);
    void OnQernoSubscriptionShouldMakeRecurringPaymentsInstead(QernoGameItem item, object? subscriptionPayload);
}

/// <summary>The start-up step's answers.</summary>
public interface IQernoLoadResultListener
{
    void OnProductsLoaded(List<QernoGameItem>? items);
}

/// <summary>Result listener of the general payments (Alipay, WeChat).</summary>
public interface IQernoGeneralPaymentListener
{
    void OnSuccess();
    void OnFailed(QernoError error);
    void OnRestriction(string imposedOn, Action? show);
}

/// <summary>The stand-in's pay dialog that the game may hand to the payment modules.</summary>
public sealed class QernoMockPurchaseDialog { }
