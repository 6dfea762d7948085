using System.Buffers.Text;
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
    private readonly byte[] _counterText = new byte[32];
    private string? _screenshotPath;
    private bool _open;
    private int _appliedFrameRate = int.MinValue;

    public GameWindow(int width, int height, string title)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "the window needs a positive size");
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

    /// <summary>Path of the last screenshot written, or null (until one is).</summary>
    public string? LastScreenshotPath { get; private set; }

    public void Open(bool hidden = false)
    {
        if (_open) return;
        // Without an X display the native library aborts the process; fail here with a reason instead.
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display: DISPLAY is not set (use VirtualDisplay.Ensure to start a private Xvfb)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(hidden ? ConfigFlags.HiddenWindow : 0);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        Raylib.SetExitKey(KeyboardKey.Null);
        // A new GL context: programs, meshes and targets made under an earlier window are gone.
        UIDraw.NewContext();
        ApplyFrameRate();
        Screen.Width = Width;
        Screen.Height = Height;
        RectTransform.RootSize = new System.Numerics.Vector2(Width, Height);
        EngineInput.WindowOpened();
        _open = true;
    }

    /// <summary>Adds a drawing step; lower orders draw first (scene, then HUD, then UI); equal orders keep the order added.</summary>
    public void AddDrawHook(int order, Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        int at = _drawHooks.Count;
        while (at > 0 && _drawHooks[at - 1].order > order) at--;
        _drawHooks.Insert(at, (order, draw));
    }

    public void RemoveDrawHook(Action draw)
    {
        for (int i = _drawHooks.Count - 1; i >= 0; i--)
            if (_drawHooks[i].draw == draw) _drawHooks.RemoveAt(i);
    }

    /// <summary>Asks for the next presented frame to be written as PNG to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>Takes the frame's synthetic key presses, steps the world with the measured frame time and draws it.</summary>
    public void RunFrame(FrameDriver driver)
    {
        if (!_open) return;
        ApplyFrameRate();
        float dt = Raylib.GetFrameTime();
        if (EngineTime.FrameCount == 0 || dt <= 0) dt = 1f / (EngineTime.TargetFrameRate > 0 ? EngineTime.TargetFrameRate : 30);
        EngineInput.BeginFrame();
        driver.Step(Math.Min(dt, 0.25f));
        DrawFrame();
    }

    private void ApplyFrameRate()
    {
        int rate = EngineTime.TargetFrameRate;
        if (rate == _appliedFrameRate) return;
        // Zero or less leaves the loop unthrottled.
        Raylib.SetTargetFPS(rate > 0 ? rate : 0);
        _appliedFrameRate = rate;
    }

    public void DrawFrame()
    {
        if (!_open) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor);
        for (int i = 0; i < _drawHooks.Count; i++)
        {
            try { _drawHooks[i].draw(); }
            catch (Exception e) { EngineLog.Error("draw step failed: " + e); }
        }
        if (ShowFrameCounter) DrawFrameCounter();
        if (_screenshotPath is not null)
        {
            var path = _screenshotPath;
            _screenshotPath = null;
            if (WriteScreenshot(path)) LastScreenshotPath = path;
        }
        Raylib.EndDrawing();
    }

    private unsafe void DrawFrameCounter()
    {
        // Formatted into a reused buffer: no string per frame.
        "frame "u8.CopyTo(_counterText);
        Utf8Formatter.TryFormat(EngineTime.FrameCount, _counterText.AsSpan(6, _counterText.Length - 7), out int written);
        _counterText[6 + written] = 0;
        fixed (byte* p = _counterText) Raylib.DrawText((sbyte*)p, 10, Height - 30, 20, Color.RayWhite);
    }

    /// <summary>Reads the finished frame back and writes it as PNG through a temporary file.</summary>
    private static unsafe bool WriteScreenshot(string path)
    {
        try
        {
            // Draw calls are batched: flush them so the read-back sees the whole frame.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // The read-back is RGBA: our writer is several times faster than the native one, and the frame is
                // shown only once the file is written.
                var file = PngWriter.Encode(image);
                if (file is not null)
                {
                    AtomicFile.WriteAllBytes(path, file);
                    return true;
                }
                int size = 0;
                byte* png;
                fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                if (png is null || size <= 0)
                {
                    EngineLog.Error($"screenshot could not be encoded for {path}");
                    return false;
                }
                try { AtomicFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size)); }
                finally { Raylib.MemFree(png); }
                return true;
            }
            finally { Raylib.UnloadImage(image); }
        }
        catch (Exception e)
        {
            EngineLog.Error($"screenshot to {path} failed: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        AudioOutput.Close();
        EngineInput.WindowClosed();
        Raylib.CloseWindow();
        _open = false;
        _appliedFrameRate = int.MinValue;
    }
}
