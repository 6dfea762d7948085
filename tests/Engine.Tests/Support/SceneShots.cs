/*
 * Opens a window, attaches the scene renderer and runs the driver's frames, then loads the saved
 * image once the window is closed. The frame count must be at least 1, because the screenshot is
 * requested only on the last frame.
 */
using Raylib_cs;

namespace Engine.Tests.Support;

/// <summary>Runs frames of the scene's cameras in a real window and loads the last one's screenshot.</summary>
internal static class SceneShots
{
    public static Image Take(string dir, int width, int height, FrameDriver driver, int frames,
        Action<int>? beforeFrame = null, Action? inWindow = null)
    {
        var shot = Path.Combine(dir, "shots", Guid.NewGuid().ToString("N") + ".png");
        using (var window = new GameWindow(width, height, "rendering test") { ShowFrameCounter = false })
        {
            window.Open();
            SceneRenderer.Attach(window);
            try
            {
                for (int f = 1; f <= frames; f++)
                {
                    beforeFrame?.Invoke(f);
                    // Requested before RunFrame, so that this last frame is the one captured.
                    if (f == frames) window.RequestScreenshot(shot);
                    window.RunFrame(driver);
                }
                // Runs while the window is open and the renderer still attached.
                inWindow?.Invoke();
            }
            finally { SceneRenderer.Detach(window); }
        }
        if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { } keep) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        // The pixels are in unmanaged memory, so the caller has to release them with
        // Raylib.UnloadImage.
        return Raylib.LoadImage(shot);
    }
}
