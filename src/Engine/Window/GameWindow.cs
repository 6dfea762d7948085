using Raylib_cs;

namespace Engine;

/// <summary>
/// The one native window. Raylib must stay on the thread that opened it; every call here happens on it.
/// Each frame steps the world, clears, runs the draw hooks in order and presents. A screenshot asked for
/// is read back from the frame before it is presented.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly List<(int order, Action draw)> _drawHooks = new();
    private string? _screenshotPath;
    private bool _open;

    public GameWindow(int width, int height, string title)
    {
        Width = width;
        Height = height;
        Title = title;
    }

    public int Width { get; }
    public int Height { get; }
    public string Title { get; }
    public Color ClearColor { get; set; } = new(24, 28, 38, 255);

    /// <summary>Draws the frame counter in a corner (the empty first scene shows something).</summary>
    public bool ShowFrameCounter { get; set; } = true;

    public bool IsOpen => _open;
    public bool ShouldClose => !_open || Raylib.WindowShouldClose();

    public void Open(bool hidden = false)
    {
        if (_open) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (hidden) Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(EngineTime.TargetFrameRate);
        Screen.Width = Width;
        Screen.Height = Height;
        RectTransform.RootSize = new System.Numerics.Vector2(Width, Height);
        _open = true;
    }

    /// <summary>Adds a drawing step; lower orders draw first (scene, then HUD, then UI).</summary>
    public void AddDrawHook(int order, Action draw)
    {
        _drawHooks.Add((order, draw));
        _drawHooks.Sort(static (a, b) => a.order.CompareTo(b.order));
    }

    public void RemoveDrawHook(Action draw) => _drawHooks.RemoveAll(h => h.draw == draw);

    /// <summary>Asks for the next presented frame to be written as PNG to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>Steps the world with the measured frame time and draws it.</summary>
    public void RunFrame(FrameDriver driver)
    {
        if (!_open) return;
        if (Raylib.GetFPS() != EngineTime.TargetFrameRate) Raylib.SetTargetFPS(EngineTime.TargetFrameRate);
        float dt = Raylib.GetFrameTime();
        if (EngineTime.FrameCount == 0 || dt <= 0) dt = 1f / Math.Max(1, EngineTime.TargetFrameRate);
        driver.Step(Math.Min(dt, 0.25f));
        DrawFrame();
    }

    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor);
        for (int i = 0; i < _drawHooks.Count; i++)
        {
            try { _drawHooks[i].draw(); }
            catch (Exception e) { EngineLog.Error("draw step failed: " + e); }
        }
        if (ShowFrameCounter) Raylib.DrawText("frame " + EngineTime.FrameCount, 10, Height - 30, 20, Color.RayWhite);
        if (_screenshotPath is not null)
        {
            WriteScreenshot(_screenshotPath);
            _screenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    private static void WriteScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Draw calls are batched: flush them so the read-back sees the whole frame.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok) EngineLog.Error($"screenshot could not be written to {path}");
        }
        catch (Exception e)
        {
            EngineLog.Error($"screenshot failed: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        Raylib.CloseWindow();
        _open = false;
    }
}
