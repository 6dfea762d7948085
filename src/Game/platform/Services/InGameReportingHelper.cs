/*
 * Hands a rule-violation report about a player to the SDK's in-game reporting module through one
 * lazily created shared helper. The required texts are checked first and a missing one becomes a
 * non-zero result code, so the module is fetched only for a complete report. A 0 says only that
 * the call was made; the report's own outcome belongs to the onReported callback.
 */
using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>Reports a player for a rule violation.</summary>
[Duvenor.Runtime.Core.LuaExport]
public sealed class InGameReportingHelper : BaseHelper
{
    private new const string TAG = "InGameReportingHelper";
    private static InGameReportingHelper? sInstance;

    public static InGameReportingHelper SharedInstance => sInstance ??= new InGameReportingHelper();

    public override void OnHelperDestroy() => sInstance = null;

    /// <summary>0 when handed to the SDK; 1 without content, 2 without user id, 3 without nickname (checked in that order).</summary>
    public int Report(string? userId, string? nickname, string? content, string? type, string? remark, Action<QernoError>? onReported)
    {
        LogUtils.Info(TAG, "Report:" + userId);
        if (string.IsNullOrEmpty(content)) { LogUtils.Error(TAG, "ContentValue should not be null."); return 1; }
        if (string.IsNullOrEmpty(userId)) { LogUtils.Error(TAG, "User ID should not be null."); return 2; }
        if (string.IsNullOrEmpty(nickname)) { LogUtils.Error(TAG, "Nickname should not be null."); return 3; }
        // The type and remark go through unchecked, so either may be null. After a code of 1 to 3
        // this line is not reached and onReported is not called from here.
        VantorInstance.Get().GetPreparedInGameReporting().Report(new QernoRuleViolation(userId, nickname, content, type, remark), onReported);
        return 0;
    }
}
