/*
 * Connects the attribution SDK to AppsFlyer. Initialize configures the AppsFlyer SDK but starts it
 * only for a full initialization; otherwise the start waits for SetUserConsent. In both cases
 * consent data is set before the start, and a static flag keeps the start to once per process.
 * SendEvent passes an event through the filter, then to its tracker if the table has one, and
 * otherwise sends it under its own name with text values.
 */
using System.Text.Json;
using Vendors.Sillan;
using AF = Vendors.Analytics.AppsFlyer;
using AFConsent = Vendors.Analytics.AppsFlyerConsent;

namespace Duvenor.Runtime.Platform.AppsFlyer;

/// <summary>
/// The AppsFlyer vendor of the attribution SDK: starts AppsFlyer with a customer user id built from the game
/// id, sets its consent data from the publisher's decision about AppsFlyer itself, drops filtered events and
/// renames the tracked ones.
/// </summary>
public sealed class QernoADVendorAppsflyer : QernoADVendor
{
    public const string TAG = "ADVendorAppsflyer";
    /// <summary>
    /// Static because the AppsFlyer SDK is started per process, not per adapter: a second adapter
    /// instance sees the flag and does not start it again. Volatile lets other threads see the new
    /// value.
    /// </summary>
    private static volatile bool appsflyerEnable;
    public string clientIP = string.Empty;
    public readonly EventFliter eventFliter = new();
    private readonly string devKey, appID;
    /// <summary>
    /// Keys are the incoming event names, matched exactly. A name that is also on the discard list
    /// never reaches this table, since SendEvent asks the filter first.
    /// </summary>
    private readonly Dictionary<string, IEventTracker> eventTrackers = new()
    {
        [StandardEventName.PlatformVersionAbove] = new PlatformVersionAboveEventTracker(),
        ["qerno_join_group"] = new JoinGroupEventTracker(),
        ["qerno_tutorial_begin"] = new BeginTutorialEventTracker(),
        ["qerno_complete_registration"] = new CompleteRegistrationEventTracker(),
        ["qerno_tutorial_complete"] = new CompleteTutorialEventTracker(),
        ["Market_Research_Sign_Up"] = new MarkResearchSignUpTracker(),
    };

    public QernoADVendorAppsflyer(string devKey, string appID)
    {
        this.devKey = devKey;
        this.appID = appID;
    }

    /// <summary>Whether AppsFlyer has been started in this process.</summary>
    public static bool AppsflyerEnable => appsflyerEnable;

    /// <summary>Forgets the once-per-process start (tests).</summary>
    internal static void ResetStarted() => appsflyerEnable = false;

    public QernoADVendorType VendorType() => QernoADVendorType.AppsFlyer;

    /// <summary>
    /// The SDK is initialized first, then given the user id and the wait for tracking
    /// authorization, and only then started, so these settings are in place when the start happens.
    /// With fullyInitialize false nothing is started here, and SetUserConsent decides later.
    /// </summary>
    public void Initialize(string gameId, bool fullyInitialize)
    {
        PlatformLogger.Info(TAG, fullyInitialize ? "Appsflyer-Vendor-Impl Init" : "Appsflyer-Vendor-Impl PartyInitialize");
        AF.initSDK(devKey, appID, null);
        string customerUserId = CustomerUserId(gameId);
        PlatformLogger.Info(TAG, "Appsflyer-Vendor-Impl CustomerUserId:" + customerUserId);
        AF.setCustomerUserId(customerUserId);
        AF.waitForATTUserAuthorizationWithTimeoutInterval(120);
        if (fullyInitialize) StartSDKWithNonGDPR();
    }

    /// <summary>A one-member JSON object whose member g_id holds the game id, written by a JSON writer so any id stays valid JSON.</summary>
    public static string CustomerUserId(string? gameId)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes its output; reading the buffer
        // before that could give incomplete text. The id "g123" yields {"g_id":"g123"}, and a null
        // id yields {"g_id":""}.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("g_id", gameId ?? string.Empty);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Consent data is set on each call, even when AppsFlyer is already running; only the start
    /// itself is skipped then. Setting it first lets the SDK start with the answer known.
    /// </summary>
    private static void StartSDKWithNonGDPR()
    {
        AF.setConsentData(AFConsent.ForNonGDPRUser());
        Start();
    }

    /// <summary>
    /// The one answer is given for both consent arguments, data use and ad personalization.
    /// </summary>
    private static void StartWithGDPRUseWithConsent(bool consent)
    {
        AF.setConsentData(AFConsent.ForGDPRUser(consent, consent));
        Start();
    }

    /// <summary>
    /// The flag is set after startSDK returns, so a start that throws leaves it false and a later
    /// call can try again.
    /// </summary>
    private static void Start()
    {
        if (appsflyerEnable) return;
        AF.startSDK();
        appsflyerEnable = true;
    }

    /// <summary>In the EU, AppsFlyer's own entry in the agree and disagree lists decides (a vendor in both ends refused).</summary>
    public void SetUserConsent(string? region, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree)
    {
        // A null region means that GDPR does not apply, and AppsFlyer is started without reading
        // the lists.
        if (region is null)
        {
            PlatformLogger.Info(TAG, "appsflyer-Vendor-Impl consent user non gdpr");
            StartSDKWithNonGDPR();
            return;
        }
        // The comparison ignores case, so "EU" and "eu" both go on to the lists, while any other
        // text, including an empty one, counts as outside the EU.
        if (region.ToLowerInvariant() != "eu")
        {
            StartSDKWithNonGDPR();
            return;
        }
        PlatformLogger.Info(TAG, "appsflyer-Vendor-Impl consent  region eu");
        // Worked out before the agree list is read so that a refusal wins. With AppsFlyer in both
        // lists, only the refusal branch runs. With AppsFlyer in neither, nothing is set and
        // nothing is started, leaving the earlier state as it was.
        bool refused = disagree is not null && disagree.Contains(QernoADVendorType.AppsFlyer);
        if (agree is not null && agree.Contains(QernoADVendorType.AppsFlyer) && !refused)
        {
            PlatformLogger.Info(TAG, "appsflyer-Vendor-Impl consent contain appsflyer");
            StartWithGDPRUseWithConsent(true);
        }
        if (refused)
        {
            PlatformLogger.Info(TAG, "appsflyer-Vendor-Impl consent disagree contain appsflyer");
            // A refusal records the GDPR answer but never starts AppsFlyer.
            AF.setConsentData(AFConsent.ForGDPRUser(false, false));
        }
    }

    /// <summary>
    /// An event takes one of three ways: dropped, renamed by a tracker, or sent as it is.
    /// "qerno_level_up" is dropped, "qerno_join_group" leaves as "join_group", and a name known to
    /// neither list goes out unchanged through Track.
    /// </summary>
    public void SendEvent(string eventName, Dictionary<string, object?>? parameters)
    {
        if (eventFliter.IsDiscard(eventName))
        {
            PlatformLogger.Info(TAG, "Appsflyer-Vendor-Impl " + eventName + " is discard");
            return;
        }
        bool tracked = eventTrackers.TryGetValue(eventName, out var tracker);
        PlatformLogger.Info(TAG, string.Format("Appsflyer-Vendor-Impl {0} is SecondEvent: {1}", eventName, tracked));
        if (tracked)
        {
            tracker!.SendEvent(parameters);
            return;
        }
        Track(eventName, parameters);
    }

    /// <summary>
    /// Converts values to text in a new dictionary, so the caller's stays as it was. A null value
    /// is sent as an empty text, and null parameters as an empty dictionary.
    /// </summary>
    private static void Track(string name, Dictionary<string, object?>? parameters)
    {
        PlatformLogger.Info(TAG, "Appsflyer-Vendor-Impl send custom event:" + name);
        var values = new Dictionary<string, string>();
        if (parameters is not null)
            foreach (var (key, value) in parameters)
            {
                string text = FirebaseParameters.Text(value);
                PlatformLogger.Info(TAG, string.Format("Appsflyer-Vendor-Impl send custom event:{0}, {1}:{2}", name, key, text));
                values[key] = text;
            }
        AF.sendEvent(name, values);
    }

    public void TrackUninstall(string token)
    {
        PlatformLogger.Info(TAG, "Appsflyer-Vendor-Impl TrackUninstall:");
        AF.updateServerUninstallToken(token);
    }

    public void UnInitialize() { }
    public void SetIsDebug(bool debug) => AF.setIsDebug(debug);
    public void SetClientIp(string ip) => clientIP = ip;
}

/// <summary>The AppsFlyer adapter's event filter.</summary>
public sealed class EventFliter
{
    public const string TAG = "EventFliter";
    /// <summary>
    /// Several of these, such as the level-up and virtual-currency events, have a tracker on the
    /// Firebase side and so are reported there only. "qerno_level_up" is listed twice, so taking
    /// out one entry alone would leave the event filtered.
    /// </summary>
    public readonly List<string> discardEventName = new()
    {
        "qerno_spend_virtual_currency", "qerno_earn_virtual_currency", "qerno_level_up", "qerno_unlock_achievement", "qerno_purchase", "qerno_level_up",
        "qerno_ad_click", "qerno_ad_impression", "Game_Start", "Story", "Story_Skip", "Tutorial", "Tutorial_Skip", "Battle_Start", "Battle_Win",
        "Battle_Lose", "Battle_Exit", "PVP_Start", "PVP_Win", "PVP_Lose", "PVP_Exit",
    };

    /// <summary>
    /// Matches the whole name with case, so "Tutorial" is discarded but "qerno_tutorial_begin" is
    /// not.
    /// </summary>
    public bool IsDiscard(string name)
    {
        bool discard = discardEventName.Contains(name);
        PlatformLogger.Info(TAG, string.Format("Appsflyer-Vendor-Impl IsDiscard {0} in {1}", name, discard));
        return discard;
    }
}
