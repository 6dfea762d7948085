using System.Globalization;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// The compliance module for a mainland edition: keeps the status and restrictions for the purchase layer,
/// enforces the allowed playing period and reports the allowed online time.
/// </summary>
public sealed class ComplianceHelper : BaseHelper, IQernoComplianceListener
{
    private new const string TAG = "ComplianceHelper";
    public const float MINUTE = 60.0f;
    private static ComplianceHelper? sInstance;

    private string? mainlandChinaGameId;
    private bool isGameAuditing;
    private Action? onFinish;
    private Action<float>? onGameTimeRemind;

    /// <summary>The clock the period is checked against, read at every check (tests set their own).</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    public static ComplianceHelper SharedInstance => sInstance ??= new ComplianceHelper();

    // The instance and its settings outlive an SDK reset.
    public override void OnHelperDestroy() { }

    /// <summary>Stores the settings; <paramref name="now"/> only moves the check clock by its offset from the device's.</summary>
    public void Init(string? mainlandGameId, bool auditing, DateTime now, Action? finish, Action<float>? timeRemind)
    {
        mainlandChinaGameId = mainlandGameId;
        isGameAuditing = auditing;
        var offset = now - DateTime.Now;
        Now = () => DateTime.Now + offset;
        onFinish = finish;
        onGameTimeRemind = timeRemind;
    }

    public void PrepareComplianceComplete()
    {
        LogUtils.Info(TAG, "PrepareComplianceComplete");
        var sdk = VantorInstance.Get();
        if (AssistConfig.Instance.uiInjectMode != UIInjectionMode.Legacy)
        {
            sdk.PrepareCorvikComplianceUI(mainlandChinaGameId, this, null);
            return;
        }
        sdk.PrepareComplianceUI(mainlandChinaGameId, CreateQernoComplianceUIDelegate(), this, error =>
        {
            if (error.IsNone) sdk.GetPreparedComplianceUI().ShowCompliancePanelIfNeed();
        });
    }

    public QernoComplianceUIDelegate CreateQernoComplianceUIDelegate() => new QernoComplianceUIDelegateImpl();

    /// <summary>Publisher-account login in a browser: a bound account logs in, anything else is a failed login.</summary>
    public void CheckCandidateByQernoAccount(OnQuickLoginListener? listener, StartupStepInvoke step)
    {
        var scene = VantorInstance.Get().GetPreparedAccountManagementGuideline().AccountLoginScene;
        scene.SetBehavior(QernoAccountLoginBehavior.Browser);
        LogUtils.Info(TAG, "isGameAuditing: " + (isGameAuditing ? "True" : "False"));
        scene.SetGameAudting(isGameAuditing);
        scene.CheckCandidate((error, result) =>
        {
            if (error.IsOccurred)
            {
                LogUtils.Info(TAG, "Login Failed, 通行证登录检测出错，直接当做登录失败。");
                listener?.onLoginFailed?.Invoke(error);
            }
            else if (result is { HasBound: true, Context: { } context }) LoginByQernoAccount(context, listener, step);
            else
            {
                LogUtils.Info(TAG, "Login Failed, 通行证登录未绑定");
                listener?.onLoginFailed?.Invoke(error);
            }
        });
    }

    public void LoginByQernoAccount(QernoAccountLoginContext context, OnQuickLoginListener? listener, StartupStepInvoke step)
    {
        context.Login((error, session, _) =>
        {
            if (error.IsNone && session is not null)
            {
                listener?.onLoginSuccess?.Invoke(step, session);
                return;
            }
            LogUtils.Info(TAG, "Login Failed, LoginByQernoAccount 登录失败");
            listener?.onLoginFailed?.Invoke(error);
        });
    }

    public void OnComplianceInformation(QernoComplianceStatus? status, QernoComplianceRestrictions? restrictions) =>
        HandleComplianceInformation(status, restrictions);

    public void HandleComplianceInformation(QernoComplianceStatus? status, QernoComplianceRestrictions? restrictions)
    {
        LogUtils.Info(TAG, "HandleComplianceInformation PurchaseRestriction" + (restrictions?.PurchaseRestriction?.Tips ?? string.Empty));
        DataCenter.Instance.statue = status;
        if (restrictions is not null) DataCenter.Instance.restrictions = restrictions;
        if (!CheckTimeRestriction()) return;
        CheckGameOnlineTime();
        onFinish?.Invoke();
    }

    /// <summary>Inside the allowed period (bounds included) at the current time; outside it the SDK's panel shows.</summary>
    public bool CheckTimeRestriction()
    {
        var time = DataCenter.Instance.restrictions?.TimeRestriction;
        if (DataCenter.Instance.restrictions is null)
        {
            LogUtils.Info(TAG, "检查时段限制,无任何合规限制");
            return true;
        }
        if (time is null) return true;
        if (!DateTime.TryParse(time.Start, CultureInfo.InvariantCulture, DateTimeStyles.None, out var start)
            || !DateTime.TryParse(time.End, CultureInfo.InvariantCulture, DateTimeStyles.None, out var end))
        {
            LogUtils.Warning(TAG, "time restriction not readable: " + time.Start + " - " + time.End);
            return true;
        }
        var now = Now();
        if (start > now || now > end)
        {
            VantorInstance.Get().GetPreparedComplianceUI().ShowTimeExecutedPanel();
            return false;
        }
        return true;
    }

    public void CheckGameOnlineTime()
    {
        var restrictions = DataCenter.Instance.restrictions;
        if (restrictions is null)
        {
            LogUtils.Info(TAG, "检查游戏在线时长,无任何合规限制");
            return;
        }
        onGameTimeRemind?.Invoke((restrictions.DurationRestriction?.Duration ?? 0f) * MINUTE);
    }

    public bool IsGameAuditing => isGameAuditing;

    /// <summary>The legacy compliance panel: always the "YellowG" node under the start-up layer's parent UI.</summary>
    private sealed class QernoComplianceUIDelegateImpl : QernoComplianceUIDelegate
    {
        public override object? GetCompliancePanel() =>
            BaseUIHelper.FindParent(InitHelper.SharedInstance.parentUIName)?.Transform.Find("ComplianceDialogYellowG")?.SceneObject;
    }
}
