/*
 * Checks the small helpers beneath the platform code: stored preferences, game id and language
 * lookup, time parsing, the reset notification and the queues that bring work to the main thread.
 * Most tests call a helper directly on a fresh rig. The two queue tests first run the launch and
 * start-up road until the global behaviour has been handed over, since the road uses the same
 * queues and would disturb their counts.
 */
using Duvenor.Runtime.Platform;
using Duvenor.Runtime.Shell;
using Engine;
using Vendors.Qerno;

namespace Game.Tests.Platform;

/// <summary>The helper layer: preferences, game ids, time texts, the runnable queues.</summary>
[Collection("World")]
public sealed class HelperLayerTests : IDisposable
{
    private readonly PlatformRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void DeleteAllRemovesOnlyTheHelpersOwnKeys()
    {
        // Written straight to Prefs, so it stands for a key that LocalStorage did not write and
        // has to leave alone.
        Prefs.SetString("Update_Res_Ver", "1.0.1");
        var storage = new LocalStorage();
        storage.WriteString("HELP_LAST_GAME_ID", "10010801031");
        storage.WriteLong("counter", 5);
        storage.DeleteAll();
        Assert.Equal("1.0.1", Prefs.GetString("Update_Res_Ver"));
        Assert.False(Prefs.HasKey("HELP_LAST_GAME_ID"));
        Assert.False(Prefs.HasKey("counter"));
    }

    /// <summary>
    /// Numbers are stored as text. -9000000000 does not fit into 32 bits and must come back whole,
    /// while text that cannot be parsed, the empty one included, reads as 0.
    /// </summary>
    [Theory]
    [InlineData("42", 42L)]
    [InlineData("-9000000000", -9000000000L)]
    [InlineData("abc", 0L)]
    [InlineData("", 0L)]
    public void ReadLongAnswersZeroForWhatIsNotANumber(string stored, long expected)
    {
        Prefs.SetString("k", stored);
        Assert.Equal(expected, new LocalStorage().ReadLong("k"));
    }

    /// <summary>
    /// Japanese has an id of its own, the same with the android flag on or off; None and TR fall
    /// back to the English id.
    /// </summary>
    [Theory]
    [InlineData(LangType.JP, true, "10010801031")]
    [InlineData(LangType.JP, false, "10010801031")]
    [InlineData(LangType.EN, true, "10010101031")]
    [InlineData(LangType.None, true, "10010101031")]
    [InlineData(LangType.TR, true, "10010101031")]
    public void TheGameIdFollowsTheSystemLanguage(LangType language, bool android, string id) =>
        Assert.Equal(id, YoskGameProperty.Instance.GetGameId(language, android));

    [Fact]
    public void AStoredGameIdWinsOverTheBundleDefault()
    {
        var helper = GameIDHelper.SharedInstance;
        helper.Init(new GameIDBundle("10010101031", new()), null);
        Assert.Equal("10010101031", helper.GetLastGameID());
        // Until this call the bundle's default is the answer; afterwards the switched id is, and
        // the display language follows it.
        helper.SwitchGameID("10010801031");
        Assert.Equal("10010801031", helper.GetLastGameID());
        Assert.Equal("日本語", helper.GetDisplayLanguage(helper.GetLastGameID()));
    }

    /// <summary>
    /// An id that is not known, such as "123", and a null id both fall back to English.
    /// </summary>
    [Theory]
    [InlineData("10012201031", "pt")]
    [InlineData("10013901031", "vi")]
    [InlineData("123", "en")]
    [InlineData(null, "en")]
    public void LanguagePartsAndTheirDefault(string? id, string translate) =>
        Assert.Equal(translate, GameIDHelper.SharedInstance.GetLanguageInfo(id).languageForTranslate);

    [Fact]
    public void EasternStandardTimeReadsTheOffset()
    {
        // 3:04 at offset -5 is 8:04 UTC, which is the expected instant. Single-digit months, days,
        // hours and minutes are accepted, and unreadable text gives null.
        var t = TimeUtil.GetEasternStandardTime("2030-1-2 3:4", "-5");
        Assert.Equal(new DateTimeOffset(2030, 1, 2, 8, 4, 0, TimeSpan.Zero).ToUnixTimeSeconds(), t!.Value.Seconds);
        Assert.Null(TimeUtil.GetEasternStandardTime("not a time", "-5"));
    }

    [Fact]
    public void PostingTheResetDropsEachHelperOnceAndAnUnknownEventOnlyWarns()
    {
        var first = GameIDHelper.SharedInstance;
        var ops = OperationsHelper.SharedInstance;
        // After the reset each SharedInstance read builds a new helper, so a reference kept from
        // before is stale.
        NotificationManager.Instance.postEvent(NotificationManager.EVENT_QERNOSDK_RESET, null);
        Assert.NotSame(first, GameIDHelper.SharedInstance);
        Assert.NotSame(ops, OperationsHelper.SharedInstance);
        NotificationManager.Instance.postEvent("nobody", null);
        Assert.Contains(_rig.Log.Lines, l => l.Text == "##Ostrel##eventName:nobody, has no observer");
    }

    [Fact]
    public void QueuesFilledFromEightThreadsLoseNothingWhileTheMainLoopDrains()
    {
        _rig.LoadLaunch();
        _rig.StartRoad();
        var bridge = YoskGlobalBehaviour.ShareInstance!;
        _rig.StepUntil(() => bridge.HandedOver, "the hand-over");
        // Sixty more frames give the road's remaining work time to leave the queues before the
        // counting starts.
        _rig.Step(60);
        // Plain counters without a lock are enough, because the queued delegates run on the thread
        // that steps the frames, not on the producers.
        int actions = 0, runnables = 0, timers = 0;
        var threads = new Thread[8];
        for (int t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(() =>
            {
                for (int i = 0; i < 1000; i++)
                {
                    // Each of the eight threads puts 1000 entries into each queue, so every
                    // counter has to end at 8 * 1000 = 8000.
                    bridge.RunInMainThread(() => actions++);
                    bridge.AddRunnable(() => runnables++);
                    bridge.AddTimerTask(() => timers++, 0f);
                }
            });
        }
        foreach (var t in threads) t.Start();
        // The main loop drains while the producers fill.
        while (threads.Any(t => t.IsAlive)) _rig.Step();
        foreach (var t in threads) t.Join();
        // The producers may leave a long backlog, so the frame limit is set high; the wait ends
        // when all three queues are empty.
        _rig.StepUntil(() => bridge.QueueCounts == (0, 0, 0), "the queues to drain", maxFrames: 20000);
        Assert.Equal((8000, 8000, 8000), (actions, runnables, timers));
    }

    [Fact]
    public void TimerTasksRotateAndRemovalTakesTheMatchingOne()
    {
        _rig.LoadLaunch();
        _rig.StartRoad();
        var bridge = YoskGlobalBehaviour.ShareInstance!;
        // The road's last answers (products, purchase preparation) come after the hand-over.
        _rig.StepUntil(() => bridge.HandedOver && InitHelper.SharedInstance.isPurchaseReady && bridge.QueueCounts == (0, 0, 0), "the road's last answer");
        var ran = new List<string>();
        Runnable a = () => ran.Add("a"), b = () => ran.Add("b");
        // The long delay keeps both tasks waiting, and no frame is stepped from here on, so a
        // count can change through removal alone.
        bridge.AddTimerTask(a, 1000f);
        bridge.AddTimerTask(b, 1000f);
        bridge.RemoveTimerTask(b);
        // b was not added as a runnable, so this call has to leave the timer queue as it is: two
        // tasks added, one removed, one left.
        bridge.RemoveRunnable(b);
        Assert.Equal(1, bridge.QueueCounts.timerTasks);
        bridge.RemoveTimerTask(a);
        // A removed task is dropped without being run.
        Assert.Empty(ran);
        Assert.Equal(0, bridge.QueueCounts.timerTasks);
    }
}
