using Engine;

namespace Duvenor.Runtime.Services;

public delegate void CleanMemoryDelegate();

public delegate void PrintMemoryDelegate(TextWriter writer);

/// <summary>
/// The low-memory monitor: modules register a clean callback (free what they can) and a report callback (write
/// their part of a memory report). The engine's low-memory warning runs every clean callback.
/// Main thread only.
/// </summary>
public static class MemoryMonitor
{
    // Ordered sets; delegates are equal when they name the same object and method, so a freshly made
    // callback removes an earlier registration.
    private static readonly List<CleanMemoryDelegate> delegateRegisters = new();
    private static readonly List<PrintMemoryDelegate> printRegisters = new();

    public static int CleanCount => delegateRegisters.Count;

    public static int PrintCount => printRegisters.Count;

    public static void RegisterClean(CleanMemoryDelegate? callback)
    {
        ListenToEngine();
        if (callback is null || delegateRegisters.Contains(callback)) return;
        delegateRegisters.Add(callback);
    }

    public static void UnRegisterClean(CleanMemoryDelegate? callback)
    {
        if (callback is not null) delegateRegisters.Remove(callback);
    }

    public static void RegisterPrint(PrintMemoryDelegate? callback)
    {
        ListenToEngine();
        if (callback is null || printRegisters.Contains(callback)) return;
        printRegisters.Add(callback);
    }

    public static void UnRegisterPrint(PrintMemoryDelegate? callback)
    {
        if (callback is not null) printRegisters.Remove(callback);
    }

    /// <summary>
    /// Runs every clean callback (a failing one is logged and the next one runs), then lets go of what nothing
    /// uses any more and collects garbage.
    /// </summary>
    public static void CleanMemory()
    {
        Log.Info("Clean Memory!!");
        // By index over the live list: a callback may unregister itself.
        for (int i = 0; i < delegateRegisters.Count; i++)
        {
            var callback = delegateRegisters[i];
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Fatal("Memory Warning Delegate Exception: Message: " + e.Message + ", StackTrace: " + e.StackTrace);
            }
            if (i < delegateRegisters.Count && !ReferenceEquals(delegateRegisters[i], callback)) i--;
        }
        UnloadUnusedAssets();
        Log.Info("Clean Memory Done...");
    }

    /// <summary>Times the unused-asset sweep has run (for the memory report and tests).</summary>
    public static int UnloadUnusedCount { get; private set; }

    // Our engine keeps no asset that nothing references: an asset no bundle, cache or object holds is only
    // reachable by the collector, so a full blocking collection (and its finalisers) is the sweep.
    private static void UnloadUnusedAssets()
    {
        UnloadUnusedCount++;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>
    /// Writes a memory report under "MemoryInfo" in the persistent folder, each report callback in turn.
    /// A failing callback ends the report (the file is not written) and the failure reaches the caller.
    /// </summary>
    public static string PrintMemoryInfo()
    {
        var folder = Path.Combine(App.PersistentDataPath, "MemoryInfo");
        Directory.CreateDirectory(folder);
        var now = DateTime.Now;
        var name = "memory_detail_" + now.ToLongDateString() + " " + now.Hour + "." + now.Minute + "." + now.Second + ".txt";
        foreach (var bad in Path.GetInvalidFileNameChars()) name = name.Replace(bad, '-');
        var path = Path.Combine(folder, name);
        AtomicFile.Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, leaveOpen: true);
            writer.WriteLine("===============================Memory Info Begin====================================");
            for (int i = 0; i < printRegisters.Count; i++) printRegisters[i](writer);
            writer.WriteLine("===============================Memory Info End====================================");
        });
        return path;
    }

    private static void OnLowMemory()
    {
        Log.Info("内存警告!!");
        CleanMemory();
    }

    // Subscribed anew on every registration: a world reset drops the engine's handlers.
    private static void ListenToEngine()
    {
        App.LowMemory -= OnLowMemory;
        App.LowMemory += OnLowMemory;
    }
}
