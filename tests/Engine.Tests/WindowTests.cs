/*
 * Runs four frames in a real window, saves the last as a screenshot and checks its pixels after
 * the window has closed. Draw hooks of different orders, one of them throwing, paint boxes whose
 * overlap shows who drew last. WindowCollection shares one DisplayFixture between the classes of
 * the "Window" collection, and each test asks it for a display before opening a window.
 */
using Engine;
using Engine.Tests.Support;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>
/// Window tests run one at a time, after the parallel ones. The native library must stay on one thread:
/// each test opens and closes its window on its own thread.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture> { }

[Collection("Window")]
public sealed class WindowTests : WorldTest
{
    private readonly DisplayFixture _display;

    public WindowTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// Alpha is left out of the comparison; only the visible colour counts.
    /// </summary>
    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B;

    [Fact]
    public void Frames_are_drawn_and_the_screenshot_reads_them_back()
    {
        _display.RequireDisplay();
        var shot = Path.Combine(Dir, "shots", "frame.png");
        const int W = 320, H = 180;
        var counter = new SceneObject("counter").AddComponent<StepCounter>();
        Color clear;

        using (var window = new GameWindow(W, H, "engine window test"))
        {
            window.Open();
            clear = window.ClearColor;
            Assert.Equal((W, H), (Screen.Width, Screen.Height));
            window.AddDrawHook(10, () => Raylib.DrawRectangle(20, 20, 40, 30, Color.Red));
            window.AddDrawHook(10, () => Raylib.DrawRectangle(40, 30, 40, 30, Color.Blue)); // same order: drawn later, on top
            window.AddDrawHook(0, () => Raylib.DrawRectangle(200, 20, 40, 40, Color.Green));
            // Order 5 falls between green at 0 and the boxes at 10, so red and blue reach the
            // screenshot only if the frame survives this exception.
            window.AddDrawHook(5, () => throw new InvalidOperationException("broken draw step"));
            for (int frame = 1; frame <= 4; frame++)
            {
                // The request comes before the frame runs, so frame 4 is the one captured and the
                // path is set once the loop ends.
                if (frame == 4) window.RequestScreenshot(shot);
                window.RunFrame(Driver);
            }
            Assert.Equal(shot, window.LastScreenshotPath);
        }

        Assert.Equal(4, counter.Updates);
        Assert.Equal(4, EngineTime.FrameCount);
        Assert.Contains(Errors, e => e.Contains("broken draw step")); // logged; the frame went on
        Assert.True(File.Exists(shot));
        // A leftover .tmp file beside the screenshot would mean that writing it was not finished
        // cleanly.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(shot)!, "*.tmp"));

        var image = Raylib.LoadImage(shot); // decoding needs no window
        try
        {
            Assert.Equal((W, H), (image.Width, image.Height));
            Assert.True(Same(Color.Red, Raylib.GetImageColor(image, 25, 25)), "the red box sits at the top left");
            // Red covers x 20 to 59 and y 20 to 49, blue x 40 to 79 and y 30 to 59. The point (45,
            // 35) lies in both, while (25, 25) is in red alone.
            Assert.True(Same(Color.Blue, Raylib.GetImageColor(image, 45, 35)), "a later hook of the same order draws on top");
            Assert.True(Same(Color.Green, Raylib.GetImageColor(image, 220, 40)));
            Assert.True(Same(clear, Raylib.GetImageColor(image, 300, 100)), "the rest is the clear colour");

            // The frame counter is drawn in the lower-left corner.
            int text = 0;
            // With H = 180 this scans rows 148 to 171 and columns 8 to 119, clear of the boxes, so
            // a differing pixel comes from the text.
            for (int y = H - 32; y < H - 8; y++)
                for (int x = 8; x < 120; x++)
                    if (!Same(clear, Raylib.GetImageColor(image, x, y))) text++;
            Assert.True(text > 30, $"only {text} pixels of the frame counter differ from the clear colour");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
