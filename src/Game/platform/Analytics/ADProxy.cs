/*
 * Attaches the Firebase and AppsFlyer adapters to the attribution SDK and sends script events
 * straight to either service. InitADProxy has to run first: it sets the flag in each of the two
 * trackers, and until then their SendEvent methods return without sending. After that, the proxy's
 * Send methods hand the name and payload to a tracker, where JSON text is first turned into a
 * dictionary and then takes the same path as a ready dictionary. The trackers differ in values:
 * Firebase keeps numeric kinds and leaves nulls out, AppsFlyer gets text only.
 */
using Engine;
using Vendors.Sillan;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// The platform manager's handle on analytics and attribution: sets the attribution SDK up with both vendor
/// adapters once Firebase is ready, and is the direct road (no filter, no rename) of the scripts' events.
/// </summary>
public class ADProxy
{
    public const string TAG = "ADProxy";
    public const int SDK_ANDROID_VERSION = 6;
    public const int SDK_IOS_VERSION = 10;
    public readonly string AppleAppId = string.Empty;

    public readonly FirebaseEventTracker FirebaseEventSender = new();
    public readonly AppsFlyerEventTracker AppsFlyerEventSender = new();

    /// <summary>The AppsFlyer dev key of this build.</summary>
    public string AppsFlyerDevKey => Shell.GameHelper.GameGenParam?.AppsFlyerDevKey ?? new Shell.GameGenParamConfig().AppsFlyerDevKey;

    /// <summary>
    /// The order matters: UnInitialize clears the way for a repeated call, both vendors are
    /// attached before FullyInitialize, and the two version thresholds are passed last.
    /// </summary>
    public void InitADProxy()
    {
        SillanSDK.UnInitialize();
        SillanSDK.AttachVendor(new Firebase.QernoADVendorFirebase());
        // Opens the direct road to Firebase; while this is false, both SendEvent overloads of the
        // tracker return at once.
        FirebaseEventSender.IsFirebaseSdkInit = true;
        SillanSDK.AttachVendor(new AppsFlyer.QernoADVendorAppsflyer(AppsFlyerDevKey, AppleAppId));
        AppsFlyerEventSender.IsAppsFlyerSdkInit = true;
        SillanSDK.FullyInitialize(string.Empty);
        SillanSDK.ExposeFromAndroidVersion(SDK_ANDROID_VERSION);
        SillanSDK.ExposeFromiOSVersion(SDK_IOS_VERSION);
        PlatformLogger.Info(TAG, "InitSillanSDK Finish");
    }

    /// <summary>
    /// Null or empty input is ignored, but text that is not an absolute address makes the Uri
    /// constructor throw UriFormatException. AbsoluteUri hands on the escaped form, so a space in
    /// the path goes out as %20.
    /// </summary>
    public virtual void OpenUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        var uri = new Uri(url, UriKind.Absolute);
        App.OpenUrl(uri.AbsoluteUri);
    }

    public virtual void SendFirebaseAdsEvent(string? name, string? json) => FirebaseEventSender.SendEvent(name, json);
    public virtual void SendFirebaseAdsEvent(string? name, Dictionary<string, object?>? parameters) => FirebaseEventSender.SendEvent(name, parameters);
    public virtual void SendAppsFlyerAdsEvent(string? name, string? json) => AppsFlyerEventSender.SendEvent(name, json);
    public virtual void SendAppsFlyerAdsEvent(string? name, Dictionary<string, object?>? parameters) => AppsFlyerEventSender.SendEvent(name, parameters);

    /// <summary>
    /// Each tracker parses the JSON for itself, so the two sends share no dictionary, and each is
    /// stopped by its own flag only.
    /// </summary>
    public virtual void SendFullAdsEvent(string? name, string? json)
    {
        FirebaseEventSender.SendEvent(name, json);
        AppsFlyerEventSender.SendEvent(name, json);
    }
}

/// <summary>A sender of the direct event road.</summary>
public interface IEventTracker
{
    void SendEvent(string? name, Dictionary<string, object?>? parameters);
    void SendEvent(string? name, string? json);
}

/// <summary>Direct events to Firebase Analytics under their own names.</summary>
public sealed class FirebaseEventTracker : IEventTracker
{
    public const string TAG = "FirebaseEventTracker";
    public bool IsFirebaseSdkInit;

    /// <summary>
    /// Tests the flag and name before parsing, so no JSON work is done for an event that would be
    /// dropped; the dictionary overload tests them again for its direct callers.
    /// </summary>
    public void SendEvent(string? name, string? json)
    {
        if (!IsFirebaseSdkInit || string.IsNullOrEmpty(name)) return;
        SendEvent(name, ADEventHelper.JsonToDict(json));
    }

    public void SendEvent(string? name, Dictionary<string, object?>? parameters)
    {
        if (!IsFirebaseSdkInit || string.IsNullOrEmpty(name)) return;
        PlatformLogger.Debug(TAG, "SendEvent " + name + " ");
        Vendors.Analytics.FirebaseAnalytics.LogEvent(name, GenerateParameters(parameters));
    }

    /// <summary>
    /// The array can be shorter than the dictionary, because From returns null for a null value: {
    /// a: 1, b: null } gives one parameter, a.
    /// </summary>
    public static Vendors.Analytics.Parameter[] GenerateParameters(Dictionary<string, object?>? parameters)
    {
        if (parameters is null) return Array.Empty<Vendors.Analytics.Parameter>();
        var list = new List<Vendors.Analytics.Parameter>(parameters.Count);
        foreach (var (key, value) in parameters)
            if (FirebaseParameters.From(key, value) is { } p) list.Add(p);
        return list.ToArray();
    }
}

/// <summary>Direct events to AppsFlyer under their own names, every value as text.</summary>
public sealed class AppsFlyerEventTracker : IEventTracker
{
    public const string TAG = "AppsFlyerEventTracker";
    public bool IsAppsFlyerSdkInit;

    /// <summary>
    /// Checks the name only; the SDK flag is tested in the dictionary overload, which this call
    /// ends in.
    /// </summary>
    public void SendEvent(string? name, string? json)
    {
        if (string.IsNullOrEmpty(name)) return;
        SendEvent(name, ADEventHelper.JsonToDict(json));
    }

    public void SendEvent(string? name, Dictionary<string, object?>? parameters)
    {
        if (!IsAppsFlyerSdkInit || string.IsNullOrEmpty(name)) return;
        PlatformLogger.Debug(TAG, "SendEvent " + name + " ");
        // A fresh text dictionary leaves the caller's untouched. A null value is kept as an empty
        // text here, whereas the Firebase tracker leaves that key out.
        var values = new Dictionary<string, string>();
        if (parameters is not null)
            foreach (var (key, value) in parameters)
            {
                string text = FirebaseParameters.Text(value);
                PlatformLogger.Debug(TAG, "key: " + key + " value: " + text);
                values[key] = text;
            }
        Vendors.Analytics.AppsFlyer.sendEvent(name, values);
    }
}
