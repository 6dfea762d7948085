using System.Numerics;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;

namespace EndToEnd.Support;

/// <summary>A two-button question of the loading screen, as its widgets showed it.</summary>
public sealed record ScreenQuestion(UpdateEventType Step, string Message, string Ok, string Cancel, long DownTotalSize);

/// <summary>
/// Watches the loading screen after every frame, through its text widgets (what the player sees), and plays
/// the player: a two-button question left up for <see cref="AnswerAfterFrames"/> frames is answered with a
/// pointer click in the middle of its OK button, through the engine's UI event system.
/// </summary>
public sealed class LoadingScreenWatch
{
    private UpdateScene? _askedOn;
    private int _boxFrames;

    /// <summary>Frames a question stays up before the click (long enough to show that nothing goes on by itself).</summary>
    public int AnswerAfterFrames { get; init; } = 10;

    /// <summary>Each question, once, when it came up.</summary>
    public List<ScreenQuestion> Questions { get; } = new();

    /// <summary>The clicks: where they went and whether the event system found a UI graphic there.</summary>
    public List<(Vector2 At, bool Hit)> Clicks { get; } = new();

    /// <summary>The screen's text table as it last stood (the screen goes when the scripts take over).</summary>
    public IReadOnlyDictionary<string, string> Texts { get; private set; } = new Dictionary<string, string>();

    /// <summary>The screen's text for a key; fails when its table had none (the screen would show the key).</summary>
    public string Text(string key)
    {
        Assert.True(Texts.TryGetValue(key, out var text) && text.Length > 0, $"the loading screen has no text \"{key}\"");
        return text!;
    }

    /// <summary>Every text the tip widget showed, in order, repeats dropped.</summary>
    public List<string> Tips { get; } = new();

    /// <summary>Frames the screen spent downloading, and its progress bar at the most while it did.</summary>
    public int DownloadFrames { get; private set; }
    public float DownloadFill { get; private set; }

    /// <summary>Steps seen after the question went up and before it was answered (the road must wait).</summary>
    public List<UpdateEventType> StepsWhileAsked { get; } = new();

    public void AfterFrame()
    {
        var screen = UpdateScene.Current;
        if (screen is null) return;
        Texts = screen.TipTable;
        var tip = screen.Tips is { } t && t ? t.Text : string.Empty;
        if (tip.Length > 0 && (Tips.Count == 0 || Tips[^1] != tip)) Tips.Add(tip);
        if (screen.CurType == UpdateEventType.ASSET_DOWNLOAD)
        {
            DownloadFrames++;
            DownloadFill = Math.Max(DownloadFill, screen.ProFill is { } fill && fill ? fill.FillAmount : 0f);
        }

        bool asking = screen.BoxMode == UpdateBoxMode.TwoButtons && screen.OkBtn is { } ok && ok && ok.SceneObject.ActiveInHierarchy;
        if (!asking)
        {
            _boxFrames = 0;
            _askedOn = null;
            return;
        }
        if (_boxFrames == 0 && !ReferenceEquals(_askedOn, screen))
        {
            Questions.Add(new ScreenQuestion(screen.CurType, WidgetText(screen.msgText), WidgetText(screen.OkText), WidgetText(screen.CancleText), screen.DownTotalSize));
            _askedOn = screen;
        }
        else if (Questions.Count > 0 && screen.CurType != Questions[^1].Step) StepsWhileAsked.Add(screen.CurType);
        if (++_boxFrames < AnswerAfterFrames) return;
        _boxFrames = int.MinValue; // one click per question
        ClickMiddleOf(screen.OkBtn!);
    }

    private void ClickMiddleOf(Component button)
    {
        if (button.Transform is not RectTransform rt || !UILayout.TryGetScreenRect(rt, out var rect))
        {
            Clicks.Add((new Vector2(float.NaN, float.NaN), false));
            return;
        }
        var at = rect.Center;
        UIEventSystem.PointerMove(at);
        Clicks.Add((at, UIEventSystem.Click(at)));
    }

    private static string WidgetText(UIText? text) => text is { } t && t ? t.Text : string.Empty;
}
