/*
 * Plays a purchase through to its answer without contacting a store. Pay and SubscribeTo differ
 * only in the operation name they give Buy, which records the request and prepares one outcome.
 * The outcome runs either through Deliver or when the player presses Pay in a panel. Products,
 * limit and result come from Vantor.Settings; the result goes to the internal Listener, which has
 * to be set before the purchase starts.
 */
namespace Vendors.Qerno.Modules;

/// <summary>The store purchase module: limits, pay and subscribe through the stand-in's pay dialog.</summary>
public sealed class QernoInAppPurchase
{
    private readonly Vantor _sdk;

    internal QernoInAppPurchase(Vantor sdk) => _sdk = sdk;

    internal IQernoPurchaseListener? Listener { get; set; }
    internal bool Prepared { get; set; }
    public IQernoPurchaseListener? SubscriptionListener { get; private set; }
    public bool SupportsMultipleRoles { get; private set; } = true;
    public QernoMockPurchaseDialog? PurchaseDialog { get; private set; }

    public bool IsAvailable => Prepared;
    public void SetSubscriptionListener(IQernoPurchaseListener? listener) => SubscriptionListener = listener;
    public void SetSupportMultipleRoles(bool value) => SupportsMultipleRoles = value;
    public void SetPurchaseDialog(QernoMockPurchaseDialog? dialog) => PurchaseDialog = dialog;
    public int GetPurchaseLimit() => Vantor.Settings.PurchaseLimit;

    public void LoadItems(IQernoLoadResultListener listener)
    {
        _sdk.Record("LoadItems");
        _sdk.Deliver(() =>
        {
            // Filled when the delivery runs, so the new list shows the products configured at that
            // moment, in their order.
            var items = new List<QernoGameItem>();
            foreach (var p in Vantor.Settings.Products) items.Add(new QernoGameItem(p.Id, p.Type, p.Price));
            listener.OnProductsLoaded(items);
        });
    }

    public void Pay(QernoGameItem item, QernoPurchaseRestriction? restriction, QernoPaymentPayload payload) => Buy("Pay", item, payload);

    public void SubscribeTo(QernoGameItem item, QernoPurchaseRestriction? restriction, QernoPaymentPayload payload) => Buy("SubscribeTo", item, payload);

    public void RestoreCompletedTransactions(Action? done)
    {
        _sdk.Record("RestoreCompletedTransactions");
        if (done is not null) _sdk.Deliver(done);
    }

    private void Buy(string operation, QernoGameItem item, QernoPaymentPayload payload)
    {
        _sdk.Record(operation, item.ID, "character " + payload.CharacterId + ", server " + payload.ServerId);
        // Taken once per purchase: a Listener set while the panel is open hears nothing of this
        // one.
        var listener = Listener;
        Action outcome = () =>
        {
            // Read when the outcome runs, so with the panel it is the setting at the press of Pay.
            // The record is written even with no listener to tell.
            string result = Vantor.Settings.PurchaseOutcome;
            _sdk.Record("PurchaseOutcome", item.ID, result);
            if (listener is null) return;
            switch (result)
            {
                case "failed": listener.OnQernoPurchaseFailed(new QernoError("PURCHASE_FAILED"), QernoTransactionHandleType.Processor, 0, item, payload); break;
                case "canceled": listener.OnQernoPurchaseCanceled(); break;
                // Every value except the exact, case-sensitive "failed" and "canceled" ends here.
                default: listener.OnQernoPurchaseSuccess(QernoTransactionHandleType.Processor, item, new QernoPurchaseResult(item.ID, "order-" + Guid.NewGuid().ToString("N")[..8]), payload); break;
            }
        };
        if (!Vantor.Settings.PayDialog)
        {
            _sdk.Deliver(outcome);
            return;
        }
        // Without a panel host, Show only writes a record, so neither button can run. Cancel
        // answers by itself, whatever PurchaseOutcome holds.
        _sdk.Deliver(() => _sdk.UIModule.Show("QernoPayDialog", "Purchase", "Buy " + item.ID + " for " + item.Price + "?",
            ("Pay", outcome), ("Cancel", () =>
            {
                _sdk.Record("PurchaseOutcome", item.ID, "canceled");
                listener?.OnQernoPurchaseCanceled();
            })));
    }
}
