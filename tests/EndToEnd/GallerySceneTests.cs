using System.Numerics;
using EndToEnd.Support;
using Engine;
using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// The widget gallery after the whole start-up road in a real window: its parts reached through the export
/// table, clicked and typed into like a player would, checked in the log, on the screenshot and in the stencil
/// buffer under the list's mask.
/// </summary>
[Collection("Window")]
public sealed class GallerySceneTests : IDisposable
{
    // Screen points (960 x 540, top-left origin) of the template's parts.
    private static readonly Vector2 LInside = new(710, 120), LOutside = new(770, 120);
    private static readonly Vector2 RtlToggle = new(120, 270), NameField = new(740, 270);
    private static readonly Vector2 ListInside = new(40, 420), ListBelow = new(40, 500), AboveList = new(40, 330);
    private static readonly Vector2 PortraitLeft = new(60, 150), PortraitRight = new(900, 150);
    private static readonly Vector2 Locked = new(660, 400), BarEnd = new(566, 150);
    // The slider's track runs over x 270..570 at y 505..525; its handle is 16 x 32; the veil covers the button
    // under it at (650, 495)-(830, 535).
    private static readonly Vector2 SliderStart = new(300, 515), SliderMid = new(400, 515), SliderEnd = new(495, 515);
    private static readonly Vector2 FillBeforeHandle = new(470, 515), TrackAfterHandle = new(530, 515), HandleTop = new(495, 501);
    private static readonly Vector2 Veil = new(740, 515);

    private readonly DisplayFixture _display;
    private readonly RoadHarness _road = new();

    public GallerySceneTests(DisplayFixture display) => _display = display;

    public void Dispose() => _road.Dispose();

    private static bool Near(Color c, int r, int g, int b, int tol = 24) =>
        Math.Abs(c.R - r) <= tol && Math.Abs(c.G - g) <= tol && Math.Abs(c.B - b) <= tol;

    private static string Describe(Color c) => $"({c.R}, {c.G}, {c.B})";

    [Fact]
    public void The_gallery_parts_answer_clicks_typing_and_time_through_their_keys()
    {
        _display.RequireDisplay();
        var options = _road.Options(maxFrames: 1500);
        options.Scene = "gallery";
        _road.Prepare(options);
        var open = LogMark.Containing("[gallery] open");
        var timeUp = LogMark.Containing("[gallery] countdown: time up");
        var fadedOut = LogMark.Containing("[gallery] fade out done");
        var full = LogMark.Containing("[gallery] bar full");
        int step = -1;
        byte[]? stencil = null;
        int stencilBits = -1;
        var watch = new LoadingScreenWatch();
        void AfterFrame()
        {
            watch.AfterFrame();
            if (step < 0 && !_road.Logged(open)) return;
            step++;
            switch (step)
            {
                case 3: UIEventSystem.Click(LInside); break;
                case 4: UIEventSystem.Click(LOutside); break;
                case 5: UIEventSystem.Click(RtlToggle); break;
                case 6: UIEventSystem.Click(NameField); break;
                case 7: EngineInput.TypeText("abcdefghijk"); break;
                case 9: EngineInput.TypeText("x"); break;
                case 10:
                    UIEventSystem.PointerDown(SliderStart);
                    UIEventSystem.PointerMove(SliderMid);
                    UIEventSystem.PointerMove(SliderEnd);
                    UIEventSystem.PointerUp(SliderEnd);
                    break;
                case 11: UIEventSystem.Click(Veil); break; // through the veil to the button
                case 12: UIEventSystem.Click(Veil); break; // the veil blocks now
            }
            UIRenderer.RequestStencilReadback(new UIRect(0, 0, RoadHarness.Width, RoadHarness.Height));
        }
        _road.Drive(() => _road.Logged(timeUp) && _road.Logged(fadedOut) && _road.Logged(full) && step > 14, settleFrames: 10, AfterFrame, atEnd: () =>
        {
            stencil = UIRenderer.LastStencil;
            stencilBits = UIRenderer.StencilBits;
        });

        var lines = _road.Lines;
        Assert.True(_road.Logged(open), "the gallery did not open:\n" + string.Join("\n", lines.TakeLast(30)));
        Assert.Contains(lines, l => l.Contains("[gallery] 17 exported parts"));
        Assert.Single(lines, l => l.Contains("[gallery] L button clicked")); // the click outside its shape missed
        Assert.Single(lines, l => l.Contains("[gallery] countdown: time up"));
        Assert.Single(lines, l => l.Contains("[gallery] toast gallery_name_too_long")); // once, though it overflowed twice
        Assert.Contains(lines, l => l.Contains("[gallery] right to left: true"));
        Assert.Contains(lines, l => l.Contains("[gallery] locked button grey: true"));
        int fadeIn = lines.ToList().FindIndex(l => l.Contains("[gallery] fade in done"));
        int fadeOut = lines.ToList().FindIndex(l => l.Contains("[gallery] fade out done"));
        Assert.True(fadeIn >= 0 && fadeOut > fadeIn, "the fade callbacks come in, then out:\n" + string.Join("\n", lines.Where(l => l.Contains("gallery") || l.Contains("animator") || l.Contains("Gallery"))));
        // The slider: pressed at 0, moved to 10 by the press, dragged to 75; the veil let one click through.
        Assert.Contains(lines, l => l.Contains("[gallery] slider pressed at 0"));
        Assert.Contains(lines, l => l.Contains("[gallery] slider drag begins at 10"));
        Assert.Contains(lines, l => l.Contains("[gallery] slider drag ends at 75"));
        Assert.Contains(lines, l => l.Contains("[gallery] veil alpha 0.5, blocks clicks: false"));
        Assert.Single(lines, l => l.Contains("[gallery] button under the veil clicked"));
        Assert.Contains(lines, l => l.Contains("[gallery] the veil blocks clicks now"));
        Assert.DoesNotContain(_road.Errors, e => e.Contains("gallery", StringComparison.OrdinalIgnoreCase));

        // The stencil under the list's mask keeps the mask's value; outside it stays clear.
        Assert.True(stencilBits >= 8, $"the window has {stencilBits} stencil bits");
        Assert.NotNull(stencil);
        byte At(Vector2 p) => stencil![(int)p.Y * RoadHarness.Width + (int)p.X];
        Assert.Equal(1, At(ListInside));
        Assert.Equal(0, At(ListBelow));
        Assert.Equal(0, At(AboveList));

        if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { } keep) File.Copy(_road.ScreenshotPath, Path.Combine(keep, "gallery.png"), true);
        var image = _road.LoadScreenshot();
        try
        {
            Color Px(Vector2 p) => Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
            // Mirrored: the round portrait moved from the left edge to the right one.
            var right = Px(PortraitRight);
            Assert.True(Near(right, 240, 190, 150), "the portrait's face on the right: " + Describe(right));
            Assert.False(Near(Px(PortraitLeft), 240, 190, 150), "nothing of the portrait is left on the left: " + Describe(Px(PortraitLeft)));
            // The circle leaves the corners of its square.
            Assert.False(Near(Px(new Vector2(843, 93)), 240, 190, 150) || Near(Px(new Vector2(843, 93)), 60, 100, 200, 40), "the corner outside the circle: " + Describe(Px(new Vector2(843, 93))));
            // The list shows inside its mask and is cut below it (rows are 40 high with gaps of 4: look along a run).
            bool Row(Color c) => c.B > 150 && c.R < 140;
            int rowsInside = 0, rowsBelow = 0;
            for (int y = 0; y < 44; y++)
            {
                if (Row(Px(ListInside + new Vector2(0, y - 22)))) rowsInside++;
                if (Row(Px(ListBelow + new Vector2(0, y - 6)))) rowsBelow++;
            }
            Assert.True(rowsInside > 30, $"list rows show inside the mask ({rowsInside} of 44 pixels)");
            Assert.Equal(0, rowsBelow);
            // The locked button is grey; the bar is full up to its rounded end.
            var locked = Px(Locked);
            Assert.True(Math.Abs(locked.R - locked.G) <= 6 && Math.Abs(locked.G - locked.B) <= 6, "the locked button is grey: " + Describe(locked));
            var bar = Px(BarEnd);
            Assert.True(bar.G > 150 && bar.R < 120, "the bar is filled to its end: " + Describe(bar));
            // The slider's fill reaches its handle at 75 % and no further; the handle stands over the track.
            Assert.True(Near(Px(FillBeforeHandle), 242, 140, 38), "the slider's fill before its handle: " + Describe(Px(FillBeforeHandle)));
            Assert.True(Near(Px(TrackAfterHandle), 64, 64, 77), "the bare track after the handle: " + Describe(Px(TrackAfterHandle)));
            Assert.True(Near(Px(HandleTop), 255, 255, 255), "the handle above the track: " + Describe(Px(HandleTop)));
            // The veil at alpha 0.5: half white, half the blue button under it.
            var veil = Px(Veil);
            Assert.True(Near(veil, 153, 166, 242, 16), "the veil is half-transparent over the button: " + Describe(veil));
        }
        finally { Raylib.UnloadImage(image); }
    }
}
