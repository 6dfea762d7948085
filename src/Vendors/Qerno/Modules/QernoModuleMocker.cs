namespace Vendors.Qerno.Modules;

/// <summary>The SDK's module mocker: stands in for platforms a build cannot reach (accounts of other platforms).</summary>
public sealed class QernoModuleMocker
{
    private readonly QernoVirtualPlatformAccountShower _shower;

    internal QernoModuleMocker(Vantor sdk) => _shower = new QernoVirtualPlatformAccountShower(sdk);

    public QernoVirtualPlatformAccountShower GetVirtualPlatformAccountShower() => _shower;
}

/// <summary>Answers a virtual token for an account of another platform, named by its login type.</summary>
public sealed class QernoVirtualPlatformAccountShower
{
    private readonly Vantor _sdk;

    internal QernoVirtualPlatformAccountShower(Vantor sdk) => _sdk = sdk;

    /// <summary>The token is "virtual-" + the lower-case type name + "-" + the settings' user; empty (with an error) when the settings make it fail.</summary>
    public void Show(string loginTypeName, Action<QernoError, string?> onAnswer)
    {
        _sdk.Record("ShowVirtualPlatformAccount", loginTypeName);
        var s = Vantor.Settings;
        _sdk.Deliver(() =>
        {
            if (s.VirtualAccountFails) onAnswer(new QernoError("VIRTUAL_ACCOUNT_FAILED"), string.Empty);
            else onAnswer(QernoError.None, "virtual-" + loginTypeName.ToLowerInvariant() + "-" + s.UserId);
        });
    }
}
