using System.Numerics;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Shell;
using EndToEnd.Support;
using Engine;
using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// The battle sample's floating numbers and speech bubbles in a real window: damage numbers over hit soldiers, a
/// coin gain at the top right and a hero's wrapped bubble are drawn where their quads project; under the battle's
/// full-screen panel (its plates part) none of them is drawn, and after it closes they are drawn again.
/// </summary>
[Collection("Window")]
public sealed class BattleHudTests
{
    private readonly DisplayFixture _display;

    public BattleHudTests(DisplayFixture display) => _display = display;

    private static bool DamageWhite(Color c) => c.R > 215 && c.G > 215 && c.B > 200;
    private static bool Coin(Color c) => c.R > 200 && c.G > 100 && c.B < 140;
    private static bool BubbleFill(Color c) => c.B > c.R + 15 && c.B >= c.G && c.R < 90 && c.B > 40;

    /// <summary>Where the middle of a HUD quad lands in a screenshot (pixels from the top-left).</summary>
    private static (int X, int Y) Centre(SampleWindow s, HUDVertex v)
    {
        var anchor = s.Camera.WorldToScreenPoint(v.WorldPos);
        float f = HudSetting.Instance.MinScreenScale * v.Scale;
        var local = (v.vecLU + v.vecRD) * 0.5f + v.Offset;
        var p = new Vector2(anchor.X, anchor.Y) + local * f + v.Move;
        return ((int)MathF.Round(p.X), SampleWindow.H - 1 - (int)MathF.Round(p.Y));
    }

    /// <summary>Whether any pixel inside the screen rectangle of a HUD quad passes <paramref name="test"/>.</summary>
    private static bool AnyIn(SampleWindow s, Image image, HUDVertex v, Func<Color, bool> test)
    {
        var anchor = s.Camera.WorldToScreenPoint(v.WorldPos);
        float f = HudSetting.Instance.MinScreenScale * v.Scale;
        var a = new Vector2(anchor.X, anchor.Y) + (v.vecLU + v.Offset) * f + v.Move;
        var b = new Vector2(anchor.X, anchor.Y) + (v.vecRD + v.Offset) * f + v.Move;
        for (int y = (int)MathF.Floor(MathF.Min(a.Y, b.Y)); y <= (int)MathF.Ceiling(MathF.Max(a.Y, b.Y)); y++)
            for (int x = (int)MathF.Floor(MathF.Min(a.X, b.X)); x <= (int)MathF.Ceiling(MathF.Max(a.X, b.X)); x++)
            {
                int py = SampleWindow.H - 1 - y;
                if (x < 0 || py < 0 || x >= SampleWindow.W || py >= SampleWindow.H) continue;
                if (test(Raylib.GetImageColor(image, x, py))) return true;
            }
        return false;
    }

    /// <summary>Whether a glyph of the damage number (its outline copies left out) shows its white.</summary>
    private static bool DamageShown(SampleWindow s, Image image, HudNumberEntity number)
    {
        for (int i = 4; i < number.MaSprite.size; i += 5)
            if (AnyIn(s, image, number.MaSprite[i], DamageWhite)) return true;
        return false;
    }

    private static HUDTalk? LiveBubble() =>
        HUDTalk.HUDTalkRender.Instance.m_TalkList.FirstOrDefault(t => t.m_vexterList.size > HUDTalk.BackgroundQuads && EngineTime.Time - t.m_fStartTime > 0.2f);

    /// <summary>A damage glyph (not one of its outline copies) of a live type-1 number, and a coin of a live gain.</summary>
    private static (HudNumberEntity? Damage, HUDVertex? Coin) LiveNumbers()
    {
        HudNumberEntity? damage = null;
        HUDVertex? coin = null;
        for (var e = HudNumberRender.Instance.FirstLive; e is not null; e = e.MpNext)
        {
            if (EngineTime.Time - e.MfStartTime < 0.2f || e.MfAlpha < 0.9f) continue;
            if (e.MnType == 1 && damage is null && e.MaSprite.size >= 10) damage = e;
            if (e.MnType == 2 && coin is null) coin = e.MaSprite.size > 0 ? e.MaSprite[0] : null;
        }
        return (damage, coin);
    }

    private static void Expect(Image image, (int X, int Y) at, Func<Color, bool> test, bool drawn, string what)
    {
        var c = Raylib.GetImageColor(image, Math.Clamp(at.X, 0, SampleWindow.W - 1), Math.Clamp(at.Y, 0, SampleWindow.H - 1));
        Assert.True(SampleWindow.Near(image, at.X, at.Y, 3, test) == drawn,
            $"{what} {(drawn ? "not drawn" : "still drawn")} at ({at.X}, {at.Y}); the pixel there is ({c.R},{c.G},{c.B})");
    }

    [Fact]
    public void Numbers_and_bubbles_draw_over_the_battle_hide_under_a_full_screen_panel_and_come_back()
    {
        _display.RequireDisplay();
        using var s = new SampleWindow("battle");
        s.AwaitScene("battle", 90);
        // The float types of the settings bundle: damage texts and screen-aligned gains.
        Assert.True(HudSetting.Instance.numberAttibuteDict.ContainsKey(1) && HudSetting.Instance.numberAttibuteDict[2].ScreenAlign,
            "the settings bundle's float types are missing:\n" + s.Tail());

        HudNumberEntity? damage = null;
        HUDVertex? coin = null;
        HUDTalk? bubble = null;
        Assert.True(s.FramesUntil(() =>
        {
            (damage, coin) = LiveNumbers();
            bubble = LiveBubble();
            return damage is not null && coin is not null && bubble is not null;
        }, 900), "no live damage number, gain and bubble together:\n" + s.Tail());
        Assert.True(HudNumberRender.Instance.CmdBuffer.Count > 0);
        // The hero's words wrap onto more than one line within the bubble's width.
        var glyphs = bubble!.m_vexterList;
        Assert.True(glyphs[glyphs.size - 1].Offset.Y < glyphs[HUDTalk.BackgroundQuads + 1].Offset.Y, "the bubble's text is on one line");
        Assert.Single(bubble.m_HyperlinkNode.Take(bubble.m_HyperlinkNode.size)); // the turning coin

        var shown = s.Screenshot("hud-shown");
        try
        {
            Assert.True(DamageShown(s, shown, damage!), "the damage number is not drawn");
            Expect(shown, Centre(s, coin!), Coin, true, "the coin gain");
            Expect(shown, Centre(s, bubble.m_vexterList[4]), BubbleFill, true, "the bubble's background");
            Expect(shown, Centre(s, bubble.m_HyperlinkNode[0]), Coin, true, "the bubble's coin");
        }
        finally { Raylib.UnloadImage(shown); }

        s.Eval<object?>("require('sample.battle').plates.setPanel(true) return nil");
        s.Frame();
        Assert.Equal(0, HudNumberRender.Instance.CmdBuffer.Count);
        Assert.True(HUDTalk.HUDTalkRender.Instance.IsHideAllTalk());
        (damage, coin) = LiveNumbers();
        bubble = LiveBubble();
        var hidden = s.Screenshot("hud-hidden");
        try
        {
            if (damage is not null) Assert.False(DamageShown(s, hidden, damage), "a damage number is still drawn");
            if (coin is not null) Expect(hidden, Centre(s, coin), Coin, false, "a coin gain");
            if (bubble is not null) Expect(hidden, Centre(s, bubble.m_vexterList[4]), BubbleFill, false, "a bubble");
            Assert.True(damage is not null || bubble is not null, "nothing was live under the panel to look for");
        }
        finally { Raylib.UnloadImage(hidden); }

        s.Eval<object?>("require('sample.battle').plates.setPanel(false) return nil");
        Assert.True(s.FramesUntil(() =>
        {
            (damage, coin) = LiveNumbers();
            bubble = LiveBubble();
            return damage is not null && bubble is not null;
        }, 900), "no damage number and bubble after the panel closed:\n" + s.Tail());
        var back = s.Screenshot("hud-back");
        try
        {
            Assert.True(DamageShown(s, back, damage!), "the damage number is not drawn after the panel closed");
            Expect(back, Centre(s, bubble!.m_vexterList[4]), BubbleFill, true, "the bubble's background");
        }
        finally { Raylib.UnloadImage(back); }
        Assert.Empty(s.Log.Lines.Where(l => l.Channel == LogChannel.Error).Select(l => l.Text));
    }
}
