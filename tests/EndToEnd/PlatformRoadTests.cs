/*
 * Starts the game with a chosen settings file, drives frames until the state a test waits for, and
 * then compares the traces left behind: log lines, the record of vendor calls and the screenshot.
 * Per-frame callbacks collect texts that change on screen and press buttons in a person's place.
 * The line "userId  = 10001" marks the session's hand-over: it must appear exactly once where a
 * road is followed to its finish, and not at all while maintenance or a forced update blocks it.
 */
using Duvenor.Runtime.Platform;
using Duvenor.Runtime.Shell;
using EndToEnd.Support;
using Engine;
using Vendors.Qerno;
using Vendors.Record;

namespace EndToEnd;

/// <summary>
/// The publisher platform's start-up roads in a real window, each driven by one of the sample settings files
/// under content/sdk-settings, with a screenshot of what the window shows at the road's telling moment.
/// </summary>
[Collection("Window")]
public sealed class PlatformRoadTests : IDisposable
{
    private readonly DisplayFixture _display;
    /// <summary>
    /// New for each test, as xUnit creates an instance per test, so counts of log lines cover one
    /// road only.
    /// </summary>
    private readonly RoadHarness _road = new();

    public PlatformRoadTests(DisplayFixture display) => _display = display;

    public void Dispose() => _road.Dispose();

    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor holding content/sdk-settings.
    /// Above the drive's root GetDirectoryName gives null, which ends the loop and fails the
    /// assertion. Whether the named file exists is not checked here.
    /// </summary>
    private static string SettingsFile(string name)
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "content", "sdk-settings"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        return Path.Combine(dir!, "content", "sdk-settings", name);
    }

    /// <summary>
    /// The adjustment comes after Prepare and before the caller's Drive, so a test can change
    /// single values, such as the length of the maintenance, without a settings file of its own.
    /// </summary>
    private GameApp.GameRun Start(string settings, int maxFrames, Action<QernoBackendSettings>? adjust = null)
    {
        var options = _road.Options(maxFrames);
        options.SdkSettingsPath = SettingsFile(settings);
        var game = _road.Prepare(options);
        adjust?.Invoke(Vantor.Settings);
        return game;
    }

    /// <summary>
    /// Null means either that there is no UI root yet or that the panel is not under it. Callers
    /// poll this each frame and treat both as "not shown".
    /// </summary>
    private static Engine.SceneObject? SdkPanel(string name) =>
        UIRoot.HasInstance ? UIRoot.Instance.GetYoskUI().Find(name)?.SceneObject : null;

    /// <summary>
    /// Compares whole lines, so the text must match to the character, including the two spaces in
    /// "userId  =".
    /// </summary>
    private int Count(string line) => _road.Lines.Count(l => l == line);

    /// <summary>
    /// Reads the record anew on each call, so counts taken before and after a button press can
    /// differ. An entry without "vendor" or "operation" would make GetProperty throw.
    /// </summary>
    private static List<System.Text.Json.JsonElement> Record(string vendor, string operation) =>
        VendorRecord.Read().Where(e => e.GetProperty("vendor").GetString() == vendor && e.GetProperty("operation").GetString() == operation).ToList();

    /// <summary>A screenshot that shows a drawn frame whose middle is covered by a panel, not the loading screen alone.</summary>
    private void AssertPanelShown()
    {
        Assert.True(_road.DrawnShare() > 0.5, "the screenshot is mostly empty");
        var middle = _road.PixelsAt((0.5f, 0.42f))[0];
        Assert.False(RoadHarness.Near(middle, RoadHarness.ClearColor), "nothing drawn in the middle");
    }

    [Fact]
    public void A_remote_road_shows_the_five_captions_and_hands_the_session_over_once()
    {
        _display.RequireDisplay();
        Start("remote.json", maxFrames: 900);
        var captions = new List<string>();
        string? assistHost = null;
        // The 20 settle frames after the hand-over give a repeated one the chance to reach the
        // log, where the count of exactly one would catch it.
        _road.Drive(() => YoskGlobalBehaviour.ShareInstance is { HandedOver: true }, settleFrames: 20, () =>
        {
            // Keeps the first name seen, even if the behaviour is gone by the end of the road.
            assistHost ??= AssistBehaviour.SharedInstance?.SceneObject.Name;
            var screen = UpdateScene.Current;
            if (screen is null || !screen.IsRunningPlatformRoad && captions.Count > 0 && captions[^1] == screen.GameTipsText) return;
            // Stores a caption only when it is not empty and differs from the last one, so the
            // frames "a", "a", "b" leave two entries.
            if (screen is not null && (captions.Count == 0 || captions[^1] != screen.GameTipsText) && screen.GameTipsText.Length > 0) captions.Add(screen.GameTipsText);
        });
        var snapshot = _road.Snapshot!;
        string[] keys = { "context_fenlow_1", "context_fenlow_5", "context_fenlow_2", "context_fenlow_3", "context_fenlow_4" };
        // Each band reaches the screen in order; bands sent within one frame (20 and 40, then 60 and 80 when no
        // board shows) replace each other before the frame is drawn.
        var bands = _road.Lines.Where(l => l.StartsWith("progress ", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "progress 0-20 context_fenlow_1", "progress 20-40 context_fenlow_5", "progress 40-60 context_fenlow_2",
            "progress 60-80 context_fenlow_3", "progress 80-100 context_fenlow_4" }, bands);
        // The callback samples captions between frames, so the text of context_fenlow_5, already
        // replaced, is not expected. Only the first two captions are pinned; the full order is
        // proved by the log lines above.
        Assert.Equal(new[] { snapshot.Text(keys[0]), snapshot.Text(keys[2]) }, captions.Take(2));
        Assert.All(keys, k => Assert.False(string.IsNullOrEmpty(snapshot.Text(k))));
        Assert.Equal(1, Count("userId  = 10001"));
        // The launch board's template brings the assist behaviour, so Android-side answers have a way in.
        Assert.StartsWith("AppConfPanel", assistHost);
        // The remote configuration lets the loading screen go on to the version check.
        Assert.False(snapshot.ScreenStopped);
        Assert.True(_road.DrawnShare() > 0.1);
    }

    [Fact]
    public void B_maintenance_counts_down_and_its_end_finishes_the_road()
    {
        _display.RequireDisplay();
        // Four seconds leave room for the countdown to show the two different texts the drive
        // waits for.
        Start("maintenance.json", maxFrames: 1800, s => s.MaintenanceSeconds = 4);
        var countdowns = new List<string>();
        // The dialog is tested for null and then through its own conversion to bool, because a
        // reference that is not null can still convert to false.
        _road.Drive(() => MaintainDialog.instance is { } m && m && m.Showing && countdowns.Count >= 2, settleFrames: 2, () =>
        {
            var m = MaintainDialog.instance;
            if (m is null || !m || !m.Showing) return;
            var text = m.CountdownText;
            if (text.Length > 0 && (countdowns.Count == 0 || countdowns[^1] != text)) countdowns.Add(text);
        });
        AssertPanelShown();
        Assert.StartsWith(_road.Snapshot!.Text("context_fenlow_11"), countdowns[0]);
        Assert.Matches(@"\d\d:\d\d:\d\d$", countdowns[^1]);
        // Two different texts prove that the clock runs; a frozen countdown would keep the list at
        // one entry.
        Assert.NotEqual(countdowns[0], countdowns[1]);
        Assert.DoesNotContain(_road.Lines, l => l.StartsWith("userId  = ", StringComparison.Ordinal));
    }

    [Fact]
    public void B_after_the_maintenance_the_retry_finishes_the_road()
    {
        _display.RequireDisplay();
        Start("maintenance.json", maxFrames: 2400, s => s.MaintenanceSeconds = 3);
        bool retried = false;
        _road.Drive(() => YoskGlobalBehaviour.ShareInstance is { HandedOver: true }, settleFrames: 3, () =>
        {
            // Once the countdown ran out, Retry is what a person presses.
            var m = MaintainDialog.instance;
            // Runs each frame, so the flag limits it to one press, and the press waits until the
            // dialog has stopped counting down.
            if (retried || m is null || !m || !m.Showing || m.CountingDown) return;
            retried = true;
            m.ConfirmButton!.OnClick.Invoke();
        });
        Assert.Equal(1, Count("userId  = 10001"));
        Assert.False(MaintainDialog.instance is { } board && board && board.Showing);
        Assert.True(Record("Qerno", "LoadPrimaryConfig").Count >= 1);
    }

    [Fact]
    public void C_a_forced_update_board_shows_and_its_close_quits()
    {
        _display.RequireDisplay();
        Start("force-update.json", maxFrames: 900);
        _road.Drive(() => ForceUpdateDialog.instance is { } f && f && f.Showing, settleFrames: 3);
        AssertPanelShown();
        var board = ForceUpdateDialog.instance!;
        Assert.Equal("market://details?id=com.duvenor.client", board.updateUri);
        Assert.Contains("new version", board.MessageText, StringComparison.Ordinal);
        // Confirm is pressed before Close, and the one ACTION_VIEW entry shows that it asked
        // Android to open the update link.
        board.ConfirmButton!.OnClick.Invoke();
        Assert.Single(Record("Android", "ACTION_VIEW"));
        bool quit = false;
        void OnQuit() => quit = true;
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even if the click throws. The flag is read straight after, which needs the close
        // button to raise the event within its click.
        App.QuitRequested += OnQuit;
        try { board.CloseButton!.OnClick.Invoke(); }
        finally { App.QuitRequested -= OnQuit; }
        Assert.True(quit);
        Assert.Equal(0, Count("userId  = 10001"));
    }

    [Fact]
    public void D_the_agreements_panel_accept_continues_the_road()
    {
        _display.RequireDisplay();
        Start("agreements.json", maxFrames: 900);
        int shownFrames = 0;
        // Starts at -1 so that a run in which Accept was never pressed fails the comparison with
        // 0.
        int loadsBeforeAccept = -1;
        _road.Drive(() => YoskGlobalBehaviour.ShareInstance is { HandedOver: true }, settleFrames: 3, () =>
        {
            var panel = SdkPanel("QernoAgreementsPanel");
            // The counter grows only on frames where the panel exists: the first four return here
            // and the fifth presses Accept. The single AgreementsAccepted entry relies on the
            // panel being gone by the next frame.
            if (panel is null || ++shownFrames < 5) return;
            // The panel stood for a few frames: Accept, as a person would.
            loadsBeforeAccept = Record("Qerno", "LoadAppConf").Count;
            StandInPanel.Button(panel, "Accept")!.OnClick.Invoke();
        });
        Assert.True(shownFrames >= 5, "the agreements panel did not stand");
        // None before Accept and exactly one at the end: the app configuration is loaded only
        // after consent.
        Assert.Equal(0, loadsBeforeAccept);
        Assert.Single(Record("Qerno", "AgreementsAccepted"));
        Assert.Single(Record("Qerno", "LoadAppConf"));
        Assert.Equal(1, Count("userId  = 10001"));
        Assert.True(_road.DrawnShare() > 0.1);
    }

    [Fact]
    public void E_a_failed_login_ends_at_the_quit_box()
    {
        _display.RequireDisplay();
        Start("login-failed.json", maxFrames: 900);
        var snapshot = _road.Drive(() => UpdateScene.Current is { } s && s.IsStopped, settleFrames: 3);
        Assert.True(snapshot.BoxVisible);
        // The expected texts are looked up by key in the run's own table, so rewording them does
        // not break the test.
        Assert.Equal(snapshot.Text("context_17"), snapshot.BoxMessage);
        Assert.Equal(snapshot.Text("context_13"), snapshot.BoxButton);
        // The literal ends in a full-width exclamation mark; an ASCII one would not match the
        // logged line.
        Assert.Equal(1, Count("session is null！"));
        Assert.Single(Record("Qerno", "ShowLoginFailureAlert"));
        AssertPanelShown();
    }
}
