namespace Vendors.Qerno;

/// <summary>Gives the SDK the profile of one login type when it logs in or binds an account of that type.</summary>
public abstract class QernoAccountProfileDelegate
{
    public abstract void Get(QernoThirdAccountProfileResultDelegate onResult);

    /// <summary>Answers through the current facade's queues with the profile it makes; an error without a facade.</summary>
    private protected static void AnswerFromSdk(QernoLoginType type, Func<Vantor, QernoAccountAuthenticationProfile?> profileOf,
        QernoThirdAccountProfileResultDelegate onResult)
    {
        var sdk = Vantor.Current;
        if (sdk is null)
        {
            onResult(QernoThirdPartyAccountProfileResult.Error, null);
            return;
        }
        sdk.Record("GetAccountProfile", type.ToString());
        var profile = profileOf(sdk);
        sdk.Deliver(() => onResult(profile is null ? QernoThirdPartyAccountProfileResult.Error : QernoThirdPartyAccountProfileResult.Success, profile));
    }
}

/// <summary>The SDK's own profile of the publisher account: the current session's token.</summary>
public sealed class QernoAccountProfileDelegateImpl : QernoAccountProfileDelegate
{
    public override void Get(QernoThirdAccountProfileResultDelegate onResult) =>
        AnswerFromSdk(QernoLoginType.QernoAccount, sdk => sdk.CurrentSession is { } session
            ? new QernoThirdPartyAuthorizationProfile(QernoLoginType.QernoAccount, session.AccessToken)
            : null, onResult);
}

/// <summary>The SDK's own profile of the guest account: the device id.</summary>
public sealed class QernoDeviceAccountProfileDelegateImpl : QernoAccountProfileDelegate
{
    public override void Get(QernoThirdAccountProfileResultDelegate onResult) =>
        AnswerFromSdk(QernoLoginType.Guest, sdk => new QernoThirdPartyAuthorizationProfile(QernoLoginType.Guest, sdk.UDID), onResult);
}
