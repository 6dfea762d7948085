/*
 * Checks what reaches Firebase and AppsFlyer when the game tracks an event, by reading the vendor
 * record the rig keeps. Two roads are covered: SillanSDK with attached vendor adapters, which
 * apply consent, rename events and filter them, and ADProxy, which sends directly once its two
 * senders are marked as set up. Firebase start-up is waited for before events are sent or consent
 * is read, and most expectations compare a parameter as name, kind and text.
 */
using Duvenor.Runtime.Platform;
using Duvenor.Runtime.Platform.Firebase;
using Vendors.Analytics;
using Vendors.Sillan;
using AppsFlyerAdapter = Duvenor.Runtime.Platform.AppsFlyer.QernoADVendorAppsflyer;

namespace Game.Tests.Platform;

/// <summary>Attribution events through the vendor adapters and the direct road, read back from the vendor record.</summary>
[Collection("World")]
public sealed class AnalyticsTests : IDisposable
{
    private readonly PlatformRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static QernoADVendorFirebase StartedFirebase()
    {
        var firebase = new QernoADVendorFirebase();
        firebase.Initialize("10010101031", fullyInitialize: true);
        // Start-up may end after Initialize has returned, so the helper waits up to ten seconds
        // and fails the test if it does not.
        Assert.True(firebase.Started.Wait(TimeSpan.FromSeconds(10)));
        return firebase;
    }

    private (QernoADVendorFirebase firebase, AppsFlyerAdapter appsFlyer) AttachBoth(string? region, QernoADVendorType[] agree, QernoADVendorType[] disagree)
    {
        // Consent is given before the vendors are attached and initialised, because whether
        // AppsFlyer starts at all depends on it.
        SillanSDK.SetQernoUserConsent(region, agree.ToList(), disagree.ToList());
        var firebase = new QernoADVendorFirebase();
        var appsFlyer = new AppsFlyerAdapter("DesktopBuildDevKey0001", string.Empty);
        SillanSDK.AttachVendor(firebase);
        SillanSDK.AttachVendor(appsFlyer);
        SillanSDK.FullyInitialize(string.Empty);
        Assert.True(firebase.Started.Wait(TimeSpan.FromSeconds(10)));
        return (firebase, appsFlyer);
    }

    [Fact]
    public void ALevelUpReachesFirebaseRenamedWithItsIntegerAndAppsFlyerDropsIt()
    {
        AttachBoth("us", new[] { QernoADVendorType.Firebase, QernoADVendorType.AppsFlyer }, Array.Empty<QernoADVendorType>());
        SillanSDK.TrackLevelUp("hero", 12);

        // The record may hold other Firebase events, so the single match is looked for by its
        // renamed event name.
        var levelUp = Assert.Single(_rig.Record("Firebase", "LogEvent"), e => PlatformRig.Event(e) == "level_up");
        var parameters = PlatformRig.Parameters(levelUp);
        Assert.Contains(("level", "long", "12"), parameters);
        Assert.Contains(("character", "string", "hero"), parameters);
        // Both the game's name and the renamed one are excluded, so the event cannot have slipped
        // through under either.
        Assert.DoesNotContain(_rig.Record("AppsFlyer", "sendEvent"), e => PlatformRig.Event(e) is "qerno_level_up" or "level_up");
    }

    /// <summary>
    /// In the EU, written in either case, AppsFlyer needs its own agreeing entry and no refusing
    /// one: Firebase's agreement does not count, and a refusal beats an agreement. In the "us" row
    /// it starts in spite of a refusal.
    /// </summary>
    [Theory]
    [InlineData("eu", new[] { QernoADVendorType.Firebase }, new[] { QernoADVendorType.AppsFlyer }, false)]
    [InlineData("EU", new[] { QernoADVendorType.AppsFlyer }, new QernoADVendorType[0], true)]
    [InlineData("eu", new[] { QernoADVendorType.AppsFlyer }, new[] { QernoADVendorType.AppsFlyer }, false)]
    [InlineData("us", new QernoADVendorType[0], new[] { QernoADVendorType.AppsFlyer }, true)]
    public void AppsFlyerStartsByItsOwnConsentEntry(string region, QernoADVendorType[] agree, QernoADVendorType[] disagree, bool started)
    {
        AttachBoth(region, agree, disagree);
        Assert.Equal(started, AppsFlyer.Started);
        // A started adapter has called the vendor's start exactly once.
        Assert.Equal(started, _rig.Record("AppsFlyer", "startSDK").Count == 1);
    }

    /// <summary>
    /// Same rule for Firebase: in the EU a refusal beats an agreement and having no entry grants
    /// nothing, while "jp" is granted even with a refusal.
    /// </summary>
    [Theory]
    [InlineData("EU", true, true, false)]
    [InlineData("eu", true, false, true)]
    [InlineData("eu", false, false, false)]
    [InlineData("jp", false, true, true)]
    public void FirebaseConsentFollowsTheRegionAndItsOwnEntries(string region, bool agreed, bool refused, bool granted)
    {
        var firebase = new QernoADVendorFirebase();
        firebase.Initialize("1", fullyInitialize: false);
        Assert.True(firebase.Started.Wait(TimeSpan.FromSeconds(10)));
        var agree = agreed ? new List<QernoADVendorType> { QernoADVendorType.Firebase } : new();
        var disagree = refused ? new List<QernoADVendorType> { QernoADVendorType.Firebase } : new();
        // Consent is set after start-up here and still takes effect on the running adapter.
        firebase.SetUserConsent(region, agree, disagree);
        Assert.Equal(granted, firebase.ConsentEnable);
    }

    [Fact]
    public void TheInstanceIdComesBackOnTheMainThreadOnlyWithConsent()
    {
        // The launch scene is needed because the granted answer is delivered by the main loop,
        // which the rig steps.
        _rig.LoadLaunch();
        var firebase = new QernoADVendorFirebase();
        firebase.Initialize("1", fullyInitialize: false);
        Assert.True(firebase.Started.Wait(TimeSpan.FromSeconds(10)));
        // The expected id "instance-u7" is made from this user id.
        FirebaseAnalytics.SetUserId("u7");

        firebase.SetUserConsent("eu", new(), new List<QernoADVendorType> { QernoADVendorType.Firebase });
        string? refused = null;
        firebase.GetFirebaseAnalyticsInstanceId(t => refused = t.Result);
        // A refused request answers with an empty string before the call returns, so no frame is
        // stepped.
        Assert.Equal(string.Empty, refused);

        // Outside the EU two empty lists are enough to grant consent, and the same adapter now
        // gives the id.
        firebase.SetUserConsent("jp", new(), new());
        string? id = null;
        int answeredOn = -1;
        firebase.GetFirebaseAnalyticsInstanceId(t => { id = t.Result; answeredOn = Environment.CurrentManagedThreadId; });
        _rig.StepUntil(() => id is not null, "the instance id");
        Assert.Equal("instance-u7", id);
        Assert.Equal(Environment.CurrentManagedThreadId, answeredOn);
    }

    [Fact]
    public void TheCustomerUserIdIsValidJsonWhateverTheGameId()
    {
        Assert.Equal("{\"g_id\":\"123\"}", AppsFlyerAdapter.CustomerUserId("123"));
        // The id 1"2\3 holds a quote and a backslash; parsing the text and reading the value back
        // tests the escaping without fixing its exact form.
        using var doc = System.Text.Json.JsonDocument.Parse(AppsFlyerAdapter.CustomerUserId("1\"2\\3"));
        Assert.Equal("1\"2\\3", doc.RootElement.GetProperty("g_id").GetString());
    }

    [Fact]
    public void TheDirectRoadKeepsKindsAndSkipsNulls()
    {
        var proxy = new ADProxy();
        // The two flags are set by hand in place of the vendors' start-up; without them the event
        // would be dropped, as the next test shows.
        proxy.FirebaseEventSender.IsFirebaseSdkInit = true;
        proxy.AppsFlyerEventSender.IsAppsFlyerSdkInit = true;
        // Covers one value of each JSON kind. For Firebase 5 goes as a string, 5000000000, which
        // is beyond 32 bits, as a long, 1.5 as a double and true as "True". AppsFlyer gets strings
        // throughout, and the null is left out on both sides.
        proxy.SendFullAdsEvent("qerno_purchase", "{\"a\":5,\"b\":5000000000,\"c\":1.5,\"d\":\"x\",\"e\":true,\"n\":null}");

        var fb = PlatformRig.Parameters(Assert.Single(_rig.Record("Firebase", "LogEvent")));
        Assert.Equal(new[] { ("a", "string", "5"), ("b", "long", "5000000000"), ("c", "double", "1.5"), ("d", "string", "x"), ("e", "string", "True") }, fb);
        var af = PlatformRig.Parameters(Assert.Single(_rig.Record("AppsFlyer", "sendEvent")));
        Assert.Equal(new[] { ("a", "string", "5"), ("b", "string", "5000000000"), ("c", "string", "1.5"), ("d", "string", "x"), ("e", "string", "True") }, af);
    }

    [Fact]
    public void DirectEventsBeforeSetUpAreDropped()
    {
        new ADProxy().SendFullAdsEvent("Game_Start", "{}");
        Assert.Empty(_rig.Record("Firebase", "LogEvent"));
        Assert.Empty(_rig.Record("AppsFlyer", "sendEvent"));
    }

    /// <summary>
    /// An int is widened to long and a float to double, while a bool becomes the string "True".
    /// </summary>
    [Theory]
    [InlineData(7, "long", "7")]
    [InlineData(true, "string", "True")]
    [InlineData(2.5f, "double", "2.5")]
    public void ParameterValuesOfOtherKindsAreWidenedNotLost(object value, string type, string text)
    {
        var firebase = StartedFirebase();
        // The parameter name loses its event prefix and becomes "level"; the null entry
        // disappears, leaving one parameter.
        firebase.SendEvent("qerno_level_up", new Dictionary<string, object?> { ["qerno_level_up_level"] = value, ["gone"] = null });
        var ps = PlatformRig.Parameters(Assert.Single(_rig.Record("Firebase", "LogEvent"), e => PlatformRig.Event(e) == "level_up"));
        Assert.Equal(new[] { ("level", type, text) }, ps);
    }

    [Fact]
    public void ASignUpWithoutMethodGoesWithoutParameters()
    {
        var firebase = StartedFirebase();
        // A dictionary without a method and no dictionary at all have the same outcome: the event
        // is still logged, with no parameters.
        firebase.SendEvent("SIGN_UP", new Dictionary<string, object?> { ["other"] = "x" });
        firebase.SendEvent("SIGN_UP", null);
        var lines = _rig.Record("Firebase", "LogEvent").Where(e => PlatformRig.Event(e) == "SIGN_UP").ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Empty(PlatformRig.Parameters(l)));
    }

    [Fact]
    public void FilteredAndUntrackedEventsOnTheAdapters()
    {
        var (firebase, appsFlyer) = AttachBoth("us", new[] { QernoADVendorType.Firebase }, Array.Empty<QernoADVendorType>());
        // The Firebase adapter filters this event out, although the direct road above does send it
        // to Firebase.
        firebase.SendEvent("qerno_purchase", new() { ["x"] = "1" });
        firebase.SendEvent("custom_event", new() { ["n"] = 5L });
        appsFlyer.SendEvent("qerno_tutorial_complete", new()
        {
            ["qerno_tutorial_complete_content"] = "c", ["qerno_tutorial_complete_success"] = "1",
            ["qerno_tutorial_complete_content_id"] = "7", ["qerno_tutorial_complete_user_id"] = "u",
        });
        var fb = _rig.Record("Firebase", "LogEvent");
        Assert.DoesNotContain(fb, e => PlatformRig.Event(e) == "qerno_purchase");
        // An event without a mapping keeps its name, and its long 5 arrives as a string, unlike
        // the level of a level-up.
        Assert.Equal(new[] { ("n", "string", "5") }, PlatformRig.Parameters(Assert.Single(fb, e => PlatformRig.Event(e) == "custom_event")));
        var af = Assert.Single(_rig.Record("AppsFlyer", "sendEvent"), e => PlatformRig.Event(e) == "af_tutorial_completion");
        // Names are sorted ordinally so that the check does not depend on the order in which the
        // adapter wrote them.
        Assert.Equal(new[] { "af_content", "af_success", "af_tutorial_id", "userid" }, PlatformRig.Parameters(af).Select(p => p.name).OrderBy(n => n, StringComparer.Ordinal));
    }
}
