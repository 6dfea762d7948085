/*
 * Converts platform sign-in outcomes into the result and profile the SDK expects, delivered
 * through onResult rather than as a return value. The real variants ask the native Google or Game
 * Center service, while the virtual ones share AskVirtual and differ in login type and profile
 * class. No state is kept between requests; each carries its own callback.
 */
using Engine;
using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>Fetches the Google Play and Game Center tokens the SDK needs to bind an account of another platform.</summary>
public sealed class ThirdPlatformAccountProfileHelper
{
    public const string TAG = "ThirdPlatformAccountProfileHelper";

    public void GetGooglePlayProfile(QernoThirdAccountProfileResultDelegate onResult) => GetGooglePlayProfileReal(onResult);

    /// <summary>Result code 0 is a cancel; the profile is made from the token whatever the outcome.</summary>
    public void GetGooglePlayProfileReal(QernoThirdAccountProfileResultDelegate onResult)
    {
        QernoNativeUtils.ShareInstance.FetchGooglePlayToken((code, token) =>
        {
            LogUtils.Info(TAG, "FetchGooglePlayToken activityResult: " + code);
            // The cancel test comes first, so code 0 is Canceled even with a token. With any other
            // code the token decides: an empty one gives Error, "abc" gives Success.
            var result = code == 0 ? QernoThirdPartyAccountProfileResult.Canceled
                : string.IsNullOrEmpty(token) ? QernoThirdPartyAccountProfileResult.Error
                : QernoThirdPartyAccountProfileResult.Success;
            // The profile is never null here but may carry an empty token, so the receiver has to
            // go by the result.
            onResult(result, new QernoGoogleAccountAuthenticationProfile(QernoLoginType.GooglePlus, token, 0));
        });
    }

    public void GetGameCenterProfile(QernoThirdAccountProfileResultDelegate onResult) => GetGameCenterProfileReal(onResult);

    /// <summary>
    /// Login takes a token callback and an error callback, and both end in onResult.
    /// </summary>
    public void GetGameCenterProfileReal(QernoThirdAccountProfileResultDelegate onResult)
    {
        LogUtils.Info(TAG, "GetGameCenterProfileReal");
        GameCenterUtil.Login(token =>
        {
            LogUtils.Info(TAG, "GetGameCenterProfileReal success");
            // Arriving in the token callback is not enough for Success: a null or empty token is
            // still reported as Error, with a profile built around it.
            onResult(string.IsNullOrEmpty(token) ? QernoThirdPartyAccountProfileResult.Error : QernoThirdPartyAccountProfileResult.Success,
                new QernoGameCenterAccountAuthenticationProfile(token));
        }, code =>
        {
            LogUtils.Info(TAG, "GetGameCenterProfileReal Error");
            // Only the cancelled code is told apart; other codes become Error. The profile is null
            // on this path, unlike in the Google one.
            onResult(code == GameCenterUtil.GC_ERROR_CANCELLED ? QernoThirdPartyAccountProfileResult.Canceled : QernoThirdPartyAccountProfileResult.Error, null);
        });
    }

    /// <summary>No Facebook sign-in here: no answer is given.</summary>
    public void GetFacebookProfile(QernoThirdAccountProfileResultDelegate onResult) { }

    public void GetFacebookProfileForReal(QernoThirdAccountProfileResultDelegate onResult) { }

    // The virtual variants ask the SDK's module mocker for a token of the login type's name.

    public void GetGooglePlayProfileVirtual(QernoThirdAccountProfileResultDelegate onResult) =>
        AskVirtual(QernoLoginType.GooglePlus, token => new QernoGoogleAccountAuthenticationProfile(QernoLoginType.GooglePlus, token, 0), onResult);

    public void GetGameCenterProfileVirtual(QernoThirdAccountProfileResultDelegate onResult) =>
        AskVirtual(QernoLoginType.GameCenter, token => new QernoGameCenterAccountAuthenticationProfile(token), onResult);

    public void GetFacebookProfileForVirtual(QernoThirdAccountProfileResultDelegate onResult)
    {
        EngineLog.Info("Click Facebook(Virtual) bind");
        AskVirtual(QernoLoginType.Facebook, token => new QernoThirdPartyAuthorizationProfile(QernoLoginType.Facebook, token), onResult);
    }

    /// <summary>
    /// Has no cancelled outcome: a missing token counts as Error. profileOf runs in that case too,
    /// so it must accept a null or empty token.
    /// </summary>
    private static void AskVirtual(QernoLoginType type, Func<string?, QernoAccountAuthenticationProfile> profileOf,
        QernoThirdAccountProfileResultDelegate onResult)
    {
        VantorInstance.Get().GetPreparedModuleMocker().GetVirtualPlatformAccountShower().Show(type.ToString(), (_, token) =>
            onResult(string.IsNullOrEmpty(token) ? QernoThirdPartyAccountProfileResult.Error : QernoThirdPartyAccountProfileResult.Success,
                profileOf(token)));
    }
}
