namespace Vendors.Qerno;

/// <summary>Login types an account profile is made for.</summary>
public enum QernoLoginType { Guest = 0, QernoAccount = 1, Facebook = 2, GooglePlus = 3, GameCenter = 4 }

/// <summary>How a profile request of another platform ended.</summary>
public enum QernoThirdPartyAccountProfileResult { Canceled = 0, Error = 1, Success = 2 }

/// <summary>A profile the SDK binds an account of another platform with.</summary>
public abstract record QernoAccountAuthenticationProfile(QernoLoginType LoginType, string? Token);

/// <summary>A Google Play profile: the token and the second setting of the sign-in.</summary>
public sealed record QernoGoogleAccountAuthenticationProfile(QernoLoginType Type, string? Token, int Setting)
    : QernoAccountAuthenticationProfile(Type, Token);

public sealed record QernoGameCenterAccountAuthenticationProfile(string? Token)
    : QernoAccountAuthenticationProfile(QernoLoginType.GameCenter, Token);

public sealed record QernoThirdPartyAuthorizationProfile(QernoLoginType Type, string? Token)
    : QernoAccountAuthenticationProfile(Type, Token);

/// <summary>Takes the outcome of a profile request and the profile, when one was made.</summary>
public delegate void QernoThirdAccountProfileResultDelegate(QernoThirdPartyAccountProfileResult result, QernoAccountAuthenticationProfile? profile);

/// <summary>The SDK's life-cycle listener of an account panel.</summary>
public interface QernoBehaviourLifeCycleInterface
{
    void OnPrepared();
    void OnShow();
    void OnDismiss();
}
