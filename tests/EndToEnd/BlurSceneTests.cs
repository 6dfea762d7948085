using Duvenor.Runtime.Shell;
using EndToEnd.Support;
using Engine;
using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// The "blur" sample scene in a real window: after the whole start-up road its "Settings" button opens the panel
/// over the blurred scene (the start scene's UI camera runs the blur); and, measured against the unblurred frame
/// with a UI camera of the UI renderer as the start scene has it, the panel shows a blurred snapshot behind its
/// sharp box, and a cancelled blur shows the panel again at once with the picture it had.
/// </summary>
[Collection("Window")]
public sealed class BlurSceneTests
{
    private readonly DisplayFixture _display;

    public BlurSceneTests(DisplayFixture display) => _display = display;

    [Fact]
    public void After_the_whole_road_the_settings_button_opens_the_panel_over_the_blurred_scene()
    {
        _display.RequireDisplay();
        using var road = new RoadHarness();
        var options = road.Options(maxFrames: 1500);
        options.Scene = "blur";
        road.Prepare(options);
        var open = LogMark.Containing("[blur] open");
        var blurred = LogMark.Containing("[blur] blurred");
        int step = -1;
        var watch = new LoadingScreenWatch(); // answers the update question like a player
        var snapshot = road.Drive(() => road.Logged(blurred), settleFrames: 5, () =>
        {
            watch.AfterFrame();
            if (step < 0 && !road.Logged(open)) return;
            // The "Settings" button, top right (960 x 540, top-left origin).
            if (++step == 3) UIEventSystem.Click(new System.Numerics.Vector2(RoadHarness.Width - 84, 30));
        });

        var lines = road.Lines;
        Assert.True(road.Logged(blurred), $"the start scene's UI camera never ran the blur (script frames {snapshot.ScriptFrames}, box '{snapshot.BoxMessage}'):\n" + string.Join("\n", lines.TakeLast(40)));
        Assert.Single(lines, l => l.Contains("[blur] settings opened"));
        Assert.Single(lines, l => l.Contains("[blur] blurred"));
        Assert.DoesNotContain(road.Errors, e => e.Contains("blur", StringComparison.OrdinalIgnoreCase));
        var image = road.LoadScreenshot();
        try
        {
            Shot(image, "blur-road");
            // The box's title bar in the middle; the button's white caption is under the backdrop now.
            var title = Raylib.GetImageColor(image, RoadHarness.Width / 2 - 100, RoadHarness.Height / 2 - 70);
            Assert.True(Near(title, 0.95, 0.75, 0.2), $"the title bar: ({title.R}, {title.G}, {title.B})");
            int white = 0;
            for (int y = 8; y < 52; y++)
                for (int x = RoadHarness.Width - 154; x < RoadHarness.Width - 14; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G > 200 && c.B > 200) white++;
                }
            Assert.Equal(0, white);
        }
        finally { Raylib.UnloadImage(image); }
    }

    // Screen areas (640 x 360, top-left origin) behind the backdrop but clear of the box, the buttons and the menu button.
    private static readonly (int X0, int Y0, int X1, int Y1)[] Behind = { (12, 70, 160, 350), (480, 112, 628, 350) };

    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>Mean difference of brightness between neighbouring pixels (right and below) over the areas.</summary>
    private static double EdgeEnergy(Image image)
    {
        double sum = 0;
        long n = 0;
        foreach (var (x0, y0, x1, y1) in Behind)
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    float l = Luma(Raylib.GetImageColor(image, x, y));
                    sum += Math.Abs(Luma(Raylib.GetImageColor(image, x + 1, y)) - l) + Math.Abs(Luma(Raylib.GetImageColor(image, x, y + 1)) - l);
                    n++;
                }
        return sum / n;
    }

    private static (double R, double G, double B) Mean(Image image)
    {
        double r = 0, g = 0, b = 0;
        long n = 0;
        foreach (var (x0, y0, x1, y1) in Behind)
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    r += c.R; g += c.G; b += c.B;
                    n++;
                }
        return (r / n, g / n, b / n);
    }

    /// <summary>Mean absolute difference per channel between two images over the areas.</summary>
    private static double Difference(Image a, Image b)
    {
        double sum = 0;
        long n = 0;
        foreach (var (x0, y0, x1, y1) in Behind)
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                    n += 3;
                }
        return sum / n;
    }

    private static bool Near(Color c, double r, double g, double b, int tol = 30) =>
        Math.Abs(c.R - r * 255) <= tol && Math.Abs(c.G - g * 255) <= tol && Math.Abs(c.B - b * 255) <= tol;

    /// <summary>
    /// Down the box's left part from above it: the rows of title colour and of box colour, and how many rows lie
    /// between the last title row and the first box row (0 or 1 for a sharp edge).
    /// </summary>
    private static (int TitleRows, int BoxRows, int Between) BoxColumn(Image image)
    {
        const int x = 200;
        int titleRows = 0, boxRows = 0, lastTitle = -1, firstBox = -1;
        for (int y = 60; y < 300; y++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (Near(c, 0.95, 0.75, 0.2)) { titleRows++; lastTitle = y; }
            else if (Near(c, 0.12, 0.14, 0.2, 12) && lastTitle >= 0) { boxRows++; if (firstBox < 0) firstBox = y; }
        }
        return (titleRows, boxRows, firstBox < 0 || lastTitle < 0 ? int.MaxValue : firstBox - lastTitle - 1);
    }

    private static string Shot(Image image, string name)
    {
        if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { } keep) Raylib.ExportImage(image, Path.Combine(keep, name + ".png"));
        return name;
    }

    [Fact]
    public void The_settings_panel_shows_a_blurred_scene_behind_its_sharp_box_and_a_cancel_shows_it_again()
    {
        _display.RequireDisplay();
        using var s = new SampleWindow("blur");
        RenderPipeline.Current = GamePipelineAsset.Create();
        var uiCamera = new SceneObject("UICamera").AddComponent<Camera>();
        uiCamera.CullingMask = 1 << Layers.UI;
        uiCamera.ClearFlags = CameraClearFlags.Depth;
        uiCamera.Projection = Engine.CameraProjection.Orthographic;
        uiCamera.RendererIndex = (int)RendererDataType.UI;
        uiCamera.RenderType = CameraRenderType.Overlay;
        s.Camera.Stack.Add(uiCamera);
        Image sharp = default, blurred = default, cancelled = default;
        try
        {
            s.AwaitScene("blur", 60);
            Assert.True(s.Eval<long>("return #require('sample.blur').placed") >= 30, "the models did not load:\n" + s.Tail());
            for (int i = 0; i < 3; i++) s.Frame();
            sharp = s.Screenshot("sharp");
            Shot(sharp, "blur-sharp");
            double sharpEdges = EdgeEnergy(sharp);
            Assert.True(sharpEdges > 0.4, $"the scene behind has too few edges to tell a blur: {sharpEdges:F2}");

            long Blurs() => s.Eval<long>("return require('sample.blur').blurs");
            long Cancels() => s.Eval<long>("return require('sample.blur').cancels");
            s.Eval<object?>("require('sample.blur').openSettings() return nil");
            Assert.Equal(0, Blurs()); // not before the UI camera renders
            Assert.True(s.FramesUntil(() => Blurs() > 0, 30), "the blur never ran:\n" + s.Tail());
            blurred = s.Screenshot("blurred");
            Shot(blurred, "blur-blurred");

            // Behind the panel: the same scene (its colours on average), its edges smoothed well past what the
            // quarter-size grab alone does (about 0.57 of the sharp frame's; the blur brings it to about 0.2).
            double blurredEdges = EdgeEnergy(blurred);
            Assert.True(blurredEdges < sharpEdges * 0.35, $"edges behind the panel: {blurredEdges:F2} against {sharpEdges:F2} unblurred");
            var (r0, g0, b0) = Mean(sharp);
            var (r1, g1, b1) = Mean(blurred);
            Assert.True(Math.Abs(r0 - r1) < 25 && Math.Abs(g0 - g1) < 25 && Math.Abs(b0 - b1) < 25,
                $"the backdrop's mean ({r1:F0}, {g1:F0}, {b1:F0}) is not the scene's ({r0:F0}, {g0:F0}, {b0:F0})");
            // The box itself is drawn sharp over it: title bar and body meet within a pixel.
            var box = BoxColumn(blurred);
            Assert.True(box.TitleRows >= 30 && box.BoxRows >= 60 && box.Between <= 1, $"title rows {box.TitleRows}, box rows {box.BoxRows}, rows between {box.Between}");
            Assert.Equal(1, Blurs());

            // A request cancelled before the next frame: the action runs at once, the panel shows its picture again.
            s.Eval<object?>("require('sample.blur').openCancelled() return nil");
            Assert.Equal(1, Cancels()); // at once, not at a later blur
            cancelled = s.Screenshot("cancelled");
            Shot(cancelled, "blur-cancelled");
            double again = Difference(blurred, cancelled);
            Assert.True(again < 4, $"after the cancel the backdrop differs from its picture by {again:F1} per channel");
            var boxAgain = BoxColumn(cancelled);
            Assert.True(boxAgain.TitleRows >= 30 && boxAgain.BoxRows >= 60, $"after the cancel: title rows {boxAgain.TitleRows}, box rows {boxAgain.BoxRows}");
            for (int i = 0; i < 3; i++) s.Frame();
            Assert.Equal((1, 1), (Blurs(), Cancels())); // the cancelled request never ran the pass
            Assert.Empty(s.Log.Lines.Where(l => l.Channel == LogChannel.Error).Select(l => l.Text));
        }
        finally
        {
            if (sharp.Width > 0) Raylib.UnloadImage(sharp);
            if (blurred.Width > 0) Raylib.UnloadImage(blurred);
            if (cancelled.Width > 0) Raylib.UnloadImage(cancelled);
            RenderPipeline.Current = null;
        }
    }
}
