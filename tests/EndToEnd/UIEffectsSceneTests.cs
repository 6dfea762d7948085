using EndToEnd.Support;
using Engine;
using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// The "uifx" sample scene in a real window: sparkles of one shared material in two scroll views, each cut off at
/// its own view's edge, and on a stencil mask's edge, fading with their panel's canvas group.
/// </summary>
[Collection("Window")]
public sealed class UIEffectsSceneTests
{
    // Screen bands (x0, y0, x1, y1; top-left origin) inside and just outside each view where its sparkles straddle the
    // edge: the left view ends at y 260, the right view starts at y 120.
    private static readonly (int X0, int Y0, int X1, int Y1) LeftInside = (70, 224, 270, 256), LeftOutside = (50, 263, 290, 312);
    private static readonly (int X0, int Y0, int X1, int Y1) RightInside = (370, 124, 570, 156), RightOutside = (350, 95, 590, 117);
    // The badge's stencil mask ends at x 520; its sparkles straddle that edge (y 10 to 90).
    private static readonly (int X0, int Y0, int X1, int Y1) BadgeInside = (420, 18, 512, 82), BadgeOutside = (527, 14, 626, 86);
    // A point of each view far from its sparkles: the view's own colour.
    private static readonly (int X, int Y) LeftPlain = (46, 66), RightPlain = (346, 290);

    private readonly DisplayFixture _display;

    public UIEffectsSceneTests(DisplayFixture display) => _display = display;

    private static bool Bright(Color c) => c.R > 150 && c.G > 120;

    private static int Count(Image image, (int X0, int Y0, int X1, int Y1) band, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = band.Y0; y <= band.Y1; y++)
            for (int x = band.X0; x <= band.X1; x++)
                if (test(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }

    /// <summary>How much redder than the plain view the band is on average (the sparkles' added light).</summary>
    private static double Excess(Image image, (int X0, int Y0, int X1, int Y1) band, (int X, int Y) plain)
    {
        int baseline = Raylib.GetImageColor(image, plain.X, plain.Y).R;
        double sum = 0;
        int n = 0;
        for (int y = band.Y0; y <= band.Y1; y++)
            for (int x = band.X0; x <= band.X1; x++, n++) sum += Raylib.GetImageColor(image, x, y).R - baseline;
        return sum / n;
    }

    [Fact]
    public void Sparkles_of_one_material_are_cut_at_their_own_views_edges_and_fade_with_the_panel()
    {
        _display.RequireDisplay();
        using var s = new SampleWindow("uifx");
        s.AwaitScene("uifx");
        Assert.True(s.Eval<bool>("local m = require('sample.uifx'); m.auto = false; m.setFade(1, 0); return true"));
        var systems = new List<ParticleSystem>();
        World.Current.FindComponents(systems);
        systems.RemoveAll(p => !p.SceneObject.Name.StartsWith("FxUISparkle"));
        Assert.Equal(3, systems.Count);
        Assert.All(systems, p => Assert.Same(systems[0].SharedMaterial, p.SharedMaterial));
        Assert.True(s.FramesUntil(() => systems.All(p => p.ParticleCount >= 100), 900),
            $"the sparkles hold {string.Join(", ", systems.Select(p => p.ParticleCount))} particles\n{s.Tail()}");

        double leftBright, rightBright;
        var image = s.Screenshot("uifx-full");
        try
        {
            if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { } keep) Raylib.ExportImage(image, Path.Combine(keep, "uifx.png"));
            int leftIn = Count(image, LeftInside, Bright), rightIn = Count(image, RightInside, Bright);
            Assert.True(leftIn > 40, $"{leftIn} bright sparkle pixels inside the left view");
            Assert.True(rightIn > 40, $"{rightIn} bright sparkle pixels inside the right view");
            Assert.Equal(0, Count(image, LeftOutside, Bright));  // cut at the left view's bottom edge
            Assert.Equal(0, Count(image, RightOutside, Bright)); // and at the right view's top edge, not the left one's
            int badgeIn = Count(image, BadgeInside, Bright);
            Assert.True(badgeIn > 40, $"{badgeIn} bright sparkle pixels on the badge");
            Assert.Equal(0, Count(image, BadgeOutside, Bright)); // only where the mask's image wrote its stencil
            leftBright = Excess(image, LeftInside, LeftPlain);
            rightBright = Excess(image, RightInside, RightPlain);
        }
        finally { Raylib.UnloadImage(image); }

        // The panel fades to 0.3: the sparkles' light falls with it, and they still show.
        Assert.True(s.Eval<bool>("require('sample.uifx').setFade(0.3, 0); return true"));
        for (int i = 0; i < 3; i++) s.Frame();
        image = s.Screenshot("uifx-faded");
        try
        {
            if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { } keep) Raylib.ExportImage(image, Path.Combine(keep, "uifx-faded.png"));
            double leftFaded = Excess(image, LeftInside, LeftPlain), rightFaded = Excess(image, RightInside, RightPlain);
            Assert.True(leftFaded < leftBright * 0.6 && leftFaded > leftBright * 0.1, $"left sparkles: {leftBright:0.0} before, {leftFaded:0.0} faded");
            Assert.True(rightFaded < rightBright * 0.6 && rightFaded > rightBright * 0.1, $"right sparkles: {rightBright:0.0} before, {rightFaded:0.0} faded");
            Assert.Equal(0, Count(image, LeftOutside, Bright));
        }
        finally { Raylib.UnloadImage(image); }
        Assert.Empty(s.Log.Lines.Where(l => l.Channel == LogChannel.Error).Select(l => l.Text));

        // Back to the menu and in again: the pooled sparkles, placed anew (the badge's may now sit in a view), clip
        // to where they are now.
        Assert.True(s.Eval<bool>("local menu = require('sample.menu'); menu.back(); menu.open('uifx'); require('sample.uifx').auto = false; return true"));
        s.AwaitScene("uifx");
        systems.Clear();
        World.Current.FindComponents(systems);
        systems.RemoveAll(p => !p.SceneObject.Name.StartsWith("FxUISparkle") || !p.IsActiveAndEnabled);
        Assert.True(s.FramesUntil(() => systems.Count == 3 && systems.All(p => p.ParticleCount >= 100), 900), s.Tail());
        image = s.Screenshot("uifx-again");
        try
        {
            Assert.True(Count(image, LeftInside, Bright) > 40 && Count(image, RightInside, Bright) > 40 && Count(image, BadgeInside, Bright) > 40);
            Assert.Equal(0, Count(image, LeftOutside, Bright));
            Assert.Equal(0, Count(image, RightOutside, Bright));
            Assert.Equal(0, Count(image, BadgeOutside, Bright));
        }
        finally { Raylib.UnloadImage(image); }
    }
}
