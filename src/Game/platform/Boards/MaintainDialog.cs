using System.Globalization;
using Engine;
using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>The maintenance board: message, start and end, a countdown to the end; confirm retries, close quits.</summary>
public sealed class MaintainDialog : BoardDialog
{
    public const string DateFormat = "yyyy-MM-dd HH:mm";
    public static MaintainDialog? instance;

    /// <summary>The device clock the countdown measures drift against (tests set their own).</summary>
    public static Func<DateTime> DeviceNow = () => DateTime.Now;

    public string countdownTitle = "维护结束倒计时  ";
    private UIText? countdownText;
    private Action? refreshAction;
    private Countdown? _countdown;

    protected override void OnCreate()
    {
        countdownText = ChildText("Countdown");
        base.OnCreate();
    }

    protected override void Register() => instance = this;

    public void SetCountdownTitle(string text) => countdownTitle = text;

    public string CountdownText => countdownText?.Text ?? string.Empty;

    public bool CountingDown => _countdown is not null;

    protected override void OnConfirm() => refreshAction?.Invoke();

    protected override void OnClose() => HideAndQuit();

    /// <summary>
    /// Shows the board. The times are read in the invariant culture (they are written so, whatever the
    /// device's calendar) and shown in the culture of the game id's language.
    /// </summary>
    public void ShowMaintain(QernoPrimaryAppConf config, QernoEasternStandardTime serverTime, Action? refresh)
    {
        refreshAction = refresh;
        var parsed = config.GetPrimaryAppConfParsedDataV2();
        if (parsed is null)
        {
            SetMessage(string.Empty);
            Show();
            return;
        }
        string text = parsed.MessagesContentMaintain + "\n";
        bool times = DateTime.TryParseExact(parsed.UpdateIsMaintainStartAt, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var start)
                   & DateTime.TryParseExact(parsed.UpdateIsMaintainEndAt, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var end);
        if (times)
        {
            var language = GameIDHelper.SharedInstance.GetLanguageInfo(GameIDHelper.SharedInstance.GetLastGameID());
            LogUtils.Info("language:  " + language.languageForTranslate);
            var culture = Culture(language.languageForTranslate);
            text += start.ToString("G", culture) + "\n" + end.ToString("G", culture) + "\n";
        }
        SetMessage(text);
        Show();
        if (times) StartCountdown(serverTime.DateTime, end, refresh);
    }

    private static CultureInfo Culture(string name)
    {
        try { return CultureInfo.CreateSpecificCulture(name); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    /// <summary>Counts down from the server's instant to the end; at zero the refresh action runs.</summary>
    public void StartCountdown(DateTime startInstant, DateTime end, Action? refresh)
    {
        refreshAction = refresh;
        if (startInstant > end) return;
        if (countdownText is not null)
        {
            countdownText.Text = string.Empty;
            countdownText.SceneObject.SetActive(true);
        }
        _countdown = new Countdown(startInstant, end - startInstant, DeviceNow() - startInstant);
    }

    protected override void OnUpdate()
    {
        var c = _countdown;
        if (c is null) return;
        c.Wait -= EngineTime.DeltaTime;
        if (c.Wait > 0f) return;
        Step(c);
    }

    /// <summary>One second of the countdown. A clock jump between steps is taken off the remaining time whole.</summary>
    private void Step(Countdown c)
    {
        var delta = DeviceNow() - c.Start;
        if (delta > c.DriftBase)
        {
            var drift = delta - c.DriftBase;
            LogUtils.Info("当前时间差和原始的时间差的时间间隔 " + drift.TotalSeconds.ToString(CultureInfo.InvariantCulture));
            c.Remaining -= drift;
            c.DriftBase = delta;
        }
        if (c.Remaining.TotalSeconds <= 0)
        {
            _countdown = null;
            refreshAction?.Invoke();
            return;
        }
        if (countdownText is not null) countdownText.Text = countdownTitle + Format(c.Remaining);
        c.Remaining -= TimeSpan.FromSeconds(1);
        c.DriftBase += TimeSpan.FromSeconds(1);
        c.Wait = 1f;
    }

    /// <summary>H:MM:SS with the hours counting whole days, each part two digits at least.</summary>
    public static string Format(TimeSpan remaining)
    {
        int hours = remaining.Days * 24 + remaining.Hours;
        return Two(hours) + ":" + Two(remaining.Minutes) + ":" + Two(remaining.Seconds);
    }

    private static string Two(int v) => v <= 9 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    public override void HideAction() => _countdown = null;

    private sealed class Countdown(DateTime start, TimeSpan remaining, TimeSpan driftBase)
    {
        public readonly DateTime Start = start;
        public TimeSpan Remaining = remaining;
        public TimeSpan DriftBase = driftBase;
        public float Wait;
    }
}
