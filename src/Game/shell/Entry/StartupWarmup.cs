using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Builds, on pool threads while the window opens, what the base core's first steps would otherwise build once
/// per process on the main thread before the first frame: the log library's start, the XML serializer of the
/// application configuration, the database's mapping of the resource-pack table, the JSON library's code for
/// the manifest and for templates, and the default font (its files read and ASCII rasterised; the engine builds it
/// the same way on first use, from any thread). Nothing here writes a file or changes a setting, so a warm-up that
/// fails or is late changes only how long the start takes.
/// </summary>
public static class StartupWarmup
{
    private static int s_started;

    /// <summary>Starts the warm-up once per process; returns at once.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        // One work item per step: they share nothing, and one after another the last would finish after the main
        // thread needed it.
        foreach (var step in Steps) ThreadPool.UnsafeQueueUserWorkItem(static s => Try(s), step, preferLocal: false);
    }

    /// <summary>The warm-up itself, on the calling thread.</summary>
    internal static void Run()
    {
        foreach (var step in Steps) Try(step);
    }

    private static readonly Action[] Steps =
    {
        LogManager.Warm, ApplicationConfig.Warm, DatabaseModule.Warm, Engine.AssetBundleManifest.Warm, Engine.SceneTemplate.Warm,
        WarmDefaultFont,
    };

    private static void WarmDefaultFont() => _ = Engine.FontAsset.Default;

    private static void Try(Action step)
    {
        try { step(); }
        catch (Exception) { /* the main thread builds it then, as without the warm-up */ }
    }
}
