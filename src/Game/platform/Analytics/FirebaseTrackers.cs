/*
 * Translates single attribution events into Firebase's event and parameter names. The base
 * SendEvent logs, builds the parameter array through the discard list and the rename map, and
 * calls LogEvent; subclasses steer it by overriding the event name, the two lists and two
 * switches. Sign-up replaces that path with its own, and the virtual-currency trackers add a
 * currency before joining it. The trackers hold no state between events, but the currency step
 * does change the dictionary it is given.
 */
using Vendors.Analytics;
using Vendors.Sillan;

namespace Duvenor.Runtime.Platform.Firebase;

/// <summary>A tracker of one attribution event on the Firebase adapter.</summary>
public interface IEventTracker
{
    void SendEvent(Dictionary<string, object?>? parameters);
}

/// <summary>
/// The shared work of the Firebase trackers: rename and drop parameters, keep value kinds, log the event under
/// Firebase's name.
/// </summary>
public abstract class AbstractBaseEventTracker : IEventTracker
{
    public const string TAG = "AbstractBaseEventTracker";
    private static readonly Dictionary<string, string> NoMap = new();
    private static readonly List<string> NoDiscard = new();

    /// <summary>The event sent to Firebase.</summary>
    protected abstract string FirebaseEvent { get; }

    /// <summary>Whether this tracker stands for a "qerno_" event (its log text and parameter listing).</summary>
    protected virtual bool SecondEvent => true;

    /// <summary>Whether the event goes with no parameters at all.</summary>
    protected virtual bool WithoutParameters => false;

    /// <summary>
    /// Incoming parameter name to Firebase name. Overrides return a shared static dictionary that
    /// is read for each parameter, so the result must not be modified.
    /// </summary>
    public virtual Dictionary<string, string> MapParamsName() => NoMap;
    /// <summary>
    /// Incoming names to leave out. They are compared before renaming, so listing a Firebase name
    /// here has no effect on a parameter that is renamed to it.
    /// </summary>
    public virtual List<string> DiscardParamsName() => NoDiscard;

    /// <summary>
    /// SecondEvent changes logging only, while WithoutParameters changes what is sent: the caller's
    /// parameters are then ignored, whatever they hold.
    /// </summary>
    public virtual void SendEvent(Dictionary<string, object?>? parameters)
    {
        PlatformLogger.Info(TAG, (SecondEvent ? "Firebase-Vendor-Impl track send second event:" : "Firebase-Vendor-Impl track send standard event:") + FirebaseEvent);
        if (SecondEvent) PrintCustomParams(FirebaseEvent, parameters);
        FirebaseAnalytics.LogEvent(FirebaseEvent, WithoutParameters ? Array.Empty<Parameter>() : GenerateParameters(parameters));
    }

    /// <summary>
    /// Null input gives an empty array. Each key is tested against the discard list, renamed, then
    /// converted with its kind kept: for the level-up tracker, qerno_level_up_level = 12 as an int
    /// leaves as a 64-bit 12 under ParameterLevel. Null values are logged but add no parameter. The
    /// result is a list, so two keys renamed to the same name would both be in it.
    /// </summary>
    public Parameter[] GenerateParameters(Dictionary<string, object?>? parameters)
    {
        if (parameters is null) return Array.Empty<Parameter>();
        var discard = DiscardParamsName();
        var list = new List<Parameter>(parameters.Count);
        foreach (var (key, value) in parameters)
        {
            if (discard.Contains(key))
            {
                PlatformLogger.Info(TAG, string.Format("Firebase-Vendor-Impl track send second event discard params:{0}:{1}", key, value));
                continue;
            }
            PlatformLogger.Info(TAG, string.Format("Firebase-Vendor-Impl track send second event:{0}:{1}", key, value));
            if (FirebaseParameters.From(MapPlatformKey(key), value) is { } p) list.Add(p);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Exact, case-sensitive lookup; names with no entry in the map are returned as they came.
    /// </summary>
    public string MapPlatformKey(string key)
    {
        if (MapParamsName().TryGetValue(key, out var mapped))
        {
            PlatformLogger.Info(TAG, "Firebase-Vendor-Impl track MapParamsName:" + key + ":" + mapped);
            return mapped;
        }
        PlatformLogger.Info(TAG, "Firebase-Vendor-Impl track  MapParamsName(not map):" + key + ":" + key);
        return key;
    }

    /// <summary>
    /// Diagnostic only, with no effect on the event. It goes through the rename map, so trackers
    /// without a map print nothing; presence is tested by the incoming name and reported under the
    /// Firebase one.
    /// </summary>
    public void PrintCustomParams(string eventName, Dictionary<string, object?>? parameters)
    {
        if (parameters is null) return;
        foreach (var (incoming, mapped) in MapParamsName())
            PlatformLogger.Info(TAG, "Firebase-Vendor-Impl track send second event:" + eventName + (parameters.ContainsKey(incoming) ? " contains key " : " does not contains key ") + mapped);
    }
}

/// <summary>"SIGN_UP" with its method only; without a method the event goes with no parameter.</summary>
public sealed class SignUpEventTracker : AbstractBaseEventTracker
{
    protected override string FirebaseEvent => "SIGN_UP";
    protected override bool SecondEvent => false;

    /// <summary>
    /// Replaces the base path entirely, so the rename map, the discard list and WithoutParameters
    /// play no part here.
    /// </summary>
    public override void SendEvent(Dictionary<string, object?>? parameters)
    {
        PlatformLogger.Info(TAG, "Firebase-Vendor-Impl track send standard event:" + FirebaseEvent);
        // Two cases end in null and so in an event without parameters: the key "method" is absent,
        // or it is present with a null value, for which From returns null.
        var method = parameters is not null && parameters.TryGetValue("method", out var m) ? FirebaseParameters.From(FirebaseAnalytics.ParameterMethod, m) : null;
        FirebaseAnalytics.LogEvent(FirebaseEvent, method is null ? Array.Empty<Parameter>() : new[] { method });
    }
}

/// <summary>
/// Sends the bare event name; parameters given by the caller are ignored.
/// </summary>
public sealed class QernoLaunchEventTracker : AbstractBaseEventTracker
{
    protected override string FirebaseEvent => "APP_LAUNCH";
    protected override bool SecondEvent => false;
    protected override bool WithoutParameters => true;
}

/// <summary>
/// Found under StandardEventName.PlatformVersionAbove but logged to Firebase as
/// PlatformVersionAboveEvent, without parameters.
/// </summary>
public sealed class PlatformVersionAboveEventTracker : AbstractBaseEventTracker
{
    protected override string FirebaseEvent => StandardEventName.PlatformVersionAboveEvent;
    protected override bool SecondEvent => false;
    protected override bool WithoutParameters => true;
}

public sealed class Day2RetentionEventTracker : AbstractBaseEventTracker
{
    protected override string FirebaseEvent => "DAY2_RETENTION";
    protected override bool SecondEvent => false;
    protected override bool WithoutParameters => true;
}

/// <summary>
/// Renames the character and level parameters to Firebase's constants; additional parameters go
/// along under their own names.
/// </summary>
public sealed class AchieveLevelEventTracker : AbstractBaseEventTracker
{
    private static readonly Dictionary<string, string> Map = new()
    {
        ["qerno_level_up_character"] = FirebaseAnalytics.ParameterCharacter, ["qerno_level_up_level"] = FirebaseAnalytics.ParameterLevel,
    };
    protected override string FirebaseEvent => FirebaseAnalytics.EventLevelUp;
    public override Dictionary<string, string> MapParamsName() => Map;
}

/// <summary>
/// Removes "userid" so the user id does not go out as an event parameter; the rest is sent
/// unrenamed.
/// </summary>
public sealed class TutorialBeginEventTracker : AbstractBaseEventTracker
{
    private static readonly List<string> Drop = new() { "userid" };
    protected override string FirebaseEvent => FirebaseAnalytics.EventTutorialBegin;
    public override List<string> DiscardParamsName() => Drop;
}

/// <summary>
/// Drops the four tutorial details that the AppsFlyer counterpart renames, along with "userid". A
/// call holding just these five keys therefore logs the event with an empty parameter array.
/// </summary>
public sealed class TutorialCompleteEventTracker : AbstractBaseEventTracker
{
    private static readonly List<string> Drop = new()
    {
        "qerno_tutorial_complete_content", "qerno_tutorial_complete_success", "qerno_tutorial_complete_content_id", "qerno_tutorial_complete_user_id", "userid",
    };
    protected override string FirebaseEvent => FirebaseAnalytics.EventTutorialComplete;
    public override List<string> DiscardParamsName() => Drop;
}

/// <summary>
/// Uses both lists: "userid" is removed, the group id is renamed, and other keys pass unchanged.
/// </summary>
public sealed class JoinGroupEventTracker : AbstractBaseEventTracker
{
    private static readonly Dictionary<string, string> Map = new() { ["qerno_join_group_group_id"] = FirebaseAnalytics.ParameterGroupId };
    private static readonly List<string> Drop = new() { "userid" };
    protected override string FirebaseEvent => FirebaseAnalytics.EventJoinGroup;
    public override Dictionary<string, string> MapParamsName() => Map;
    public override List<string> DiscardParamsName() => Drop;
}

/// <summary>
/// Renames the achievement id and lets other parameters through as they are.
/// </summary>
public sealed class UnlockAchievementEventTracker : AbstractBaseEventTracker
{
    private static readonly Dictionary<string, string> Map = new() { ["qerno_unlock_achievement_achievement_id"] = FirebaseAnalytics.ParameterAchievementId };
    protected override string FirebaseEvent => FirebaseAnalytics.EventUnlockAchievement;
    public override Dictionary<string, string> MapParamsName() => Map;
}

/// <summary>Virtual-currency events first write the currency "USD" into the caller's own dictionary.</summary>
public abstract class VirtualCurrencyEventTracker : AbstractBaseEventTracker
{
    /// <summary>
    /// The currency has to be written before the base call, which builds the parameter array from
    /// this same dictionary. An existing entry under that key is overwritten, and the caller still
    /// sees "USD" in its dictionary afterwards. With null there is nothing to write into, so the
    /// event goes without a currency and without parameters.
    /// </summary>
    public override void SendEvent(Dictionary<string, object?>? parameters)
    {
        if (parameters is not null)
        {
            parameters[FirebaseAnalytics.ParameterCurrency] = "USD";
            PlatformLogger.Info(TAG, "Firebase-Vendor-Impl track add :" + FirebaseAnalytics.ParameterCurrency + ":USD");
        }
        base.SendEvent(parameters);
    }
}

/// <summary>
/// Renames the currency name and the amount; the added currency has no entry in the map and so
/// keeps its key.
/// </summary>
public sealed class EarnVirtualCurrencyEventTracker : VirtualCurrencyEventTracker
{
    private static readonly Dictionary<string, string> Map = new()
    {
        ["qerno_earn_virtual_currency_currencyname"] = FirebaseAnalytics.ParameterVirtualCurrencyName,
        ["qerno_earn_virtual_currency_value"] = FirebaseAnalytics.ParameterValue,
    };
    protected override string FirebaseEvent => FirebaseAnalytics.EventEarnVirtualCurrency;
    public override Dictionary<string, string> MapParamsName() => Map;
}

/// <summary>
/// Here the incoming "content" carries the currency name and "item_name" the thing bought. The
/// content id and content type are dropped rather than sent under their incoming names.
/// </summary>
public sealed class SpendVirtualCurrencyEventTracker : VirtualCurrencyEventTracker
{
    private static readonly Dictionary<string, string> Map = new()
    {
        ["qerno_spend_virtual_currency_content"] = FirebaseAnalytics.ParameterVirtualCurrencyName,
        ["qerno_spend_virtual_currency_item_name"] = FirebaseAnalytics.ParameterItemName,
        ["qerno_spend_virtual_currency_value"] = FirebaseAnalytics.ParameterValue,
    };
    private static readonly List<string> Drop = new() { "qerno_spend_virtual_currency_content_id", "qerno_spend_virtual_currency_content_type" };
    protected override string FirebaseEvent => FirebaseAnalytics.EventSpendVirtualCurrency;
    public override Dictionary<string, string> MapParamsName() => Map;
    public override List<string> DiscardParamsName() => Drop;
}
