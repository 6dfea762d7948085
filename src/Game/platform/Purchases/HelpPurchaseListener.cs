/*
 * Receives the SDK's store callbacks and forwards them to the delegates held by the game's
 * listener objects. Successes and failures are filtered by handle type first, so the scheduler's
 * transactions do not reach the payment delegates, while cancellations and pending-item failures
 * are passed on unfiltered. Subscription outcomes go to a listener of their own. Listeners and
 * their delegates may be null, in which case the outcome ends here.
 */
using Engine;
using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>Turns the SDK's store purchase outcomes into calls of the game's purchase records.</summary>
public sealed class HelpPurchaseListener(OnPurchaseListener? purchaseListener, OnRestrictionPurchaseListener? restrictionPurchaseListener,
    OnSubscriptionPurchaseListener? subscriptionPurchaseListener) : IQernoPurchaseListener
{
    private const string TAG = "InAppPurchaseHelper";
    /// <summary>
    /// In the initialiser the right-hand name is the constructor parameter; in the methods below
    /// the same name means this field.
    /// </summary>
    public readonly OnPurchaseListener? purchaseListener = purchaseListener;
    public readonly OnRestrictionPurchaseListener? restrictionPurchaseListener = restrictionPurchaseListener;
    public readonly OnSubscriptionPurchaseListener? subscriptionPurchaseListener = subscriptionPurchaseListener;

    /// <summary>
    /// The SDK's own restriction UI is opened at once; neither the restriction's target nor the
    /// payload is passed on.
    /// </summary>
    public void OnQernoAquirePurchaseRestrictionAction(string imposedOn, Action? show, QernoPaymentPayload? payload) => show?.Invoke();

    public void OnQernoPurchaseSuccess(QernoTransactionHandleType handleType, QernoGameItem purchase, QernoPurchaseResult result, QernoPaymentPayload? payload)
    {
        // The scheduler's successes stop here, so onPaymentSuccess runs only for the other handle
        // types.
        if (handleType == QernoTransactionHandleType.Scheduler) return;
        purchaseListener?.onPaymentSuccess?.Invoke(result);
    }

    /// <summary>
    /// A failure handled by nobody else (<see cref="QernoTransactionHandleType.Unspecified"/>) is reported as a
    /// processor's is, so the purchase UI does not wait for ever; the scheduler's own failures stay its own.
    /// </summary>
    public void OnQernoPurchaseFailed(QernoError error, QernoTransactionHandleType handleType, int failureType, QernoGameItem purchase, QernoPaymentPayload? payload)
    {
        string code = BaseHelper.getErrorCode(error);
        // Logged before the handle type is tested, so a scheduler failure still leaves its code in
        // the log.
        LogUtils.Error(TAG, "OnQernoPurchaseFailed : " + code);
        if (handleType == QernoTransactionHandleType.Scheduler) return;
        purchaseListener?.onPaymentFailed?.Invoke(code);
    }

    public void OnQernoPurchaseCanceled() => purchaseListener?.onPaymentCancel?.Invoke();

    public void OnQernoPurchaseFailedDueToThePendingPurchaseOfTheSameItem(QernoError error, QernoGameItem item, QernoPaymentPayload? payload)
    {
        LogUtils.Error(TAG, "OnQernoPurchaseFailedDueToThePendingPurchaseOfTheSameItem : " + BaseHelper.getErrorCode(error));
        // Reported through a delegate of its own, with the item instead of an error code;
        // onPaymentFailed is not called for this case.
        purchaseListener?.onQernoPurchaseFailedDueToThePendingPurchaseOfTheSameItem?.Invoke(item);
    }

    public void OnQernoAlreadySubscribed(QernoGameItem item, QernoGameItem? consumableInstead, object? subscriptionPayload)
    {
        LogUtils.Info(TAG, "onPaymentFailedDueToSubscriptionAlready");
        subscriptionPurchaseListener?.onPaymentFailedDueToSubscriptionAlready?.Invoke(item, consumableInstead, subscriptionPayload);
    }

    public void OnQernoSubscriptionShouldMakeRecurringPaymentsInstead(QernoGameItem item, object? subscriptionPayload)
    {
        LogUtils.Info(TAG, "OnQernoSubscriptionShouldMakeRecurringPaymentsInstead");
        subscriptionPurchaseListener?.onQernoSubscriptionShouldMakeRecurringPaymentsInstead?.Invoke(item, subscriptionPayload);
    }
}
