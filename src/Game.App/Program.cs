using System.Runtime.InteropServices;
using Engine;
using GameApp;

AppOptions options;
IReadOnlyList<string> warnings;
try
{
    options = AppOptions.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(AppOptions.Usage);
        return 0;
    }
    warnings = options.CheckPaths();
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
foreach (var w in warnings) EngineLog.Warning(w);

// The private screen (and its DISPLAY) comes before any thread of ours: setting the environment while other
// threads may read it is not safe.
VirtualDisplay display;
try { display = VirtualDisplay.Ensure(options.Width, options.Height); }
catch (InvalidOperationException e)
{
    EngineLog.Error(e.Message);
    return 1;
}
using var screen = display;
using var run = new GameRun(options);
// Ctrl+C and SIGTERM end the game through its quit road (scripts stopped, preferences saved), not mid-frame.
PosixSignalRegistration Stop(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
{
    context.Cancel = true;
    run.RequestStop();
});
using var onInterrupt = Stop(PosixSignal.SIGINT);
using var onTerminate = Stop(PosixSignal.SIGTERM);
try
{
    // Run prepares too, with the local stand-ins starting while the window opens.
    run.Run();
}
catch (InvalidOperationException e)
{
    // No display, no window, a port in use: say why instead of a stack trace.
    EngineLog.Error(e.Message);
    return 1;
}
catch (System.Net.Sockets.SocketException e)
{
    EngineLog.Error("the local services could not start: " + e.Message);
    return 1;
}
if (options.ScreenshotPath is not null && run.ScreenshotWritten is null)
{
    EngineLog.Error("no screenshot was written to " + options.ScreenshotPath);
    return 1;
}
return 0;
