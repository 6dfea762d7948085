using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Builds, on a pool thread while the window opens, what the base core's first steps would otherwise build once
/// per process on the main thread before the first frame: the log library's start, the XML serializer of the
/// application configuration and the database's mapping of the resource-pack table. Nothing here reads or writes a
/// file or changes a setting, so a warm-up that fails or is late changes only how long the start takes.
/// </summary>
public static class StartupWarmup
{
    private static int s_started;

    /// <summary>Starts the warm-up once per process; returns at once.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);
    }

    /// <summary>The warm-up itself, on the calling thread.</summary>
    internal static void Run()
    {
        Try(LogManager.Warm);
        Try(ApplicationConfig.Warm);
        Try(DatabaseModule.Warm);
    }

    private static void Try(Action step)
    {
        try { step(); }
        catch (Exception) { /* the main thread builds it then, as without the warm-up */ }
    }
}
