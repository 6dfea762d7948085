using Engine;
using Raylib_cs;

namespace Bench.Ratios;

/// <summary>
/// An unpaced window on a virtual display, in a fresh world with the screen at the window's size: what the drawing
/// benches measure their frames in. Disposing closes the window, resets the world and gives the display back.
/// </summary>
public sealed class BenchWindow : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly GameWindow _window;

    public BenchWindow(int width, int height, string title)
    {
        _display = VirtualDisplay.Ensure(width, height);
        World.Reset();
        _window = new GameWindow(width, height, title) { ShowFrameCounter = false };
        _window.Open();
        // Unpaced: each frame costs what its drawing costs.
        EngineTime.TargetFrameRate = 0;
        Raylib.SetTargetFPS(0);
        Screen.Width = width;
        Screen.Height = height;
    }

    /// <summary>Median milliseconds per frame of two frame bodies measured side by side, five frames a round.</summary>
    public static (double PathMs, double AnchorMs) MedianFrameMs(Action pathFrame, Action anchorFrame, int rounds)
    {
        const int framesPerRound = 5;
        var (path, anchor) = RatioRunner.MedianSeconds(
            () => { for (int f = 0; f < framesPerRound; f++) pathFrame(); },
            () => { for (int f = 0; f < framesPerRound; f++) anchorFrame(); },
            rounds, warmups: 2);
        return (path * 1e3 / framesPerRound, anchor * 1e3 / framesPerRound);
    }

    /// <summary>One presented frame, cleared to black, of what <paramref name="draw"/> draws.</summary>
    public static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        draw();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _window.Dispose();
        World.Reset();
        _display.Dispose();
    }
}
