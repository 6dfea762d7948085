using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Platform;

/// <summary>The scripts' entry to the platform layer: analytics events, links, login values and SDK panels.</summary>
[LuaExport]
public static class PlatformUtility
{
    private static ADProxy? Proxy => PlatformManager.HasInstance ? PlatformManager.Instance.ADProxy : null;

    /// <summary>Straight to Firebase Analytics, past the adapters' filters.</summary>
    public static void SendFirebaseAdsEvent(string eventName, string json) => Proxy?.SendFirebaseAdsEvent(eventName, json);

    /// <summary>Straight to AppsFlyer.</summary>
    public static void SendAppsFlyerAdsEvent(string eventName, string json) => Proxy?.SendAppsFlyerAdsEvent(eventName, json);

    /// <summary>To both.</summary>
    public static void SendFullAdsEvent(string eventName, string json) => Proxy?.SendFullAdsEvent(eventName, json);

    public static void OpenUrl(string url) => Proxy?.OpenUrl(url);

    /// <summary>The platform user id of the current login; null before the first.</summary>
    public static string? GetTalvaneId() => YoskGameProperty.Instance.UserId;

    public static string? GetAccessToken() => YoskGameProperty.Instance.Access;

    public static string? GetUserUDID() => YoskGameProperty.Instance.UDID;

    public static void OpenSurvey(string surveyKey) => YoskGlobalInterface.ShowAppSurvey(surveyKey);

    public static void ShowAccountManager() => YoskGlobalInterface.ShowAccountManager();

    public static void ShowAgreements() => YoskGlobalInterface.ShowAgreements();

    public static void ShowFAQ() => YoskGlobalInterface.ShowFAQ();

    public static void ShowClosingAccount() => YoskGlobalInterface.ShowClosingAccount();
}
