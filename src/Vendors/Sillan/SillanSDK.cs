using Vendors.Qerno;
using Vendors.Record;

namespace Vendors.Sillan;

/// <summary>
/// The attribution SDK stand-in: it keeps the attached vendor adapters, passes consent to them and emits its
/// own events ("qerno_" names and a few standard ones) to every adapter, so their filters and renames can be
/// seen in the vendor record. Every call is recorded.
/// </summary>
public static class SillanSDK
{
    public const string RecordName = "Sillan";
    private static readonly object Gate = new();
    private static readonly List<QernoADVendor> Vendors = new();
    private static int _androidVersion, _iosVersion;
    private static string? _player;
    private static bool _marketResearchSent;
    private static (string? region, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree)? _consent;

    public static IReadOnlyList<QernoADVendor> Attached
    {
        get { lock (Gate) return Vendors.ToArray(); }
    }

    public static string? Player => _player;

    public static void UnInitialize()
    {
        VendorRecord.Write(RecordName, "UnInitialize");
        QernoADVendor[] old;
        lock (Gate)
        {
            old = Vendors.ToArray();
            Vendors.Clear();
        }
        foreach (var v in old) v.UnInitialize();
    }

    public static void AttachVendor(QernoADVendor vendor)
    {
        VendorRecord.Write(RecordName, "AttachVendor", vendor.VendorType().ToString());
        lock (Gate) Vendors.Add(vendor);
    }

    /// <summary>
    /// Initialises the attached adapters with the game id of the publisher SDK: fully once the user's consent
    /// is known to be outside the EU; otherwise partly, and they start when the consent decision reaches them
    /// (one made earlier is passed on at once).
    /// </summary>
    public static void FullyInitialize(string text)
    {
        VendorRecord.Write(RecordName, "FullyInitialize", text);
        string gameId = Vantor.Current?.GameId ?? string.Empty;
        var consent = _consent;
        bool full = consent is not null && !string.Equals(consent.Value.region, "eu", StringComparison.OrdinalIgnoreCase);
        foreach (var v in Attached)
        {
            v.Initialize(gameId, full);
            if (consent is { } c && !full) v.SetUserConsent(c.region, c.agree, c.disagree);
        }
    }

    /// <summary>Initialises the adapters partly: they wait for the consent decision.</summary>
    public static void PartInitialize(string text)
    {
        VendorRecord.Write(RecordName, "PartInitialize", text);
        string gameId = Vantor.Current?.GameId ?? string.Empty;
        foreach (var v in Attached) v.Initialize(gameId, false);
    }

    public static void ExposeFromAndroidVersion(int version)
    {
        _androidVersion = version;
        VendorRecord.Write(RecordName, "ExposeFromAndroidVersion", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void ExposeFromiOSVersion(int version)
    {
        _iosVersion = version;
        VendorRecord.Write(RecordName, "ExposeFromiOSVersion", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The desktop reports as the newest Android: at or above the exposed version.
        if (_androidVersion > 0) Emit(StandardEventName.PlatformVersionAbove, new() { ["os_version"] = (long)_androidVersion });
    }

    public static void SetQernoUserConsent(string? region, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree)
    {
        VendorRecord.Write(RecordName, "SetQernoUserConsent", region, consent: Consent(agree, disagree));
        _consent = (region, agree, disagree);
        foreach (var v in Attached) v.SetUserConsent(region, agree, disagree);
    }

    /// <summary>A login's general events: the launch and the registration of the login type.</summary>
    public static void SendGeneralEvents(QernoPlayer player)
    {
        VendorRecord.Write(RecordName, "SendGeneralEvents", player.UserId, detail: "login type " + player.LoginType);
        Emit("APP_LAUNCH", new() { ["ga4f_aiid"] = "aiid-" + player.UserId, ["userid"] = player.UserId });
        Emit("qerno_complete_registration", new() { ["qerno_complete_registration_method"] = player.LoginType, ["userid"] = player.UserId });
    }

    public static void SetPlayer(QernoPlayer player)
    {
        _player = player.UserId;
        VendorRecord.Write(RecordName, "SetPlayer", player.UserId);
    }

    public static void SendMarkResearchGeneralEvents(string userId, string method)
    {
        VendorRecord.Write(RecordName, "SendMarkResearchGeneralEvents", userId, detail: method);
        if (_marketResearchSent) return;
        _marketResearchSent = true;
        Emit("Market_Research_Sign_Up", new() { ["userid"] = userId, ["method"] = method });
    }

    /// <summary>The SDK's level-up event: the character and the new level (a 64-bit integer).</summary>
    public static void TrackLevelUp(string character, long level) =>
        Emit("qerno_level_up", new() { ["qerno_level_up_character"] = character, ["qerno_level_up_level"] = level, ["userid"] = _player });

    /// <summary>The SDK's tutorial-complete event.</summary>
    public static void TrackTutorialComplete(string contentId, bool success) =>
        Emit("qerno_tutorial_complete", new()
        {
            ["qerno_tutorial_complete_content_id"] = contentId, ["qerno_tutorial_complete_content"] = "tutorial",
            ["qerno_tutorial_complete_success"] = success ? "1" : "0", ["qerno_tutorial_complete_user_id"] = _player, ["userid"] = _player,
        });

    /// <summary>The SDK's purchase event.</summary>
    public static void TrackPurchase(string itemId, double price) =>
        Emit("qerno_purchase", new() { ["item_id"] = itemId, ["price"] = price });

    /// <summary>Forgets the process-wide state (tests).</summary>
    public static void Reset()
    {
        lock (Gate) Vendors.Clear();
        _player = null;
        _marketResearchSent = false;
        _consent = null;
        _androidVersion = _iosVersion = 0;
    }

    private static void Emit(string name, Dictionary<string, object?> parameters)
    {
        VendorRecord.Write(RecordName, "Emit", name, parameters);
        foreach (var v in Attached) v.SendEvent(name, new Dictionary<string, object?>(parameters));
    }

    internal static string Consent(List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree) =>
        "agree " + string.Join("-", agree ?? new()) + "; disagree " + string.Join("-", disagree ?? new());
}
