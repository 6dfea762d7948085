/*
 * Requests the SDK's in-app rating and reports its panels to the caller. The first use of
 * SharedInstance runs Init, which prepares either the themed UI or the legacy one according to
 * uiInjectMode and keeps the matching listener. RequestReview hands the caller's result delegate
 * to that listener, calls OnStart and then asks the SDK; when the SDK has set up a standard panel,
 * the listener calls OnComplete. The action delegate is separate and goes directly to the SDK.
 */
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>A caller's listener of the rating panels: started, and once per panel shown.</summary>
public class RequestReviewResultDelegate
{
    /// <summary>
    /// Both methods are empty rather than abstract, so a caller overrides only the one it needs.
    /// </summary>
    public virtual void OnStart() { }
    public virtual void OnComplete() { }
}

/// <summary>Only logs what the player does in the rating panels.</summary>
public sealed class HelpQernoAppRatingUIActionDelegate : QernoAppRatingUIActionDelegate
{
    private const string TAG = "HelpQernoAppRatingUIActionDelegate";
    public void OnLike() => PlatformLogger.Debug(TAG, "OnLike");
    public void OnDislike() => PlatformLogger.Debug(TAG, "OnDislike");
    public void OnInStoreRating() => PlatformLogger.Debug(TAG, "OnInStoreRating");
    public void OnFeedbackSubmitted() => PlatformLogger.Debug(TAG, "OnFeedbackSubmitted");
    public void OnFeedbackSubmittingFailed() => PlatformLogger.Debug(TAG, "OnFeedbackSubmittingFailed");
}

/// <summary>The SDK's in-app rating request, on the themed UI or on panel nodes the game names.</summary>
public sealed class AppRatingUIHelper : BaseUIHelper
{
    private new const string TAG = "AppRatingUIHelper";
    private static AppRatingUIHelper? sInstance;
    private bool isInited;
    /// <summary>
    /// Init creates exactly one of these two listeners, so the non-null one also tells which UI
    /// mode was prepared.
    /// </summary>
    private HelperAppRatingUnLegacyUIListener? ratingUnLegacyUIListener;
    private HelperAppRatingLegacyUIDelegate? ratingLegacyUIDelegate;

    public static AppRatingUIHelper SharedInstance
    {
        get
        {
            if (sInstance is null)
            {
                sInstance = new AppRatingUIHelper();
                sInstance.Init();
            }
            return sInstance;
        }
    }

    /// <summary>
    /// Dropping the instance makes the next SharedInstance build and initialise a new helper, which
    /// reads the injection mode afresh.
    /// </summary>
    public override void OnHelperDestroy() => sInstance = null;

    public void Init()
    {
        if (isInited) return;
        isInited = true;
        TakeParentUIName(TAG);
        var sdk = VantorInstance.Get();
        // The mode is read once per helper: a later change of uiInjectMode has no effect on an
        // instance that is already initialised.
        if (AssistConfig.Instance.uiInjectMode != UIInjectionMode.Legacy)
        {
            ratingUnLegacyUIListener = new HelperAppRatingUnLegacyUIListener();
            sdk.PrepareCorvikAppRatingUI(null);
            sdk.GetPreparedAppRatingUI().SetDidSetupUIListener(ratingUnLegacyUIListener);
        }
        else
        {
            ratingLegacyUIDelegate = new HelperAppRatingLegacyUIDelegate(this);
            sdk.PrepareAppRatingUI(ratingLegacyUIDelegate, _ => { });
        }
        // Stands after both branches because the rating UI can only be fetched once one of them
        // has prepared it.
        sdk.GetPreparedAppRatingUI().SetIsEnableWebFeedback(false);
    }

    public void RequestReview(QernoAppRatingUIActionDelegate? actions) => RequestReview(actions, null);

    public void RequestReview(QernoAppRatingUIActionDelegate? actions, RequestReviewResultDelegate? result)
    {
        if (result is not null)
        {
            // Only one of the two listeners exists, so OnStart is called once. It runs before the
            // SDK is asked and therefore says nothing about whether a panel will appear.
            if (ratingLegacyUIDelegate is not null)
            {
                ratingLegacyUIDelegate.resultDelegate = result;
                result.OnStart();
            }
            if (ratingUnLegacyUIListener is not null)
            {
                ratingUnLegacyUIListener.resultDelegate = result;
                result.OnStart();
            }
        }
        LogUtils.Info(TAG, "RequestReview");
        var ui = VantorInstance.Get().GetPreparedAppRatingUI();
        ui.SetAppRatingUiActionDelegate(actions);
        // The answer is only logged. An error ends the callback before the mode is read; a null
        // status or a mode other than 0, 1 or 2 leaves no entry.
        ui.RequestReview((error, status) =>
        {
            if (error.IsOccurred) { LogUtils.Info(TAG, "RequestReview Error: " + error.GetReadableUniqueCode()); return; }
            switch (status?.Mode)
            {
                case 0: LogUtils.Info(TAG, "禁用"); break;
                case 1: LogUtils.Info(TAG, "标准模式：让玩家先选择喜欢还是不喜欢。喜欢则跳转平台评价，不喜欢则留下意见"); break;
                case 2: LogUtils.Info(TAG, "简化模式：询问玩家是否要到平台进行评价"); break;
            }
        });
    }

    private sealed class HelperAppRatingUnLegacyUIListener : QernoDidSetupAppRatingUIListener
    {
        public RequestReviewResultDelegate? resultDelegate;

        public override void DidSetupStandardRatingPanel()
        {
            base.DidSetupStandardRatingPanel();
            // Means that the panel was set up, not that the player has rated; the base method runs
            // first.
            resultDelegate?.OnComplete();
        }
    }

    private sealed class HelperAppRatingLegacyUIDelegate(AppRatingUIHelper helper) : QernoAppRatingUIDelegate
    {
        public RequestReviewResultDelegate? resultDelegate;

        /// <summary>
        /// The nodes are looked up when the SDK asks for them, not in Init. The arguments are
        /// positional, so their order must match QernoAppRatingPanels.
        /// </summary>
        public override QernoAppRatingPanels GetRatingPanels() => new(
            helper.FindSceneObject("AppRatingMinimizedDialog"),
            helper.FindSceneObject("AppRatingStandardDialog"),
            helper.FindSceneObject("AppRatingStandardPraiseDialog"),
            helper.FindSceneObject("AppRatingStandardNegativeDialog"),
            helper.FindSceneObject("AppRatingStandardNegativeSubmitDialog"),
            helper.FindSceneObject("AppRatingStandardNegativeSubmitSuccessDialog"));

        public override void DidSetupStandardRatingPanel()
        {
            base.DidSetupStandardRatingPanel();
            resultDelegate?.OnComplete();
        }
    }
}
