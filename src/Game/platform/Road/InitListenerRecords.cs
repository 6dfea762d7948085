/*
 * Carries the game's callbacks through the start-up steps of InitHelper as small immutable
 * records, with two delegates that pass a later step along as a value. Each record is filled once
 * in its constructor and may hold null for an outcome the game does not need, so code that raises
 * a callback has to check for null first. OnInitListener bundles the records needed from the
 * beginning; those for start-up and purchases come in when StartupStep is called.
 */
using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>Runs the quick-login step.</summary>
public delegate void QuickLoginStepInvoke();

/// <summary>Runs the start-up step (purchase preparation) with the game's records.</summary>
public delegate void StartupStepInvoke(OnStartupListener? startup, OnPurchaseListener? purchase, OnSubscriptionPurchaseListener? subscription);

/// <summary>The app-configuration outcomes.</summary>
public sealed class OnInitSDKListener(
    Action<QernoPrimaryAppConf, QernoEasternStandardTime>? onInitSDKSuccess,
    Action<QernoBackupAppConf, QernoEasternStandardTime>? onInitSDKCompleteWithLocalAppConfig,
    Action? onInitSDKCompleteToLoadGameDefaultConfig)
{
    public readonly Action<QernoPrimaryAppConf, QernoEasternStandardTime>? onInitSDKSuccess = onInitSDKSuccess;
    /// <summary>
    /// Raised when loading falls back and a backup exists; one configuration outcome raises one of
    /// these three callbacks.
    /// </summary>
    public readonly Action<QernoBackupAppConf, QernoEasternStandardTime>? onInitSDKCompleteWithLocalAppConfig = onInitSDKCompleteWithLocalAppConfig;
    public readonly Action? onInitSDKCompleteToLoadGameDefaultConfig = onInitSDKCompleteToLoadGameDefaultConfig;
}

/// <summary>Account states reported by the SDK.</summary>
public sealed class OnAccountStateListener(Action<QernoSession>? onLoggedIn, Action<QernoSession?>? onBanned, Action<QernoSession?>? sessionInvalidated)
{
    public readonly Action<QernoSession>? onLoggedIn = onLoggedIn;
    /// <summary>
    /// The session handed over may be null, so the handler must check it; the same holds for
    /// sessionInvalidated.
    /// </summary>
    public readonly Action<QernoSession?>? onBanned = onBanned;
    public readonly Action<QernoSession?>? sessionInvalidated = sessionInvalidated;
}

/// <summary>Quick-login outcomes.</summary>
public sealed class OnQuickLoginListener(Action<StartupStepInvoke, QernoSession>? onLoginSuccess, Action<QernoError>? onLoginFailed)
{
    /// <summary>
    /// Raised after login and the signing that follows it. The first argument runs
    /// InitHelper.StartupStep; until the game invokes it, purchases are not prepared.
    /// </summary>
    public readonly Action<StartupStepInvoke, QernoSession>? onLoginSuccess = onLoginSuccess;
    public readonly Action<QernoError>? onLoginFailed = onLoginFailed;
}

/// <summary>The three records of the start-up road.</summary>
public sealed class OnInitListener(OnInitSDKListener? onInitSDKListener, OnAccountStateListener? onAccountStateListener, OnQuickLoginListener? onQuickLoginListener)
{
    public OnInitSDKListener? onInitSDKListener { get; } = onInitSDKListener;
    public OnAccountStateListener? onAccountStateListener { get; } = onAccountStateListener;
    /// <summary>
    /// Init copies this into InitHelper's field, null included, whereas the other two travel on as
    /// arguments.
    /// </summary>
    public OnQuickLoginListener? onQuickLoginListener { get; } = onQuickLoginListener;
}

/// <summary>The start-up step finished.</summary>
public sealed class OnStartupListener(Action? onTotallyComplete)
{
    /// <summary>
    /// Also raised when purchase preparation failed, so check isPurchaseReady before offering
    /// purchases.
    /// </summary>
    public readonly Action? onTotallyComplete = onTotallyComplete;
}

/// <summary>Products loaded by the start-up step.</summary>
public sealed class OnProductListener(Action<List<QernoGameItem>?>? onProductsLoaded)
{
    /// <summary>
    /// Gets the list as the SDK gave it, which may be null or empty.
    /// </summary>
    public readonly Action<List<QernoGameItem>?>? onProductsLoaded = onProductsLoaded;
}

/// <summary>Store purchase outcomes.</summary>
public sealed class OnPurchaseListener(Action<QernoPurchaseResult>? onPaymentSuccess, Action<string>? onPaymentFailed, Action? onPaymentCancel,
    Action<QernoGameItem>? onQernoPurchaseFailedDueToThePendingPurchaseOfTheSameItem)
{
    /// <summary>
    /// StartupStep logs a null purchase record and still builds the SDK's purchase listener with
    /// it.
    /// </summary>
    public readonly Action<QernoPurchaseResult>? onPaymentSuccess = onPaymentSuccess;
    public readonly Action<string>? onPaymentFailed = onPaymentFailed;
    public readonly Action? onPaymentCancel = onPaymentCancel;
    public readonly Action<QernoGameItem>? onQernoPurchaseFailedDueToThePendingPurchaseOfTheSameItem = onQernoPurchaseFailedDueToThePendingPurchaseOfTheSameItem;
}

/// <summary>Purchase restriction notices.</summary>
public sealed class OnRestrictionPurchaseListener(Action<string, string>? onRestriction)
{
    /// <summary>
    /// Reaches the purchase listener through InitHelper's field, not through StartupStep's
    /// arguments.
    /// </summary>
    public readonly Action<string, string>? onRestriction = onRestriction;
}

/// <summary>Subscription outcomes.</summary>
public sealed class OnSubscriptionPurchaseListener(Action<QernoGameItem, QernoGameItem?, object?>? onPaymentFailedDueToSubscriptionAlready,
    Action<QernoGameItem, object?>? onQernoSubscriptionShouldMakeRecurringPaymentsInstead)
{
    /// <summary>
    /// The whole record is optional: StartupStep passes a null one on without logging.
    /// </summary>
    public readonly Action<QernoGameItem, QernoGameItem?, object?>? onPaymentFailedDueToSubscriptionAlready = onPaymentFailedDueToSubscriptionAlready;
    public readonly Action<QernoGameItem, object?>? onQernoSubscriptionShouldMakeRecurringPaymentsInstead = onQernoSubscriptionShouldMakeRecurringPaymentsInstead;
}
