namespace Engine;

public enum LogChannel { Info, Warning, Error }

/// <summary>
/// The engine's own console. Thread-safe: download and SDK threads write here too.
/// Tests subscribe to <see cref="MessageLogged"/> to capture what was written.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();

    /// <summary>Raised after a line is written, on the writer's thread.</summary>
    public static event Action<LogChannel, string>? MessageLogged;

    /// <summary>When false, lines are only raised as events (tests keep their output quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogChannel.Info, message);
    public static void Warning(string message) => Write(LogChannel.Warning, message);
    public static void Error(string message) => Write(LogChannel.Error, message);

    public static void Exception(Exception e) => Write(LogChannel.Error, e.ToString());

    public static void Write(LogChannel channel, string? message)
    {
        message ??= string.Empty;
        if (WriteToConsole)
        {
            lock (Gate)
            {
                var w = channel == LogChannel.Info ? Console.Out : Console.Error;
                w.WriteLine(channel switch
                {
                    LogChannel.Warning => "[warn] " + message,
                    LogChannel.Error => "[error] " + message,
                    _ => message,
                });
            }
        }
        var handlers = MessageLogged;
        if (handlers is null) return;
        try { handlers(channel, message); }
        catch (Exception e)
        {
            // A failing listener must not turn a log line into an exception in the frame loop.
            lock (Gate) Console.Error.WriteLine("[error] a log listener failed: " + e.Message);
        }
    }
}
