using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Makes writes survive a power loss: a file's bytes (its own flush), a rename (a sync of its folder), and a whole
/// staged set at once (one sync of its file system, instead of one per file). Outside Linux the folder and set
/// syncs fall back to what the platform offers.
/// </summary>
public static class DiskSync
{
    [ThreadStatic] private static long t_syncs;

    /// <summary>Syncs this thread asked of the disk so far (folders and file systems), for tests and benchmarks.</summary>
    public static long SyncsOnThisThread => t_syncs;

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);

    private const int ReadOnly = 0;

    /// <summary>Makes the entries of <paramref name="folder"/> (a rename into it, a new file) durable.</summary>
    public static void Folder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;   // elsewhere a rename is as durable as the platform makes it
        t_syncs++;
        WithHandle(folder, fd => fsync(fd));
    }

    /// <summary>
    /// Makes every file written so far on the file system holding <paramref name="folder"/> durable, with one call.
    /// <paramref name="files"/> are flushed one by one where the platform has no such call.
    /// </summary>
    public static void Tree(string folder, IEnumerable<string> files)
    {
        t_syncs++;
        if (OperatingSystem.IsLinux() && WithHandle(folder, fd => syncfs(fd))) return;
        foreach (var path in files)
        {
            if (!File.Exists(path)) continue;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            fs.Flush(flushToDisk: true);
        }
    }

    private static bool WithHandle(string path, Func<int, int> call)
    {
        int fd = open(path, ReadOnly);
        if (fd < 0) return false;
        try { return call(fd) == 0; }
        finally { close(fd); }
    }
}
