/*
 * Computes the time left from a start time, an amount and a speed instead of counting it down.
 * SetLessTime stores them and shows the first text at once. OnUpdate then calls Refresh on every
 * 16th frame while m_bShowTime is set, and Refresh updates m_Timer, from which both the text and
 * the fill are drawn. Reaching zero clears m_bShowTime, which stops the refreshes until
 * SetLessTime is called again.
 */
using System.Globalization;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// A countdown text: from <see cref="SetLessTime"/> it shows the time left, refreshed every 16th frame from the
/// real-time clock (so it runs on while the game is paused), and at zero shows the default text once and runs
/// <see cref="OnTimeUp"/>. An optional filled image shows the remaining (or the elapsed) share.
/// </summary>
[LuaExport]
public class UIClock : UITextAdapter
{
    public const int RefreshFrames = 16;

    public UIImage? maskFilled;
    public bool bForward = true;
    public bool m_bShowTime;
    public int tick;
    public long m_LessTime;
    public long m_TotalTime;
    public float m_StartTime;
    public int m_Timer;
    public int m_Speed = 1;
    public string m_DefaultText = string.Empty;
    public string m_FormatText = string.Empty;
    public bool m_IsOnlyShowMax;

    public Action? OnTimeUp;

    public void SetLessTime(long lessTime, long totalTime = 0, int speed = 1, string formatText = "", string defaultText = "", bool isOnlyShowMax = false)
    {
        m_FormatText = formatText ?? string.Empty;
        m_DefaultText = defaultText ?? string.Empty;
        m_TotalTime = totalTime;
        m_Speed = speed;
        m_IsOnlyShowMax = isOnlyShowMax;
        // Nothing to count: the default text appears at once and OnTimeUp is not run.
        if (lessTime <= 0)
        {
            m_LessTime = 0;
            m_Timer = 0;
            m_bShowTime = false;
            text = m_DefaultText;
        }
        else
        {
            m_LessTime = lessTime;
            m_bShowTime = true;
            m_StartTime = EngineTime.RealtimeSinceStartup;
            m_Timer = (int)Math.Min(lessTime, int.MaxValue);
            ShowTime();
        }
        ShowFill();
    }

    public void SetSpeed(int speed) => m_Speed = speed;

    public void SetFill(float pro)
    {
        if (maskFilled is null || maskFilled.IsDestroyed) return;
        // With 30 of 120 seconds left, pro is 0.25; bForward shows 0.25, otherwise the image shows
        // the elapsed 0.75.
        maskFilled.FillAmount = bForward ? pro : 1f - pro;
    }

    private void ShowFill()
    {
        // A total of 0 means no share is known, so the image is left as it is and the division is
        // avoided.
        if (m_TotalTime > 0 && maskFilled is not null) SetFill((float)m_Timer / m_TotalTime);
    }

    private void ShowTime()
    {
        string time = UIClockHelper.FormatTime(m_Timer, m_IsOnlyShowMax);
        text = string.IsNullOrEmpty(m_FormatText) ? time : string.Format(CultureInfo.InvariantCulture, m_FormatText, time);
    }

    protected override void OnUpdate()
    {
        tick++;
        if (tick < RefreshFrames || !m_bShowTime) return;
        tick = 0;
        Refresh();
    }

    private void Refresh()
    {
        // The first term is negative and grows with time: 90 seconds at speed 2, read 10.5 seconds
        // later, give -21 + 90 = 69. Starting afresh each time keeps late frames from adding up to
        // an error.
        double elapsed = (m_StartTime - EngineTime.RealtimeSinceStartup) * (double)m_Speed + m_LessTime;
        m_Timer = (int)Math.Clamp(Math.Truncate(elapsed), int.MinValue, int.MaxValue);
        if (m_Timer <= 0)
        {
            text = m_DefaultText;
            // Cleared before the callback, so OnTimeUp may call SetLessTime and its new countdown
            // stays on.
            m_bShowTime = false;
            OnTimeUp?.Invoke();
        }
        else ShowTime();
        ShowFill();
    }

    protected override void OnDeinit()
    {
        OnTimeUp = null;
        base.OnDeinit();
    }
}
