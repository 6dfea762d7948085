/*
 * Connects the attribution SDK to Firebase Analytics. Initialize starts an asynchronous dependency
 * check and returns at once; its continuation sets the availability flag that SendEvent tests. An
 * event then passes the filter and goes to its tracker, or to TrackInternal when it has none.
 * Consent comes from a full initialization or from SetUserConsent, and the flag kept with it
 * decides whether the analytics instance id may be requested.
 */
using Vendors.Analytics;
using Vendors.Sillan;

namespace Duvenor.Runtime.Platform.Firebase;

/// <summary>
/// The Firebase Analytics vendor of the attribution SDK: drops filtered events, routes tracked events to a
/// tracker that renames them to Firebase's names, and logs every other event under its own name with text
/// values. Availability and consent are written from the dependency check's thread and read on others.
/// </summary>
public sealed class QernoADVendorFirebase : QernoADVendor
{
    public const string TAG = "ADVendorFirebase";
    private volatile bool isAvailable;
    private volatile bool consentEnable;
    public string? ClientIp;
    public readonly EventFliter eventFliter = new();
    /// <summary>
    /// Keys are the incoming event names, matched exactly. Each tracker is created once with the
    /// adapter and reused for later events of that name.
    /// </summary>
    private readonly Dictionary<string, IEventTracker> _eventTrackers = new()
    {
        ["SIGN_UP"] = new SignUpEventTracker(),
        ["APP_LAUNCH"] = new QernoLaunchEventTracker(),
        [StandardEventName.PlatformVersionAbove] = new PlatformVersionAboveEventTracker(),
        ["DAY2_RETENTION"] = new Day2RetentionEventTracker(),
        ["qerno_level_up"] = new AchieveLevelEventTracker(),
        ["qerno_tutorial_begin"] = new TutorialBeginEventTracker(),
        ["qerno_tutorial_complete"] = new TutorialCompleteEventTracker(),
        ["qerno_join_group"] = new JoinGroupEventTracker(),
        ["qerno_unlock_achievement"] = new UnlockAchievementEventTracker(),
        ["qerno_earn_virtual_currency"] = new EarnVirtualCurrencyEventTracker(),
        ["qerno_spend_virtual_currency"] = new SpendVirtualCurrencyEventTracker(),
    };

    public bool IsAvailable => isAvailable;
    public bool ConsentEnable => consentEnable;

    /// <summary>Completes when the dependency check has answered (tests wait on it).</summary>
    public Task Started { get; private set; } = Task.CompletedTask;

    public QernoADVendorType VendorType() => QernoADVendorType.Firebase;

    /// <summary>
    /// Returns before the check has answered. Until the continuation sets isAvailable, SendEvent
    /// drops events instead of queueing them; Started lets a caller wait for that moment.
    /// </summary>
    public void Initialize(string gameId, bool fullyInitialize)
    {
        PlatformLogger.Info(TAG, fullyInitialize ? "Firebase-Vendor-Impl FullyInitialize" : "Firebase-Vendor-Impl PartInitialize");
        Started = FirebaseApp.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            // Reading Result of a failed or cancelled task would throw inside the continuation, so
            // these cases are turned into an unavailable status first.
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available)
            {
                isAvailable = true;
                // Read for its effect, not its value: the first access creates the default
                // Firebase app.
                _ = FirebaseApp.DefaultInstance;
                PlatformLogger.Info(TAG, string.Format("resolve all Firebase dependencies: {0}", status));
            }
            else
            {
                isAvailable = false;
                PlatformLogger.Info(TAG, string.Format("Could not resolve all Firebase dependencies: {0}", status));
            }
            // Runs for either status. After a partial initialization no consent is granted here;
            // that is left to SetUserConsent.
            FirebaseAnalytics.SetAnalyticsCollectionEnabled(true);
            if (fullyInitialize) EnableConsent();
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Null lists count as empty, so the joins and lookups below need no checks. Outside the EU, or
    /// with a null region, consent is granted without looking at the lists.
    /// </summary>
    public void SetUserConsent(string? region, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree)
    {
        agree ??= new List<QernoADVendorType>();
        disagree ??= new List<QernoADVendorType>();
        PlatformLogger.Info(TAG, "Firebase-Vendor-Impl consent user " + region + " " + string.Join("-", agree) + " " + string.Join("-", disagree));
        if (region is not null && region.ToLowerInvariant() == "eu")
        {
            PlatformLogger.Info(TAG, "Firebase-Vendor-Impl  consent user region == eu");
            // The two tests are independent and their order makes a refusal win: with Firebase in
            // both lists consent is granted, then denied, and consentEnable ends false. With
            // Firebase in neither list, the earlier consent stays.
            if (agree.Contains(QernoADVendorType.Firebase)) EnableConsent();
            if (disagree.Contains(QernoADVendorType.Firebase)) DisableConsent();
            return;
        }
        PlatformLogger.Info(TAG, region is null ? "Firebase-Vendor-Impl  consent user region == null" : "Firebase-Vendor-Impl  consent user region != eu");
        EnableConsent();
    }

    /// <summary>
    /// The flag follows the SDK call, so it turns true only once SetConsent has returned without
    /// throwing.
    /// </summary>
    private void EnableConsent()
    {
        FirebaseAnalytics.SetConsent(AllConsent(ConsentStatus.Granted));
        PlatformLogger.Info(TAG, "Firebase enable user consent");
        consentEnable = true;
    }

    private void DisableConsent()
    {
        FirebaseAnalytics.SetConsent(AllConsent(ConsentStatus.Denied));
        PlatformLogger.Info(TAG, "Firebase disable user consent");
        consentEnable = false;
    }

    /// <summary>
    /// Gives all four consent types the same status, so they are granted or denied together and no
    /// earlier partial answer remains.
    /// </summary>
    private static Dictionary<ConsentType, ConsentStatus> AllConsent(ConsentStatus status) => new()
    {
        [ConsentType.AnalyticsStorage] = status, [ConsentType.AdStorage] = status,
        [ConsentType.AdPersonalization] = status, [ConsentType.AdUserData] = status,
    };

    public void SendEvent(string eventName, Dictionary<string, object?>? parameters)
    {
        // Two cases share this exit and its log text: Firebase is not available, or the event is
        // filtered. The filter logs its own line, but only when availability has already passed,
        // which tells the two apart in the log.
        if (!isAvailable || eventFliter.IsDiscard(eventName))
        {
            PlatformLogger.Info(TAG, "Firebase-Vendor-Impl 请检测手机上的谷歌服务是否正常。|| ");
            return;
        }
        bool tracked = _eventTrackers.TryGetValue(eventName, out var tracker);
        PlatformLogger.Info(TAG, string.Format("Firebase-Vendor-Impl {0} is SecondEvent: {1}", eventName, tracked));
        if (tracked)
        {
            PlatformLogger.Info(TAG, "Firebase-Vendor-Impl SecondEventTracker SendEvent");
            tracker!.SendEvent(parameters);
            return;
        }
        PlatformLogger.Info(TAG, "Firebase-Vendor-Impl else SendEvent");
        // TrackInternal gets a copy, and null becomes an empty dictionary. A tracker, by contrast,
        // is handed the caller's own dictionary.
        TrackInternal(eventName, parameters is null ? new() : new Dictionary<string, object?>(parameters));
    }

    /// <summary>
    /// Sends values as text, unlike the trackers, which keep numeric kinds: a level of 5 arrives as
    /// "5" and true as "True". Null values are left out rather than sent as empty text.
    /// </summary>
    private static void TrackInternal(string name, Dictionary<string, object?> parameters)
    {
        PlatformLogger.Info(TAG, "Firebase-Vendor-Impl send custom event from internal:" + name);
        var list = new List<Parameter>(parameters.Count);
        foreach (var (key, value) in parameters)
        {
            if (value is null) continue;
            string text = FirebaseParameters.Text(value);
            PlatformLogger.Info(TAG, string.Format("Firebase-Vendor-Impl send custom event:{0} param, {1}:{2}", name, key, text));
            list.Add(new Parameter(key, text));
        }
        FirebaseAnalytics.LogEvent(name, list.ToArray());
    }

    public void TrackUninstall(string token) { }
    public void UnInitialize() { }
    public void SetIsDebug(bool debug) { }
    public void SetClientIp(string ip) => ClientIp = ip;

    /// <summary>
    /// Without consent the callback runs at once on the calling thread, with a completed task
    /// holding an empty string. With consent it runs later, through the game's main thread.
    /// </summary>
    public void GetFirebaseAnalyticsInstanceId(Action<Task<string>>? continuation)
    {
        if (!consentEnable)
        {
            continuation?.Invoke(Task.FromResult(string.Empty));
            return;
        }
        PlatformLogger.Info(TAG, "GetFirebaseAnalyticsInstanceId");
        FirebaseAnalytics.GetAnalyticsInstanceIdAsync().ContinueWith(t =>
        {
            // Hands over the task itself, so a failed request reaches the callback as a failed
            // task that it must check before reading Result. If there is no GameMain instance at
            // this point, the callback is not invoked.
            if (Shell.GameMain.HasInstance) Shell.GameMain.Instance.RunInMainThread(() => continuation?.Invoke(t));
        }, TaskScheduler.Default);
    }
}

/// <summary>The Firebase adapter's event filter.</summary>
public sealed class EventFliter
{
    public const string TAG = "EventFliter";
    /// <summary>
    /// "qerno_complete_registration" and "Market_Research_Sign_Up" have trackers on the AppsFlyer
    /// side and are kept from Firebase here. Removing a name would let that event through to
    /// TrackInternal, since none of these has a Firebase tracker.
    /// </summary>
    public readonly List<string> discardEventName = new()
    {
        "qerno_purchase", "qerno_complete_registration", "qerno_ad_click", "qerno_ad_impression", "Market_Research_Sign_Up", "QERNO_AD_PRICE",
    };

    /// <summary>
    /// Compares the whole name with case and logs the answer for both outcomes.
    /// </summary>
    public bool IsDiscard(string name)
    {
        bool discard = discardEventName.Contains(name);
        PlatformLogger.Info(TAG, string.Format("Firebase-Vendor-Impl EventFilter IsDiscard {0} in {1}", name, discard));
        return discard;
    }
}
