using System.Numerics;
using Duvenor.Runtime.Hud;
using EndToEnd.Support;
using Engine;
using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// The battle sample's name plates in a real window: a hero's blood bar drains (green left of its fraction, the dark
/// background right of it), a click on the hero's name runs the script callback, and a full-screen panel hides the
/// plates until it closes.
/// </summary>
[Collection("Window")]
public sealed class BattlePlatesTests
{
    private readonly DisplayFixture _display;

    public BattlePlatesTests(DisplayFixture display) => _display = display;

    private static bool BarGreen(Color c) => c.G > 150 && c.G > c.R + 80 && c.G > c.B + 80;
    private static bool BarDark(Color c) => c.R < 90 && c.G < 90 && c.B < 90 && Math.Abs(c.G - c.R) < 30;
    private static bool NameWhite(Color c) => c.R > 220 && c.G > 220 && c.B > 220;

    [Fact]
    public void A_heros_bar_drains_its_plate_answers_clicks_and_a_full_screen_panel_hides_the_plates()
    {
        _display.RequireDisplay();
        using var s = new SampleWindow("battle");
        try
        {
            Run(s);
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { } keep)
                foreach (var shot in Directory.GetFiles(s.Dir, "plates*.png")) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
            HUDTitleRender.ResetInstance();
        }
    }

    private static void Run(SampleWindow s)
    {
        const string P = "require('sample.battle.plates')";
        s.AwaitScene("battle", 120);
        // 80 soldiers, the two heroes of the soldier table and the two heroes.
        long plates = s.Eval<long>($"local n = 0 for _ in pairs({P}.titles) do n = n + 1 end return n");
        Assert.True(plates == 84, $"{plates} name plates\n{s.Tail()}");
        // The hero walks in while it is hit every second, down to a fifth of its blood.
        Assert.True(s.FramesUntil(() => s.Eval<double>($"return {P}.titles['hero 1'].blood") < 0.25, 3000),
            $"hero 1 still has {s.Eval<double>($"return {P}.titles['hero 1'].blood")} of its blood\n{s.Tail()}");
        int titleId = (int)s.Eval<long>($"return {P}.titles['hero 1'].id");
        var title = HUDTitleRender.Instance.GetTitle(titleId)!;
        Assert.NotNull(title);
        double blood = s.Eval<double>($"return {P}.titles['hero 1'].blood");
        // One HUD pixel is one screen pixel: the hero plate's scale of 3 against the window's 1/3 of the reference.
        Assert.Equal(1f, HudSetting.Instance.MinScreenScale * title.m_fScale, 3);

        var image = s.Screenshot("plates");
        var anchor = s.Camera.WorldToScreenPoint(title.m_vPos);
        (int X, int Y) At(float dx, float dy) => ((int)MathF.Round(anchor.X + dx), SampleWindow.H - 1 - (int)MathF.Round(anchor.Y + dy));
        float filled = (int)(64 * blood);
        // Line 1: the 64 x 8 bar centred over the anchor, from x -32 and y 0 to 8.
        var full = At(-32 + filled / 2, 4);
        var drained = At(-32 + filled + (64 - filled) / 2, 4);
        var name = title._itemDict[1];
        var nameBox = At(name.m_fOffsetX + name.m_nWidth / 2f, name.m_fOffsetY);
        Color barBefore;
        try
        {
            Assert.True(SampleWindow.Near(image, full.X, full.Y, 1, BarGreen), $"no green bar at {full}: {Raylib.GetImageColor(image, full.X, full.Y)}");
            Assert.True(SampleWindow.Near(image, drained.X, drained.Y, 1, BarDark), $"no drained background at {drained}: {Raylib.GetImageColor(image, drained.X, drained.Y)}");
            Assert.True(SampleWindow.Near(image, nameBox.X, nameBox.Y, 8, NameWhite), $"no white name letters near {nameBox}");
            barBefore = Raylib.GetImageColor(image, full.X, full.Y);
        }
        finally { Raylib.UnloadImage(image); }

        // A click on the hero's name (window pixels from the top-left) runs the plate's callback once.
        var area = HUDTitleRender.Instance.GetHudClickItem(name.clickID)!;
        var centre = area.pos + area.size / 2;
        var at = new Vector2(centre.X, SampleWindow.H - centre.Y);
        EngineInput.SendPointer(PointerEventKind.Down, at);
        EngineInput.SendPointer(PointerEventKind.Up, at);
        Assert.True(s.FramesUntil(() => s.Eval<long>($"return {P}.clicks") > 0, 60), "the click did not reach the plate\n" + s.Tail());
        s.Frame();
        Assert.Equal(1L, s.Eval<long>($"return {P}.clicks"));

        // The full-screen panel: nothing of the HUD is drawn under it.
        s.Eval<bool>($"{P}.setPanel(true) return true");
        s.Frame();
        Assert.Equal(0, HUDTitleRender.Instance.m_cmdBuffer!.Count);
        image = s.Screenshot("plates-panel");
        try
        {
            var bar = Raylib.GetImageColor(image, full.X, full.Y);
            // The veil (60 % of a dark blue) over the bar would leave its green showing, G about 60 over R; over the
            // ground behind the plate it leaves about 15.
            Assert.False(BarGreen(bar));
            Assert.True(bar.G - bar.R < 35, $"the bar still shows under the panel: {bar} (before {barBefore})");
        }
        finally { Raylib.UnloadImage(image); }

        s.Eval<bool>($"{P}.setPanel(false) return true");
        s.Frame();
        image = s.Screenshot("plates-back");
        try
        {
            Assert.True(SampleWindow.Near(image, full.X, full.Y, 1, BarGreen), "the bar did not come back after the panel closed");
        }
        finally { Raylib.UnloadImage(image); }
        Assert.Empty(s.Log.Lines.Where(l => l.Channel == LogChannel.Error).Select(l => l.Text));
    }
}
