/*
 * Opens the SDK's panels for surveys, accounts, agreements, support and rating. The methods return
 * nothing to the script, and the survey and agreement callbacks here only write to the log, so a
 * caller cannot learn the outcome from them. PlatformUtility forwards to several of these methods.
 */
using Duvenor.Runtime.Core;
using Engine;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>The SDK panel operations the scripts reach, directly or through <see cref="PlatformUtility"/>.</summary>
[LuaExport]
public static class YoskGlobalInterface
{
    /// <summary>
    /// PlatformUtility.OpenSurvey passes only the key, so surveys opened that way run with hasBonus
    /// false. The callback reports the result after the panel is done with it.
    /// </summary>
    public static void ShowAppSurvey(string surveyKey, bool hasBonus = false) =>
        VantorInstance.Get().GetPreparedSurvey().Show(surveyKey, hasBonus, false, result =>
        {
            switch (result)
            {
                case QernoSurvey.Result.Complete: EngineLog.Info("--- Complete"); break;
                case QernoSurvey.Result.NextTime: EngineLog.Info("--- NextTime"); break;
                case QernoSurvey.Result.Quit: EngineLog.Info("--- Quit"); break;
                // The one outcome logged as an error; its text says the survey could not be opened
                // because fetching the SSO token failed.
                case QernoSurvey.Result.Error: EngineLog.Error("--- 打开问卷失败，获取 SSO token 失败"); break;
            }
        });

    public static void ShowAccountManager()
    {
        // The helper is shared and keeps its flags, so all three are set before each opening;
        // otherwise values left by another caller would shape this panel.
        var helper = AccountUIHelper.SharedInstance;
        helper.NeedShowLoggedInDevice = false;
        helper.NeedHidBindingTypeIcon = false;
        helper.ForceToShowClosingAccount = false;
        helper.ShowProfileManagementPanel();
    }

    public static void ShowAgreements() =>
        AgreementSigningV2UIHelper.SharedInstance.ShowAssignedAgreements(new InformAssignedAgreementListener(
            _ => EngineLog.Info("Agreement OnShow"), (_, _, _, _) => EngineLog.Info("Agreement OnSignFinished")));

    public static void ShowFAQ() => OperationsHelper.SharedInstance.ShowPanel(OperationsModuleType.TicketService, string.Empty, false);

    /// <summary>
    /// Goes straight to the ticket service's closing page and does not touch the account helper's
    /// ForceToShowClosingAccount flag.
    /// </summary>
    public static void ShowClosingAccount() => VantorInstance.Get().GetPreparedOperations().TicketService.ShowClosingAccount();

    public static void ShowAppRating() => AppRatingUIHelper.SharedInstance.RequestReview(new HelpQernoAppRatingUIActionDelegate());
}
