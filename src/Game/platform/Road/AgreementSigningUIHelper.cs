/*
 * Connects the game to the SDK's older agreement-signing module through one lazily created helper.
 * Creating it prepares the module in the mode AssistConfig holds at that moment, and the later
 * calls fetch the prepared UI from the facade, so they rely on that preparation. In legacy mode
 * the nested delegate resolves the panel nodes by name when the SDK asks for them. The nested
 * callback turns both a finished signing and an earlier one into the listener's onPassed.
 */
using Engine;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>Answers of the first-generation agreement helper; <see cref="onFailed"/> is kept for callers but never raised.</summary>
public sealed class InformResultListener(Action? onPassed, Action? onFailed = null)
{
    public readonly Action? onPassed = onPassed;
    public readonly Action? onFailed = onFailed;
}

/// <summary>
/// The first-generation agreement helper over the SDK's older module, with a legacy UI mode in which the
/// game names the panel nodes. Agreement errors let the game in.
/// </summary>
public sealed class AgreementSigningUIHelper : BaseUIHelper
{
    public new const string TAG = "AgreementSigningUIHelper";
    private static AgreementSigningUIHelper? sInstance;
    private LocalStorage? localStorage;
    private SceneObject? standardAgreementEntranceButton;

    /// <summary>
    /// The field is assigned before Init runs, so a read of this property from inside Init gets the
    /// same object instead of building a second one.
    /// </summary>
    public static AgreementSigningUIHelper SharedInstance
    {
        get
        {
            if (sInstance is null)
            {
                sInstance = new AgreementSigningUIHelper();
                sInstance.Init();
            }
            return sInstance;
        }
    }

    /// <summary>
    /// Forgets the instance without undoing the preparation in the SDK; the next read of
    /// SharedInstance builds a new helper and runs Init again.
    /// </summary>
    public override void OnHelperDestroy() => sInstance = null;

    public void Init()
    {
        TakeParentUIName(TAG);
        localStorage = new LocalStorage();
        var sdk = VantorInstance.Get();
        if (AssistConfig.Instance.uiInjectMode == UIInjectionMode.Legacy)
            sdk.PrepareAgreementSigningUI(CreateQernoAgreementSigningUIDelegate(), null);
        else
            sdk.PrepareCorvikAgreementSigningUI(null);
    }

    public void InformAfterNoviceGuide(InformResultListener listener) => LogUtils.Info(TAG, "InformKindlyAfterNoviceGuide");

    public void InformAfterInit(InformResultListener listener) { }

    public void ShowAssignedAgreements(InformResultListener listener)
    {
        LogUtils.Info(TAG, "ShowAssignedAgreements");
        VantorInstance.Get().GetPreparedAgreementSigningUI().ShowAssignedAgreements();
    }

    public void SetStandardUIAgreementEntrance(SceneObject entrance, InformResultListener listener)
    {
        // Kept because GetUINodes hands this field to the SDK; until it is set, that node is null.
        standardAgreementEntranceButton = entrance;
        entrance.SetActive(true);
        VantorInstance.Get().GetPreparedAgreementSigningUI().UpdateAssignedAgreementsEntrance(entrance);
    }

    public void IntendToTerminate(InformResultListener listener)
    {
        LogUtils.Info(TAG, "IntendToTerminate");
        VantorInstance.Get().GetPreparedAgreementSigningUI().IntendToTerminate();
    }

    /// <summary>With any agreement assigned: one entry per kind 1, 2, 3 (empty texts where the SDK has none); else none.</summary>
    public void GetAgreementsOnSubscriptionPage(Action<List<QernoAgreement>> onGet)
    {
        // The callback's first argument is dropped, and onGet gets a list in either case: an empty
        // one when the assigned list is null or has no entries.
        VantorInstance.Get().GetPreparedAgreementSigningUI().RequestAssignedAgreements((_, assigned) =>
        {
            var result = new List<QernoAgreement>();
            if (assigned is { Count: > 0 })
                for (int kind = 1; kind <= 3; kind++)
                {
                    // Walking the kinds instead of the list fixes the order, so kind k sits at
                    // index k - 1. With just kind 2 assigned, the result is kind 1 with empty
                    // texts, kind 2 filled, kind 3 with empty texts.
                    var a = assigned.AgreementOfKind(kind);
                    result.Add(new QernoAgreement(kind, a?.Name ?? string.Empty, a?.Url ?? string.Empty));
                }
            onGet(result);
        });
    }

    public QernoAgreementSigningUIDelegate CreateQernoAgreementSigningUIDelegate() => new HelperAgreementSigningUIDelegate(this);

    public IQernoAgreementSigningV1Callback CreateQernoAgreementSigningCallback(InformResultListener listener) =>
        new HelpQernoAgreementSigningCallback(listener);

    private sealed class HelperAgreementSigningUIDelegate(AgreementSigningUIHelper helper) : QernoAgreementSigningUIDelegate
    {
        /// <summary>
        /// Each call looks the nodes up afresh through the helper. The arguments are positional, so
        /// the two nulls must stay in place to keep the entrance button seventh.
        /// </summary>
        public override QernoAgreementSigningUINodes GetUINodes() => new(
            helper.FindSceneObject("AgreementSignedConfirm"),
            helper.FindSceneObject("AgreementSigned"),
            helper.FindSceneObject("AgreementSignList"),
            helper.FindSceneObject("AgreementSigning"),
            helper.FindSceneObject("AgreementSigningKorea"),
            null,
            helper.standardAgreementEntranceButton,
            null);
    }

    private sealed class HelpQernoAgreementSigningCallback(InformResultListener listener) : IQernoAgreementSigningV1Callback
    {
        public void OnShowAgreementsToSign() { }

        public void OnSigningFinished(Vendors.Qerno.QernoError? error)
        {
            // The error changes just the log text: null or an error with IsOccurred false logs a
            // normal entry, an occurred one logs that entry is allowed anyway, and Passed runs
            // after both.
            EngineLog.Info(error is { IsOccurred: true } ? "OnSigningFinished：协议同意请求失败，但是允许游戏进入" : "OnSigningFinished：进游戏");
            Passed();
        }

        public void OnSignedInThePast()
        {
            EngineLog.Info("OnSignedInThePast：进游戏");
            Passed();
        }

        public void OnShowAssignedAgreements() => EngineLog.Info("OnShowAssignedAgreements");
        public void OnTerminationConfirming() => EngineLog.Info("OnTerminationConfirming");
        public void OnTerminated() => EngineLog.Info("OnTerminated");

        private void Passed()
        {
            LogUtils.Info(TAG, "onPassed");
            listener.onPassed?.Invoke();
        }
    }
}
