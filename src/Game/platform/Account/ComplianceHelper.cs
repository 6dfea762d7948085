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
        VantorInstance.Get().PrepareCorvikComplianceUI(mainlandChinaGameId, this, null);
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
}
