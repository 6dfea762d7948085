/*
 * Translates single attribution events into AppsFlyer's event and parameter names. The base class
 * does the work: SendEvent logs, GenerateParameters drops, renames and converts the parameters,
 * and the result goes to the AppsFlyer SDK. A subclass supplies the outgoing event name and, where
 * needed, a rename map or its own log line. The trackers keep no state between events, so one
 * instance can serve repeated sends.
 */
using Vendors.Sillan;
using AF = Vendors.Analytics.AppsFlyer;

namespace Duvenor.Runtime.Platform.AppsFlyer;

/// <summary>A tracker of one attribution event on the AppsFlyer adapter.</summary>
public interface IEventTracker
{
    void SendEvent(Dictionary<string, object?>? parameters);
}

/// <summary>The shared work of the AppsFlyer trackers: rename parameters, every value as text.</summary>
public abstract class AbstractBaseEventTracker : IEventTracker
{
    public const string TAG = "AbstractBaseEventTracker";
    private static readonly Dictionary<string, string> NoMap = new();
    private static readonly List<string> NoDiscard = new();

    protected abstract string AppsFlyerEvent { get; }

    /// <summary>The log line before sending; null for the trackers that list their parameters instead.</summary>
    protected virtual string? OwnLogLine => null;

    /// <summary>
    /// Incoming parameter name to AppsFlyer name. It is asked once per parameter and overrides
    /// return a shared static dictionary, so callers must not change the result.
    /// </summary>
    public virtual Dictionary<string, string> MapParamsName() => NoMap;
    /// <summary>
    /// Names to leave out, written as they come in, not as they are renamed; the default drops
    /// nothing.
    /// </summary>
    public virtual List<string> DiscardParamsName() => NoDiscard;

    /// <summary>
    /// A tracker with its own log line skips the parameter listing; that choice affects the log
    /// only, and the event is sent the same way in both cases.
    /// </summary>
    public void SendEvent(Dictionary<string, object?>? parameters)
    {
        if (OwnLogLine is { } line) PlatformLogger.Info(TAG, line);
        else
        {
            PlatformLogger.Info(TAG, "Appsflyer-Vendor-Impl track send event:" + AppsFlyerEvent);
            PrintCustomParams(AppsFlyerEvent, parameters);
        }
        AF.sendEvent(AppsFlyerEvent, GenerateParameters(parameters));
    }

    /// <summary>
    /// Null input gives an empty dictionary, not null. The discard list is tested before renaming.
    /// With the join-group tracker, qerno_join_group_group_id = 42 becomes group_id = "42". If two
    /// incoming keys end in the same name, the later one overwrites the earlier.
    /// </summary>
    public Dictionary<string, string> GenerateParameters(Dictionary<string, object?>? parameters)
    {
        var values = new Dictionary<string, string>();
        if (parameters is null) return values;
        var discard = DiscardParamsName();
        foreach (var (key, value) in parameters)
        {
            PlatformLogger.Info(TAG, string.Format("Appsflyer-Vendor-Impl GenerateParameters event:{0}:{1}", key, value));
            if (discard.Contains(key))
            {
                PlatformLogger.Info(TAG, string.Format("Appsflyer-Vendor-Impl GenerateParameters discard params:{0}:{1}", key, value));
                continue;
            }
            values[MapPlatformKey(key)] = FirebaseParameters.Text(value);
        }
        return values;
    }

    /// <summary>
    /// The match is exact and case-sensitive; a name with no entry in the map passes through
    /// unchanged.
    /// </summary>
    public string MapPlatformKey(string key)
    {
        if (MapParamsName().TryGetValue(key, out var mapped))
        {
            PlatformLogger.Info(TAG, "Appsflyer-Vendor-Impl MapParamsName:" + key + ":" + mapped);
            return mapped;
        }
        PlatformLogger.Info(TAG, "Appsflyer-Vendor-Impl MapParamsName(not map):" + key + ":" + key);
        return key;
    }

    /// <summary>
    /// Diagnostic only. It walks the map, not the parameters, so it also reports expected keys that
    /// are absent; it looks for the incoming name but prints the mapped one.
    /// </summary>
    public void PrintCustomParams(string label, Dictionary<string, object?>? parameters)
    {
        if (parameters is null) return;
        foreach (var (incoming, mapped) in MapParamsName())
            PlatformLogger.Info(TAG, "Appsflyer-Vendor-Impl print params event:" + label + (parameters.ContainsKey(incoming) ? " contains key " : " does not contains key ") + mapped);
    }
}

/// <summary>
/// Looked up under StandardEventName.PlatformVersionAbove but sent as PlatformVersionAboveEvent;
/// its parameters go under their own names.
/// </summary>
public sealed class PlatformVersionAboveEventTracker : AbstractBaseEventTracker
{
    protected override string AppsFlyerEvent => StandardEventName.PlatformVersionAboveEvent;
    protected override string? OwnLogLine => "Appsflyer-Vendor-Impl track send standard event:" + StandardEventName.PlatformVersionAboveEvent;
}

public sealed class JoinGroupEventTracker : AbstractBaseEventTracker
{
    private static readonly Dictionary<string, string> Map = new() { ["qerno_join_group_group_id"] = "group_id" };
    protected override string AppsFlyerEvent => "join_group";
    public override Dictionary<string, string> MapParamsName() => Map;
}

/// <summary>
/// Changes the event name only: with no map and no discard list, all parameters keep their names.
/// </summary>
public sealed class BeginTutorialEventTracker : AbstractBaseEventTracker
{
    protected override string AppsFlyerEvent => "tutorial_begin";
}

public sealed class CompleteRegistrationEventTracker : AbstractBaseEventTracker
{
    private static readonly Dictionary<string, string> Map = new() { ["qerno_complete_registration_method"] = "af_registration_method" };
    protected override string AppsFlyerEvent => "af_complete_registration";
    public override Dictionary<string, string> MapParamsName() => Map;
}

/// <summary>
/// Renames four parameters; others, such as a plain "userid", pass through. When both "userid" and
/// qerno_tutorial_complete_user_id are present they meet in "userid", and the one enumerated later
/// wins.
/// </summary>
public sealed class CompleteTutorialEventTracker : AbstractBaseEventTracker
{
    private static readonly Dictionary<string, string> Map = new()
    {
        ["qerno_tutorial_complete_user_id"] = "userid", ["qerno_tutorial_complete_content_id"] = "af_tutorial_id",
        ["qerno_tutorial_complete_content"] = "af_content", ["qerno_tutorial_complete_success"] = "af_success",
    };
    protected override string AppsFlyerEvent => "af_tutorial_completion";
    public override Dictionary<string, string> MapParamsName() => Map;
}

/// <summary>
/// The vendor reaches this tracker under "Market_Research_Sign_Up", while AppsFlyer receives
/// "SIGN_UP"; the log line keeps the incoming name.
/// </summary>
public sealed class MarkResearchSignUpTracker : AbstractBaseEventTracker
{
    protected override string AppsFlyerEvent => "SIGN_UP";
    protected override string? OwnLogLine => "Appsflyer-Vendor-Impl track send event:Market_Research_Sign_Up";
}
