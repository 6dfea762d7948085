/*
 * Runs a payment for one named channel as a confirmation dialog and loads the items it can sell.
 * Both Pay overloads lead to PayWith, which records the attempt and shows the dialog; the pressed
 * button decides what the listener is told. The items loader is created with the same channel
 * name, so its records carry the same prefix, and it builds its answer from the products in the
 * settings.
 */
namespace Vendors.Qerno.Modules;

/// <summary>A general payment channel (Alipay or WeChat) with its items loader.</summary>
public sealed class QernoGeneralPayment
{
    private readonly Vantor _sdk;

    internal QernoGeneralPayment(Vantor sdk, string channel)
    {
        _sdk = sdk;
        Channel = channel;
        ItemsLoader = new QernoGeneralPaymentItemsLoader(sdk, channel);
    }

    public string Channel { get; }
    public QernoGeneralPaymentItemsLoader ItemsLoader { get; }
    public QernoMockPurchaseDialog? PurchaseDialog { get; private set; }

    public void SetPurchaseDialog(QernoMockPurchaseDialog? dialog) => PurchaseDialog = dialog;

    /// <summary>Alipay: item, restriction, payload, listener.</summary>
    public void Pay(QernoGameItem item, QernoPurchaseRestriction? restriction, QernoPaymentPayload payload, IQernoGeneralPaymentListener listener) =>
        PayWith(item, null, payload, listener);

    /// <summary>WeChat: item, application id, restriction, payload, listener.</summary>
    public void Pay(QernoGameItem item, string appId, QernoPurchaseRestriction? restriction, QernoPaymentPayload payload, IQernoGeneralPaymentListener listener) =>
        PayWith(item, appId, payload, listener);

    /// <summary>
    /// A null application id marks the call without one and leaves the "app" part out of the
    /// record.
    /// </summary>
    private void PayWith(QernoGameItem item, string? appId, QernoPaymentPayload payload, IQernoGeneralPaymentListener listener)
    {
        _sdk.Record(Channel + ".Pay", item.ID, $"character {payload.CharacterId}, server {payload.ServerId}" + (appId is null ? string.Empty : ", app " + appId));
        // Pay returns without a result: the listener hears nothing until a button is pressed, and
        // cancelling reaches it as a failure with its own error code.
        _sdk.Deliver(() => _sdk.UIModule.Show("QernoPayDialog", Channel, "Pay for " + item.ID + "?",
            ("Pay", () =>
            {
                // The outcome is read when the button is pressed, not when Pay was called. Only
                // the exact lower-case text "failed" fails; any other value counts as success.
                if (Vantor.Settings.PurchaseOutcome == "failed") listener.OnFailed(new QernoError("PAYMENT_FAILED"));
                else listener.OnSuccess();
            }),
            ("Cancel", () => listener.OnFailed(new QernoError("PAYMENT_CANCELED")))));
    }
}

/// <summary>Loads the items of a general payment channel.</summary>
public sealed class QernoGeneralPaymentItemsLoader
{
    private readonly Vantor _sdk;
    private readonly string _channel;

    internal QernoGeneralPaymentItemsLoader(Vantor sdk, string channel)
    {
        _sdk = sdk;
        _channel = channel;
    }

    public void Load(Action<QernoError, List<QernoGameItem>, int> onLoaded)
    {
        _sdk.Record(_channel + ".LoadItems");
        // The settings are read when the delivered action runs, and each load fills a new list, so
        // a receiver may change its list without affecting later loads. No products gives an empty
        // list, still without an error.
        _sdk.Deliver(() =>
        {
            var items = new List<QernoGameItem>();
            foreach (var p in Vantor.Settings.Products) items.Add(new QernoGameItem(p.Id, p.Type, p.Price));
            onLoaded(QernoError.None, items, Vantor.Settings.PurchaseLimit);
        });
    }
}
