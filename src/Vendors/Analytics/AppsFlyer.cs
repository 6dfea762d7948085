/*
 * Keeps the consent, start flag, developer key and user id in static state and writes SDK calls to
 * VendorRecord. Setters change the state first and write afterwards, so a line shows the state
 * after its own call. The calls check no order: an event sent before startSDK is still recorded,
 * marked as not started.
 */
using Vendors.Record;

namespace Vendors.Analytics;

/// <summary>AppsFlyer's consent record: a user outside the GDPR, or a GDPR user with two flags.</summary>
public sealed class AppsFlyerConsent
{
    /// <summary>
    /// Private, so instances come from the two factories below and a non-GDPR record has both flags
    /// false.
    /// </summary>
    private AppsFlyerConsent(bool gdpr, bool dataUsage, bool adsPersonalization)
    {
        IsUserSubjectToGDPR = gdpr;
        HasConsentForDataUsage = dataUsage;
        HasConsentForAdsPersonalization = adsPersonalization;
    }

    public bool IsUserSubjectToGDPR { get; }
    public bool HasConsentForDataUsage { get; }
    public bool HasConsentForAdsPersonalization { get; }

    public static AppsFlyerConsent ForNonGDPRUser() => new(false, false, false);
    public static AppsFlyerConsent ForGDPRUser(bool dataUsage, bool adsPersonalization) => new(true, dataUsage, adsPersonalization);

    /// <summary>
    /// This text goes into the record lines, so changing it changes the recorded output.
    /// </summary>
    public override string ToString() => IsUserSubjectToGDPR
        ? $"gdpr data={(HasConsentForDataUsage ? "yes" : "no")} ads={(HasConsentForAdsPersonalization ? "yes" : "no")}"
        : "non-gdpr";
}

/// <summary>The AppsFlyer stand-in: every call becomes a line of the vendor record with the consent and start state.</summary>
public static class AppsFlyer
{
    public const string RecordName = "AppsFlyer";
    /// <summary>
    /// Volatile, so a consent or start set on one thread is visible to calls recorded on another.
    /// </summary>
    private static volatile AppsFlyerConsent? _consent;
    private static volatile bool _started;

    public static bool Started => _started;
    public static AppsFlyerConsent? Consent => _consent;
    public static string? DevKey { get; private set; }
    public static string? CustomerUserId { get; private set; }

    /// <summary>
    /// Built anew at each read, for example "gdpr data=yes ads=no, started", or "unset, not
    /// started" before any call.
    /// </summary>
    private static string State => (_consent?.ToString() ?? "unset") + (_started ? ", started" : ", not started");

    public static void initSDK(string devKey, string appId, object? conversionListener)
    {
        // The key is only kept in DevKey; the line carries the app id.
        DevKey = devKey;
        VendorRecord.Write(RecordName, "initSDK", detail: "app id " + appId, consent: State);
    }

    public static void setCustomerUserId(string id)
    {
        CustomerUserId = id;
        VendorRecord.Write(RecordName, "setCustomerUserId", id, consent: State);
    }

    public static void waitForATTUserAuthorizationWithTimeoutInterval(int seconds) =>
        VendorRecord.Write(RecordName, "waitForATTUserAuthorization", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), consent: State);

    public static void setConsentData(AppsFlyerConsent consent)
    {
        _consent = consent;
        VendorRecord.Write(RecordName, "setConsentData", consent: State);
    }

    public static void startSDK()
    {
        // Set before the write, so the startSDK line itself already reads "started".
        _started = true;
        VendorRecord.Write(RecordName, "startSDK", consent: State);
    }

    public static void sendEvent(string name, Dictionary<string, string> values)
    {
        // Copies the pairs into the list type the record takes, with the values widened to object.
        var list = new List<KeyValuePair<string, object?>>();
        foreach (var (k, v) in values) list.Add(new(k, v));
        VendorRecord.Write(RecordName, "sendEvent", name, list, State);
    }

    /// <summary>
    /// Records that a token arrived, without the token itself.
    /// </summary>
    public static void updateServerUninstallToken(string token) => VendorRecord.Write(RecordName, "updateServerUninstallToken", consent: State);

    public static void setIsDebug(bool debug) => VendorRecord.Write(RecordName, "setIsDebug", debug ? "true" : "false");

    /// <summary>Forgets the process-wide state (tests).</summary>
    public static void Reset()
    {
        _consent = null;
        _started = false;
        DevKey = null;
        CustomerUserId = null;
    }
}
