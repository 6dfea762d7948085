/*
 * Answers the Firebase calls from settings and static state, and writes most of them to
 * VendorRecord under one shared name. FirebaseApp handles the dependency check, which writes one
 * line when asked and another when its worker task answers. FirebaseAnalytics keeps the collection
 * flag, consent text and user id, and adds the current consent text to its lines. Neither class
 * requires the check to have finished before events are logged.
 */
using Vendors.Qerno;
using Vendors.Record;

namespace Vendors.Analytics;

/// <summary>Answer of Firebase's dependency check.</summary>
public enum DependencyStatus { Available = 0, UnavailableDisabled = 1, UnavailableInvalid = 2, UnavailableMissing = 3, UnavailableOther = 4 }

/// <summary>The Firebase app stand-in: the dependency check answers on a worker thread after the settings' delay.</summary>
public static class FirebaseApp
{
    public const string RecordName = "Firebase";

    public static bool DefaultInstanceMade { get; private set; }

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        // Read once before the worker starts, so the delay and the answer come from the same
        // settings.
        var s = Vantor.Settings;
        VendorRecord.Write(RecordName, "CheckAndFixDependencies");
        // The answer line is written on a worker thread, so a caller that needs its own thread
        // must switch back itself.
        return Task.Run(async () =>
        {
            if (s.FirebaseCheckDelayMs > 0) await Task.Delay(s.FirebaseCheckDelayMs).ConfigureAwait(false);
            var status = s.FirebaseAvailable ? DependencyStatus.Available : DependencyStatus.UnavailableOther;
            VendorRecord.Write(RecordName, "DependencyStatus", status.ToString());
            return status;
        });
    }

    public static object DefaultInstance
    {
        get
        {
            // Reading this property has a side effect: it marks the instance as made, which
            // DefaultInstanceMade then reports.
            DefaultInstanceMade = true;
            return typeof(FirebaseApp);
        }
    }
}

/// <summary>A Firebase Analytics event parameter: a name with a 64-bit integer, a double or a text.</summary>
public sealed class Parameter
{
    /// <summary>
    /// An int argument also lands here, because C# prefers the conversion to long over the one to
    /// double.
    /// </summary>
    public Parameter(string name, long value) { Name = name; Value = value; }
    public Parameter(string name, double value) { Name = name; Value = value; }
    /// <summary>
    /// A null text becomes an empty one, so Value is never null.
    /// </summary>
    public Parameter(string name, string value) { Name = name; Value = value ?? string.Empty; }

    public string Name { get; }
    public object Value { get; }
}

/// <summary>
/// The member names of both enums appear in the consent text, so renaming one changes the record.
/// </summary>
public enum ConsentType { AnalyticsStorage, AdStorage, AdPersonalization, AdUserData }
public enum ConsentStatus { Granted, Denied }

/// <summary>The Firebase Analytics stand-in: every call becomes a line of the vendor record.</summary>
public static class FirebaseAnalytics
{
    public const string EventLevelUp = "level_up";
    public const string EventTutorialBegin = "tutorial_begin";
    public const string EventTutorialComplete = "tutorial_complete";
    public const string EventJoinGroup = "join_group";
    public const string EventUnlockAchievement = "unlock_achievement";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string ParameterMethod = "method";
    public const string ParameterCharacter = "character";
    public const string ParameterLevel = "level";
    public const string ParameterGroupId = "group_id";
    public const string ParameterAchievementId = "achievement_id";
    public const string ParameterCurrency = "currency";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterValue = "value";
    public const string ParameterItemName = "item_name";

    private static volatile string _consent = "unset";

    public static bool CollectionEnabled { get; private set; }
    public static string ConsentState => _consent;
    public static string? UserId { get; private set; }

    public static void SetAnalyticsCollectionEnabled(bool enabled)
    {
        // The flag is only stored and reported; LogEvent writes its line whatever the value.
        CollectionEnabled = enabled;
        VendorRecord.Write(FirebaseApp.RecordName, "SetAnalyticsCollectionEnabled", enabled ? "true" : "false", consent: _consent);
    }

    public static void SetConsent(IDictionary<ConsentType, ConsentStatus> consent)
    {
        var parts = new List<string>();
        foreach (var (type, status) in consent) parts.Add(type + "=" + status);
        // Replaces the whole earlier text, for example with
        // "AnalyticsStorage=Granted,AdStorage=Denied", so types left out of this call disappear
        // from it. An empty dictionary gives an empty text, not "unset".
        _consent = string.Join(",", parts);
        VendorRecord.Write(FirebaseApp.RecordName, "SetConsent", consent: _consent);
    }

    public static void LogEvent(string name, params Parameter[] parameters)
    {
        // A list keeps the parameters in the order given, and repeated names stay as separate
        // entries.
        var list = new List<KeyValuePair<string, object?>>();
        foreach (var p in parameters) list.Add(new(p.Name, p.Value));
        VendorRecord.Write(FirebaseApp.RecordName, "LogEvent", name, list, _consent);
    }

    public static void SetUserId(string? id)
    {
        UserId = id;
        VendorRecord.Write(FirebaseApp.RecordName, "SetUserId", id, consent: _consent);
    }

    /// <summary>
    /// The user id is read when the worker runs, not at the call; without one the answer is
    /// "instance-none".
    /// </summary>
    public static Task<string> GetAnalyticsInstanceIdAsync() => Task.Run(() => "instance-" + (UserId ?? "none"));

    /// <summary>Forgets the process-wide state (tests).</summary>
    public static void Reset()
    {
        // Back to the text used before any SetConsent. FirebaseApp.DefaultInstanceMade is not
        // reset here.
        _consent = "unset";
        CollectionEnabled = false;
        UserId = null;
    }
}
