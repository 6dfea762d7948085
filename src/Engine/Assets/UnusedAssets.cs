namespace Engine;

/// <summary>
/// Frees the GPU copies of textures that nothing references any more. A texture's GPU copy lives until the
/// texture is destroyed; a texture that is simply dropped (its bundle unloaded without its objects, a script's
/// last reference gone) would keep it for the rest of the run. Each upload is noted with a weak reference, and
/// an unload, asked with <see cref="UnloadAsync"/>, runs at the end of a later frame: a full collection, then
/// every noted copy whose texture was collected is released on the main thread.
/// </summary>
public static class UnusedAssets
{
    /// <summary>One uploaded GPU copy: its texture (weakly), its id and the window generation it belongs to.</summary>
    internal sealed class Upload
    {
        public required WeakReference<Texture2D> Owner;
        public required Raylib_cs.Texture2D Gpu;
        public required int Generation;
        public bool Released;
    }

    private static readonly List<Upload> Uploads = new();
    private static readonly Queue<(UnloadOperation Op, int AskedInFrame)> Queued = new();

    /// <summary>GPU copies noted and not yet released (their textures may be alive or collected).</summary>
    public static int TrackedCount
    {
        get
        {
            lock (Uploads) return Uploads.Count;
        }
    }

    internal static Upload Track(Texture2D owner, Raylib_cs.Texture2D gpu, int generation)
    {
        var upload = new Upload { Owner = new WeakReference<Texture2D>(owner), Gpu = gpu, Generation = generation };
        lock (Uploads) Uploads.Add(upload);
        return upload;
    }

    /// <summary>The texture released its copy itself (destroyed, or uploaded again under a new window).</summary>
    internal static void Forget(Upload? upload)
    {
        if (upload is null) return;
        upload.Released = true;
        lock (Uploads) Uploads.Remove(upload);
    }

    /// <summary>Asks for an unload at the end of the next frame; the operation tells when it ran and what it freed.</summary>
    public static UnloadOperation UnloadAsync()
    {
        var op = new UnloadOperation();
        Queued.Enqueue((op, EngineTime.FrameCount));
        return op;
    }

    /// <summary>Runs the unloads asked before this frame (the frame's end calls it).</summary>
    internal static void RunQueued()
    {
        if (Queued.Count == 0 || Queued.Peek().AskedInFrame >= EngineTime.FrameCount) return;
        int freed = UnloadNow();
        while (Queued.Count > 0 && Queued.Peek().AskedInFrame < EngineTime.FrameCount) Queued.Dequeue().Op.Finish(freed);
    }

    private static int UnloadNow()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int freed = 0;
        List<Upload> dead;
        lock (Uploads)
        {
            dead = Uploads.FindAll(u => !u.Owner.TryGetTarget(out _));
            Uploads.RemoveAll(u => !u.Owner.TryGetTarget(out _));
        }
        bool window = Raylib_cs.Raylib.IsWindowReady();
        foreach (var u in dead)
        {
            if (u.Released) continue;
            u.Released = true;
            // A copy of an earlier window's context went with that context.
            if (window && u.Generation == UIDraw.Generation) Raylib_cs.Raylib.UnloadTexture(u.Gpu);
            freed++;
        }
        if (freed > 0) EngineLog.Info($"unused assets: {freed} texture(s) nothing referenced were released");
        return freed;
    }

    internal static void Reset()
    {
        lock (Uploads) Uploads.Clear();
        Queued.Clear();
    }
}

/// <summary>An unload of unused assets: done at the end of a later frame, with the number of assets it freed.</summary>
public sealed class UnloadOperation
{
    public bool IsDone { get; private set; }
    public int FreedCount { get; private set; }

    internal void Finish(int freed)
    {
        FreedCount = freed;
        IsDone = true;
    }
}
