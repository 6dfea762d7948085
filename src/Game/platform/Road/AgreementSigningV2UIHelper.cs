/*
 * Runs the agreement check that gates the application configuration, plus signing and display, on
 * the SDK's second-generation module. CheckAgreementPending stores the configuration listener,
 * prepares the UI, and starts the check from the preparation callback. When the check ends, the
 * nested callback answers the game and then loads the configuration with the stored listener.
 * Sign, ShowAssignedAgreements and GetAgreementsOnSubscriptionPage fetch the already prepared UI,
 * so a preparation must come before them.
 */
using Engine;
using Vendors.Qerno;
using Vendors.Qerno.Modules;
using Vendors.Sillan;

namespace Duvenor.Runtime.Platform;

/// <summary>The start-up check's answer: (error, agreement status, agree list, disagree list).</summary>
public sealed class InformCheckAgreementSigningListener(Action<QernoError?, QernoAgreementStatus?, List<QernoADVendorType>?, List<QernoADVendorType>?>? onPassed)
{
    public readonly Action<QernoError?, QernoAgreementStatus?, List<QernoADVendorType>?, List<QernoADVendorType>?>? onPassed = onPassed;
}

/// <summary>Answers of showing the user's agreements.</summary>
public sealed class InformAssignedAgreementListener(Action<object?>? onShow, Action<QernoError, object?, List<QernoADVendorType>?, List<QernoADVendorType>?>? onSigningFinished)
{
    public readonly Action<object?>? onShow = onShow;
    public readonly Action<QernoError, object?, List<QernoADVendorType>?, List<QernoADVendorType>?>? onSigningFinished = onSigningFinished;
}

/// <summary>Takes the agreements kept for a subscription page.</summary>
public delegate void OnGetAgreements(List<QernoAgreement> agreements);

/// <summary>
/// The second-generation agreement helper: finds agreements pending signature before the app configuration
/// is loaded, signs after login, shows the user's agreements and lists them for a subscription page.
/// </summary>
public sealed class AgreementSigningV2UIHelper : BaseUIHelper
{
    /// <summary>
    /// Same text as the first-generation helper's TAG, so log lines of both look alike and both
    /// pass the same name to TakeParentUIName.
    /// </summary>
    public new const string TAG = "AgreementSigningUIHelper";
    public const string _primaryAppConfName = "server_config";
    private static AgreementSigningV2UIHelper? sInstance;
    /// <summary>
    /// Static, so it outlives OnHelperDestroy. The check's callback reads it when it fires, which
    /// means the listener of the latest CheckAgreementPending call is the one used.
    /// </summary>
    private static IAppConfListener? _initFinishListener;
    private LocalStorage? localStorage;

    public static AgreementSigningV2UIHelper SharedInstance
    {
        get
        {
            if (sInstance is null)
            {
                sInstance = new AgreementSigningV2UIHelper();
                sInstance.Init();
            }
            return sInstance;
        }
    }

    public override void OnHelperDestroy() => sInstance = null;

    public void Init()
    {
        TakeParentUIName(TAG);
        localStorage = new LocalStorage();
        // Legacy mode prepares nothing here; there the V2 UI is prepared by CheckAgreementPending,
        // which does so in both modes.
        if (AssistConfig.Instance.uiInjectMode != UIInjectionMode.Legacy) VantorInstance.Get().PrepareCorvikAgreementSigningUIV2(null, null);
    }

    public void CheckAgreementPending(InformCheckAgreementSigningListener? listener, QernoDidSetupAgreementUIListener? uiListener, IAppConfListener appConfListener)
    {
        _initFinishListener = appConfListener;
        var sdk = VantorInstance.Get();
        // The check sits inside the preparation callback because it fetches the prepared UI, which
        // must exist by then.
        sdk.PrepareCorvikAgreementSigningUIV2(_ => sdk.GetPreparedAgreementSigningUIV2().CheckAgreementsPendingSigning(null, new HelpQernoCheckAgreementPending(listener)), uiListener);
    }

    public void Sign(Action<QernoError> onSigned) => VantorInstance.Get().GetPreparedAgreementSigningUIV2().Sign(onSigned);

    public void ShowAssignedAgreements(InformAssignedAgreementListener listener)
    {
        LogUtils.Info(TAG, "ShowAssignedAgreements");
        VantorInstance.Get().GetPreparedAgreementSigningUIV2().ShowAssignedAgreements(new HelpQernoAgreementSigningCallback(listener));
    }

    public void GetAgreementsOnSubscriptionPage(OnGetAgreements onGet)
    {
        VantorInstance.Get().GetPreparedAgreementSigningUIV2().RestoreAllAgreements((_, list) =>
        {
            var kept = new List<QernoAgreement>();
            if (list is not null)
                foreach (var a in list)
                {
                    // Keeps kinds 1 to 3 in the SDK's order and adds no placeholders for missing
                    // ones: kinds 3, 0, 1 give 3, 1. A null list gives an empty result.
                    if (a.Kind is < 1 or > 3) continue;
                    EngineLog.Info("name:" + a.Name + " - URL : " + a.Url);
                    kept.Add(a);
                }
            onGet(kept);
        });
    }

    private sealed class HelpQernoCheckAgreementPending(InformCheckAgreementSigningListener? listener) : IQernoCheckAgreementPendingCallback
    {
        /// <summary>
        /// A null error marks agreements still waiting for the user, and no configuration is loaded
        /// yet. If signing then finishes, onPassed runs a second time with that call's error.
        /// </summary>
        public void OnShowAgreementsToSign(QernoAgreementStatus? status, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree) =>
            listener?.onPassed?.Invoke(null, status, agree, disagree);

        public void OnSigningFinished(QernoError error, QernoAgreementStatus? status, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree) =>
            Passed(error, status, agree, disagree);

        public void OnSignedInThePast(QernoError error, QernoAgreementStatus? status, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree) =>
            Passed(error, status, agree, disagree);

        private void Passed(QernoError error, QernoAgreementStatus? status, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree)
        {
            listener?.onPassed?.Invoke(error, status, agree, disagree);
            // Comes after the game's answer and does not look at the error, so start-up goes on
            // after a failed signing too. The configuration's arrival then leads to the quick
            // login in InitHelper.
            if (_initFinishListener is not null) VantorInstance.Get().LoadAppConf(_primaryAppConfName, _initFinishListener);
        }
    }

    private sealed class HelpQernoAgreementSigningCallback(InformAssignedAgreementListener listener) : IQernoAgreementSigningCallback
    {
        public void OnShow(object? agreementInSetting) => listener.onShow?.Invoke(agreementInSetting);

        public void OnSigningFinished(QernoError error, object? agreementInSetting, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree) =>
            listener.onSigningFinished?.Invoke(error, agreementInSetting, agree, disagree);
    }
}
