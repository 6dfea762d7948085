namespace Vendors.Sillan;

/// <summary>The vendors the attribution SDK can feed.</summary>
public enum QernoADVendorType { Facebook = 0, Firebase = 1, AppsFlyer = 2, AWS = 3 }

/// <summary>The contract every vendor adapter attached to the attribution SDK implements.</summary>
public interface QernoADVendor
{
    QernoADVendorType VendorType();
    void Initialize(string gameId, bool fullyInitialize);
    void SetUserConsent(string? userRegion, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree);
    void SendEvent(string eventName, Dictionary<string, object?>? parameters);
    void TrackUninstall(string token);
    void UnInitialize();
    void SetIsDebug(bool debug);
    void SetClientIp(string ip);
}

/// <summary>Names of the attribution SDK's standard events that adapters route by.</summary>
public static class StandardEventName
{
    /// <summary>The key under which adapters register their platform-version tracker.</summary>
    public const string PlatformVersionAbove = "PLATFORM_VERSION_ABOVE";

    /// <summary>The SDK's own name of its platform-version event.</summary>
    public const string PlatformVersionAboveEvent = "qerno_platform_version_above";
}
