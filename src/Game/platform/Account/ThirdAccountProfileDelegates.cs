/*
 * Adapts the SDK's profile request to ThirdPlatformAccountProfileHelper: Get hands its result
 * callback unchanged to the helper's Google or Game Center method, which decides the outcome and
 * answers through it.
 */
using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>A profile delegate of another platform, over the profile helper.</summary>
public abstract class BaseThirdAccountProfileDelegate(ThirdPlatformAccountProfileHelper thirdPlatformAccountProfileHelper)
    : QernoAccountProfileDelegate
{
    /// <summary>
    /// Holds the constructor argument for the subclasses, whose Get methods reach the helper
    /// through this field.
    /// </summary>
    protected readonly ThirdPlatformAccountProfileHelper thirdPlatformAccountProfileHelper = thirdPlatformAccountProfileHelper;
}

public sealed class GoogleProfile(ThirdPlatformAccountProfileHelper helper) : BaseThirdAccountProfileDelegate(helper)
{
    public override void Get(QernoThirdAccountProfileResultDelegate onResult) => thirdPlatformAccountProfileHelper.GetGooglePlayProfileReal(onResult);
}

public sealed class GameCenterProfile(ThirdPlatformAccountProfileHelper helper) : BaseThirdAccountProfileDelegate(helper)
{
    public override void Get(QernoThirdAccountProfileResultDelegate onResult) => thirdPlatformAccountProfileHelper.GetGameCenterProfileReal(onResult);
}

public sealed class FacebookProfile(ThirdPlatformAccountProfileHelper helper) : BaseThirdAccountProfileDelegate(helper)
{
    /// <summary>
    /// Returns without calling onResult, so code waiting for an answer receives none.
    /// </summary>
    public override void Get(QernoThirdAccountProfileResultDelegate onResult) { }
}
