/*
 * Tests the text adapter, the countdown clock and the input length counters. The clock tests read
 * unit names from a static localisation table, which the constructor replaces with one-letter
 * names and Dispose puts back. Time is on the manual clock, so the countdown moves by the steps
 * the driver makes and the measured duration does not depend on the machine. The length counters
 * are plain static calls and need neither.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

[Collection("World")]
public sealed class UIWidgetTests : IDisposable
{
    private readonly FrameDriver _driver = new();
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body overwrites the table;
    /// it may be null and is restored as such.
    /// </summary>
    private readonly Dictionary<string, string>? _table = LocalizationTable.localizationTab;

    public UIWidgetTests()
    {
        World.Reset();
        EngineTime.ManualClock = true;
        LocalizationTable.localizationTab = new Dictionary<string, string>
        {
            [UIClockHelper.DayKey] = "d",
            [UIClockHelper.HourKey] = "h",
            [UIClockHelper.MinuteKey] = "m",
            [UIClockHelper.SecondKey] = "s",
        };
    }

    public void Dispose()
    {
        World.Reset();
        EngineTime.ManualClock = false;
        LocalizationTable.localizationTab = _table;
    }

    private static SceneObject Rect(string name, Transform? parent = null) => SceneObject.CreateRect(name, parent);

    // ---- text adapters -------------------------------------------------------------------------------

    [Theory]
    [InlineData(TextType.CanvasText, false)]
    [InlineData(TextType.CanvasRichText, true)]
    public void The_adapter_of_the_chosen_kind_binds_that_text_only(TextType kind, bool rich)
    {
        var so = Rect("label");
        // Kept inactive so that the adapter kind can be set before the node wakes.
        so.SetActive(false);
        var plain = so.AddComponent<UIText>();
        var richText = so.AddComponent<UIRichText>();
        plain.Text = "plain";
        richText.Text = "rich";
        var node = so.AddComponent<UITextAdapter>();
        node.mTextType = kind; // set in the template before the node wakes
        // Makes sure the node is not initialised, so that the text setter below has to do it.
        node.Deinit();

        // Null arrives as an empty string on the chosen component, and the other component keeps
        // its text.
        node.text = null!; // a set before waking initialises the node first
        Assert.True(node.IsInit);
        Assert.Equal(rich ? "plain" : "", plain.Text);
        Assert.Equal(rich ? "" : "rich", richText.Text);
        node.text = "new";
        node.color = new Vector4(1, 0, 0, 1);
        Assert.Equal("new", (rich ? richText : plain).Text);
        Assert.Equal(new Vector4(1, 0, 0, 1), (rich ? (UIText)richText : plain).Color);
        Assert.Equal("new", node.text);
        Assert.Equal(rich ? typeof(CanvasRichTextAdapter) : typeof(CanvasTextAdapter), node.mText!.GetType());

        // Teardown gives the adapter back to the pool, which clears it (forgets its component).
        var adapter = node.mText;
        node.Deinit();
        Assert.Null(node.mText);
        Assert.Null(adapter is CanvasRichTextAdapter r ? r.mText : ((CanvasTextAdapter)adapter).mText);
        // A cleared adapter stays usable: getters answer empty text, white and zero sizes, and the
        // setter does nothing.
        var again = adapter;
        Assert.Equal("", again.text);
        Assert.Equal(Vector4.One, again.color);
        again.text = "nowhere"; // nothing to set
        Assert.Equal(0f, again.preferredWidth);
        Assert.Equal(0f, again.preferredHeight);
    }

    // ---- countdown -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(86400 + 3600 + 60 + 1, false, "1d1h1m")]
    [InlineData(86400 + 3600 + 60 + 1, true, "1d")]
    [InlineData(59, false, "59s")]
    [InlineData(3600, false, "1h")]
    [InlineData(3600 + 5, true, "1h")]
    [InlineData(2 * 86400 + 7, false, "2d")]
    [InlineData(0, false, "")]
    [InlineData(-5, false, "")]
    public void Time_texts_show_the_units_with_their_localized_names(int seconds, bool onlyMax, string expected) =>
        Assert.Equal(expected, UIClockHelper.FormatTime(seconds, onlyMax));

    [Fact]
    public void A_countdown_at_double_speed_reaches_its_default_text_once_after_half_the_time()
    {
        var so = Rect("clock");
        var text = so.AddComponent<UIText>();
        var fill = Rect("fill", so.Transform).AddComponent<UIImage>();
        var clock = so.AddComponent<UIClock>();
        clock.maskFilled = fill;
        clock.bForward = false;
        int timeUps = 0;
        clock.OnTimeUp = () => timeUps++;
        _driver.Run(20, 0.1f); // idle frames: the tick climbs past 16

        // 10 s left of 20 at speed 2, so the fill starts at 10 / 20 = 0.5.
        clock.SetLessTime(10, 20, 2, "left {0}", "time up");
        Assert.Equal("left 10s", text.Text);
        Assert.Equal(0.5f, fill.FillAmount, 3);

        // One 0.1 s step at double speed takes off 0.2 s; the 9.8 s left are shown as 9, rounded
        // down.
        _driver.Step(0.1f); // the climbed tick refreshes at once
        Assert.Equal("left 9s", text.Text);
        // Measured after that first step. The loop gives up after 20 s, so a clock that does not
        // finish fails the test instead of hanging it.
        float start = EngineTime.RealtimeSinceStartup;
        while (timeUps == 0 && EngineTime.RealtimeSinceStartup - start < 20f) _driver.Step(0.1f);
        Assert.Equal(1, timeUps);
        float took = EngineTime.RealtimeSinceStartup - start;
        // 10 s at speed 2 last 5 s, of which 0.1 s is already gone. A refresh each 16 frames of
        // 0.1 s can add up to 1.6 s, hence the upper bound 4.9 + 1.6 = 6.5.
        Assert.InRange(took, 4.5f, 6.5f); // about 5 s of real time, at a 16-frame refresh
        Assert.Equal("time up", text.Text);
        Assert.False(clock.m_bShowTime);
        Assert.Equal(1f, fill.FillAmount, 3); // elapsed share, from the non-positive remainder
        // Another 4 s of frames, enough for further refreshes, must not raise the callback again.
        _driver.Run(40, 0.1f);
        Assert.Equal(1, timeUps);

        // With no time left the default text appears at once, without a frame in between.
        clock.SetLessTime(0, defaultText: "none");
        Assert.Equal("none", text.Text);
    }

    // ---- input length --------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, "a?b", 3, false, "a?")] // the question mark weighs 2
    [InlineData(0, "abc", 3, true, "abc")]
    [InlineData(2, "abcdefghij", 10, true, "abcdefghij")]
    [InlineData(2, "你好世界啊", 10, true, "你好世界啊")]
    [InlineData(2, "你好世界啊呀", 10, false, "你好世界啊")]
    [InlineData(2, "Āa", 2, false, "Ā")] // codes from 0x100 weigh 2
    [InlineData(3, "éa", 2, false, "é")] // two UTF-8 bytes
    [InlineData(3, "ÿ", 1, false, "")]
    [InlineData(2, "ab\U0001F600", 4, false, "ab")] // never half a surrogate pair
    [InlineData(2, "a\U0001F600", 4, false, "a")]
    [InlineData(2, "\U0001F600", 2, false, "")]
    [InlineData(0, "a\U0001F600", 3, false, "a")]
    [InlineData(7, "abc", 10, false, "")] // an unknown kind fits nothing
    public void Counters_weigh_wide_units_twice_and_keep_what_fits(int kind, string input, int limit, bool fits, string kept)
    {
        // The result tells whether the whole input fits, and text receives the longest start that
        // does. The limit is inclusive: for kind 0, "a?" weighs 1 + 2 = 3 and fits 3, while the
        // "b" after it does not.
        Assert.Equal(fits, CheckInputLength.CheckInput(input, limit, out var text, kind));
        Assert.Equal(kept, text);
        // An emoji is two UTF-16 units of weight 2 each under kind 2. After "ab" a limit of 4 has
        // room for just one of them, so the pair is dropped whole. The length check comes first
        // because text[^1] throws on an empty string.
        Assert.False(text.Length > 0 && char.IsHighSurrogate(text[^1]));
    }

    /// <summary>
    /// "ab" weighs 1 + 1 and fits 2; "ä" weighs 2 and exceeds 1.
    /// </summary>
    [Theory]
    [InlineData("ab", 2, true)]
    [InlineData("ä", 1, false)]
    public void The_default_encoding_counter_counts_multibyte_units_twice(string input, int limit, bool fits) =>
        Assert.Equal(fits, CheckInputLength.SplitNameByGB(input, limit, out _));
}
