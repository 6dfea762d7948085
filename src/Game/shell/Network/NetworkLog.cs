using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Shell;

/// <summary>The network layer's logger "NetworkManager". Every method is silent while that logger is missing.</summary>
public static class NetworkLog
{
    private static readonly ILog? Logger;

    static NetworkLog()
    {
        Logger = LogManager.GetLogger("NetworkManager");
    }

    // Logging starts before the game core, so the logger is normally there; without it the answer is false
    // rather than a fault on a socket thread.
    public static bool IsDebugEnable => Logger?.IsDebugEnabled ?? false;
    public static bool IsInfoEnable => Logger?.IsInfoEnabled ?? false;
    public static bool IsWarnEnable => Logger?.IsWarnEnabled ?? false;
    public static bool IsErrorEnable => Logger?.IsErrorEnabled ?? false;
    public static bool IsFatalEnable => Logger?.IsFatalEnabled ?? false;

    public static void Debug(object? format, params object?[] args)
    {
        if (Logger is null) return;
        Logger.Debug(Format(Text(format), args));
    }

    public static void Info(object? format, params object?[] args)
    {
        if (Logger is null) return;
        Logger.Info(Format(Text(format), args));
    }

    public static void Warn(object? format, params object?[] args)
    {
        if (Logger is null) return;
        Logger.Warn(Format(Text(format), args));
    }

    public static void Error(object? format, params object?[] args)
    {
        if (Logger is null) return;
        Logger.Error(Format(Text(format), args));
    }

    public static void Fatal(string? format, params object?[] args)
    {
        if (Logger is null) return;
        Logger.Fatal(Format(format ?? string.Empty, args));
    }

    private static string Text(object? format) => format?.ToString() ?? string.Empty;

    // A bad format string costs the plain text instead of an exception in the caller.
    private static string Format(string format, object?[] args)
    {
        if (args is null || args.Length == 0) return format;
        try { return string.Format(format, args); }
        catch (FormatException) { return format; }
    }
}
