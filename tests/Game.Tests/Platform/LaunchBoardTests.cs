/*
 * Checks the boards that AppConfPanel.ShowDialog can raise before the game goes on, the
 * maintenance countdown and the white list. The constructor builds a small scene by hand, hangs
 * the three dialogs and the panel on it, and the tests then reach the dialogs through their static
 * instance. A configuration goes in through Show; what comes out is either a visible board or a
 * call of the finish action, counted in _finished. Refresh requests land in _calls. Frames pass
 * only when the rig is stepped, while the countdown's device time comes from the static
 * MaintainDialog.DeviceNow, which a test that replaces it must put back.
 */
using System.Globalization;
using Duvenor.Runtime.Platform;
using Engine;
using Vendors.Qerno;

namespace Game.Tests.Platform;

/// <summary>The launch boards judged from the app configuration, and the maintenance countdown.</summary>
[Collection("World")]
public sealed class LaunchBoardTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the rig has already reset the world
    /// when the boards are created.
    /// </summary>
    private readonly PlatformRig _rig = new();
    private readonly AppConfPanel _panel;
    /// <summary>
    /// Both the panel's refresh action and the countdown's retry action write here, so an exact
    /// comparison shows which ran and how often.
    /// </summary>
    private readonly List<string> _calls = new();
    private int _finished;

    public LaunchBoardTests()
    {
        var root = new SceneObject("AppConfPanel");
        var ostrel = new SceneObject("Ostrel");
        ostrel.Transform.SetParent(root.Transform, false);
        // All boards stand before any hides itself, as in an instantiated template.
        var maintain = Board(ostrel, "MaintainDialog", countdown: true);
        var force = Board(ostrel, "ForceUpdateDialog");
        var notice = Board(ostrel, "LoginNoticeDialog");
        maintain.AddComponent<MaintainDialog>();
        force.AddComponent<ForceUpdateDialog>();
        notice.AddComponent<LoginNoticeDialog>();
        _panel = root.AddComponent<AppConfPanel>();
        // The second predicate decides whether a version forces an update. It compares text
        // ordinally: "2.0.0" passes, while "1.2.0" fails because '1' sorts before '2'.
        _panel.Init(_ => false, v => string.CompareOrdinal(v, "2.0.0") >= 0 && v != "1.2.0", _ => false, () => _calls.Add("refresh"));
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds one board as a named node with its text and button children. Only the maintenance
    /// board asks for the extra "Countdown" text; the other two get just a title and a message.
    /// </summary>
    private static SceneObject Board(SceneObject parent, string boardName, bool countdown = false)
    {
        var board = new SceneObject(boardName);
        board.Transform.SetParent(parent.Transform, false);
        foreach (var name in countdown ? new[] { "Title", "Message", "Countdown" } : new[] { "Title", "Message" })
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(board.Transform, false);
            child.AddComponent<UIText>();
        }
        foreach (var name in new[] { "Confirm", "Close" })
        {
            var button = new SceneObject(name);
            button.Transform.SetParent(board.Transform, false);
            button.AddComponent<UIButton>();
        }
        return board;
    }

    private static QernoPrimaryAppConf Config(string raw, QernoPrimaryAppConfParsedDataV2? parsed) => new(raw, parsed);

    /// <summary>
    /// Counting the finish calls, rather than setting a flag, lets a test tell "not finished" from
    /// "finished once" and from "finished twice".
    /// </summary>
    private void Show(QernoPrimaryAppConf config) => _panel.ShowDialog(config, () => _finished++);

    [Fact]
    public void NotUnderMaintenanceAndNothingElseFinishesAtOnce()
    {
        Show(Config("{}", new QernoPrimaryAppConfParsedDataV2()));
        Assert.Equal(1, _finished);
        Assert.False(MaintainDialog.instance!.SceneObject.ActiveSelf);
        Assert.False(_panel.Transform.Find("Ostrel")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void NoParsedDataCountsAsMaintenanceWithAWarning()
    {
        // The raw text is the same "{}" as in the test above; only the missing parsed data
        // differs, and that alone must hold the launch back.
        Show(Config("{}", null));
        Assert.Equal(0, _finished);
        Assert.True(MaintainDialog.instance!.Showing);
        Assert.Contains(_rig.Log.Lines, l => l.Text.Contains("counted as under maintenance", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMaintenanceTimesAreReadInvariantlyWhateverTheDeviceCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Thai culture counts years in the Buddhist calendar, 543 ahead, so "2030" read with
            // the device culture would become the year 1487.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            Show(Config("{}", new QernoPrimaryAppConfParsedDataV2
            {
                UnderMaintenance = true, MessagesContentMaintain = "Down", UpdateIsMaintainStartAt = "2030-01-02 03:04", UpdateIsMaintainEndAt = "2030-01-02 05:06",
            }));
        }
        finally { CultureInfo.CurrentCulture = before; }
        var message = MaintainDialog.instance!.MessageText;
        Assert.StartsWith("Down\n", message);
        // The end time must appear in English general format. Formatting it here instead of
        // spelling it out keeps the check independent of the runtime's culture data.
        Assert.Contains(new DateTime(2030, 1, 2, 5, 6, 0).ToString("G", CultureInfo.CreateSpecificCulture("en")), message);
    }

    /// <summary>
    /// Days are folded into the hours: 1 day and 5 hours give 29. Each part is padded to two
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 3, 7, "29:03:07")]
    [InlineData(0, 5, 0, 9, "05:00:09")]
    public void CountdownText(int days, int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, MaintainDialog.Format(new TimeSpan(days, hours, minutes, seconds)));

    [Fact]
    public void TheCountdownTakesAClockJumpOffWholeAndRetriesAtZero()
    {
        var start = new DateTime(2030, 1, 1, 12, 0, 0);
        var device = start;
        // The delegate captures the local variable, so assigning to device moves the dialog's
        // clock.
        MaintainDialog.DeviceNow = () => device;
        try
        {
            var board = MaintainDialog.instance!;
            board.Show();
            board.countdownTitle = "T ";
            // The end lies 100 s after the start, which the first step shows as 00:01:40.
            board.StartCountdown(start, start.AddSeconds(100), () => _calls.Add("refresh"));
            _rig.Step();
            Assert.Equal("T 00:01:40", board.CountdownText);
            // The device clock jumps 75 s ahead between two steps: 75 s, not only the seconds part, come off.
            device = device.AddSeconds(1 + 75);
            // 31 frames of 1/30 s come to about 1.03 s, just past a whole second of frame time.
            // The device clock moved 76 s meanwhile, so 100 - 76 leaves 24.
            _rig.Step(31);
            Assert.Equal("T 00:00:24", board.CountdownText);
            // At most 900 frames, or 30 s, are given for the 24 s left; the clock moves along with
            // the frames and the loop ends at the first retry.
            for (int i = 0; i < 30 * 30 && _calls.Count == 0; i++)
            {
                device = device.AddSeconds(1.0 / 30);
                _rig.Step();
            }
            Assert.Equal(new[] { "refresh" }, _calls);
        }
        finally { MaintainDialog.DeviceNow = () => DateTime.Now; }
    }

    [Fact]
    public void ACountdownWhoseEndEqualsTheStartRetriesOnItsFirstStep()
    {
        var at = new DateTime(2030, 1, 1);
        // The clock stands still at the end time, so the retry comes from the remaining time being
        // zero and not from time passing.
        MaintainDialog.DeviceNow = () => at;
        try
        {
            MaintainDialog.instance!.Show();
            MaintainDialog.instance.StartCountdown(at, at, () => _calls.Add("refresh"));
            _rig.Step();
            Assert.Equal(new[] { "refresh" }, _calls);
        }
        finally { MaintainDialog.DeviceNow = () => DateTime.Now; }
    }

    [Theory]
    [InlineData("1.2.0", false)]
    [InlineData("2.0.0", true)]
    public void AForcedUpdateShowsForAHigherVersionOnly(string version, bool shows)
    {
        // The version and the store address are read from the raw JSON, the message from the
        // parsed data, so both have to be supplied.
        Show(Config("{\"launchPanel\":{\"forceUpdateVersion\":\"" + version + "\"},\"URL\":{\"storeGoogle\":\"market://details\"}}", new QernoPrimaryAppConfParsedDataV2 { MessagesContentForceUpdate = "Update" }));
        var f = ForceUpdateDialog.instance!;
        Assert.Equal(shows, f.Showing);
        Assert.Equal(shows ? 0 : 1, _finished);
        if (shows) Assert.Equal("market://details", f.updateUri);
    }

    /// <summary>
    /// In the mixed list "a;b；c" the user "c" is refused: splitting at the plain semicolon leaves
    /// "b；c" as one entry. Splitting at the full-width one would have made "c" an entry of its own.
    /// An empty list lets "b" through no more than a list without it.
    /// </summary>
    [Theory]
    [InlineData("a;b", "b", true)]
    [InlineData("a；b", "b", true)]
    [InlineData("a;b；c", "c", false)]
    [InlineData("a\r\nb", "b", true)]
    [InlineData("", "b", false)]
    public void TheWhiteListSplitsOnOneSeparatorKind(string list, string user, bool passes)
    {
        // WhiteListPasses takes only the list, so the user it looks for has to come from a login
        // made with this id.
        Vantor.Settings.UserId = user;
        var sdk = VantorInstance.Get();
        var ready = new ManualResetEventSlim();
        sdk.Initialize(_ => ready.Set());
        // No frames are stepped here; the test blocks on the callback, and the time limit turns a
        // missing answer into a failed assertion instead of a hang.
        Assert.True(ready.Wait(TimeSpan.FromSeconds(10)));
        var done = new ManualResetEventSlim();
        sdk.QuickLogin(new LoginWaiter(done));
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(passes, AppConfPanel.WhiteListPasses(list));
    }

    /// <summary>
    /// Releases the waiting test on success and on error alike, so a failed login does not run into
    /// the time limit.
    /// </summary>
    private sealed class LoginWaiter(ManualResetEventSlim done) : IQuickLoginListener
    {
        public void OnPreparing(string loginScene, bool guestAllowed) { }
        public void OnLoggedIn(QernoSession session) => done.Set();
        public void OnError(QernoError error, Action<QernoError>? failureAlert) => done.Set();
    }
}
