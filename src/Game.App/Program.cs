using Engine;
using GameApp;

AppOptions options;
try { options = AppOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

using var run = new GameRun(options);
try
{
    run.Prepare();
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
