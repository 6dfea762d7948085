using Duvenor.Runtime.Core;
using Duvenor.Runtime.Platform;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;
using Vendors.Analytics;
using Vendors.Qerno;
using Vendors.Record;
using Vendors.Sillan;

namespace Game.Tests.Platform;

/// <summary>
/// A headless "Launch" scene with the publisher stand-ins on a manual clock, a temporary persistent folder
/// and the vendor record under it. Frames are stepped by hand; SDK answers come through the bridge's queues.
/// </summary>
public sealed class PlatformRig : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "platform-" + Guid.NewGuid().ToString("N"));
    public readonly EngineLogCapture Log;
    private readonly FrameDriver _driver = new();

    public PlatformRig(QernoBackendSettings? settings = null)
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameHelper.Destroy();
        EngineTime.ManualClock = true;
        App.PersistentDataPath = Path.Combine(Root, "data");
        App.PackagedPath = Path.Combine(Root, "packaged");
        App.TemporaryCachePath = Path.Combine(Root, "cache");
        Prefs.Reload();
        VendorRecord.Reset();
        PlatformManager.ConnectStandIns();
        SillanSDK.Reset();
        FirebaseAnalytics.Reset();
        AppsFlyer.Reset();
        Duvenor.Runtime.Platform.AppsFlyer.QernoADVendorAppsflyer.ResetStarted();
        YoskGameProperty.Reset();
        // A facade of an earlier test answers through that test's bridge, which is gone.
        VantorInstance.Reset(null);
        VantorInstance.SetConfigurationProvider(new QernoConfigurationProvider(null, null));
        Vantor.Settings = settings ?? new QernoBackendSettings();
        Vantor.Settings.AnswerDelayMs = Math.Min(Vantor.Settings.AnswerDelayMs, 20);
        Vantor.Settings.FirebaseCheckDelayMs = 0;
        BuiltinResources.Register(GameGenParamConfig.ResourceName, new OpenGameGenParamConfig { CSVersion = "1.2.0", InitResVersion = "1.0.5" });
        LaunchScene.Register();
        Log = new EngineLogCapture();
    }

    public void Dispose()
    {
        // An answer still on a worker thread would run into the next test's road; it ends on its own.
        SpinWait.SpinUntil(() => Vantor.WorkerAnswers == 0, WorkerLimit);
        Log.Dispose();
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        BuiltinResources.Clear();
        EngineTime.ManualClock = false;
        Vantor.Settings = new QernoBackendSettings();
        VendorRecord.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _driver.Step(1f / 30f);
    }

    /// <summary>
    /// Steps until the condition holds; the stand-ins answer from worker threads, so frames are given a moment.
    /// The limit is the frames given and a generous wall time together: on a loaded machine the workers may
    /// lag far behind the frames.
    /// </summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 2000)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !done() && (i < maxFrames || started.Elapsed < WorkerLimit); i++)
        {
            _driver.Step(1f / 30f);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), what + " did not happen in time");
    }

    private static readonly TimeSpan WorkerLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps until no answer of the publisher stand-in is on its way (on a worker thread or in the bridge's
    /// queues): after this nothing already asked for can still arrive, so "only once" and "nothing more" hold.
    /// </summary>
    public void Settle() => StepUntil(() => Vantor.Current is not { PendingAnswers: > 0 }, "the stand-in's answers");

    /// <summary>The entry object with its loading screen absent: the road runs to the hand-over.</summary>
    public void LoadLaunch()
    {
        Scenes.Load(LaunchScene.SceneName);
        StepUntil(() => GameMain.HasInstance && GameMain.Instance.BaseCore is not null, "the base core");
    }

    public void StartRoad()
    {
        PlatformManager.Instance.StartPlatformSdk();
        Assert.NotNull(YoskGlobalBehaviour.ShareInstance);
    }

    public IReadOnlyList<System.Text.Json.JsonElement> Record(string vendor, string? operation = null) =>
        VendorRecord.Read().Where(e => e.GetProperty("vendor").GetString() == vendor
            && (operation is null || e.GetProperty("operation").GetString() == operation)).ToList();

    public static string? Event(System.Text.Json.JsonElement e) => e.TryGetProperty("event", out var v) ? v.GetString() : null;

    /// <summary>The parameters of a record line as (name, type, value text).</summary>
    public static List<(string name, string type, string value)> Parameters(System.Text.Json.JsonElement e)
    {
        var list = new List<(string, string, string)>();
        if (!e.TryGetProperty("parameters", out var ps)) return list;
        foreach (var p in ps.EnumerateArray())
            list.Add((p.GetProperty("name").GetString()!, p.GetProperty("type").GetString()!, p.GetProperty("value").ToString()));
        return list;
    }

    public int Logged(string text) => Log.Lines.Count(l => l.Text == text);
}
