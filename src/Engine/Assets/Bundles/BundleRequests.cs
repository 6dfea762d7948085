namespace Engine;

/// <summary>
/// A piece of bundle work running on a worker thread. Poll <see cref="IsDone"/> once per frame on the main
/// thread: the result is made there on the first poll after the work ends. Reading the result before that
/// waits for the work.
/// </summary>
public abstract class BundleRequest
{
    private bool _finished;
    private Action<BundleRequest>? _completed;

    public bool IsDone
    {
        get
        {
            if (!_finished && IsWorkDone) Finish();
            return _finished;
        }
    }

    /// <summary>0 to 1; 1 once the result is there.</summary>
    public float Progress => _finished ? 1f : WorkProgress;

    /// <summary>Called once on the main thread when the result is there (at once when it already is).</summary>
    public event Action<BundleRequest>? Completed
    {
        add
        {
            if (value is null) return;
            if (_finished) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Blocks until the work ends, then makes the result.</summary>
    public void Wait()
    {
        if (_finished) return;
        WaitForWork();
        Finish();
    }

    protected abstract bool IsWorkDone { get; }
    protected virtual float WorkProgress => 0f;
    protected abstract void WaitForWork();
    protected abstract void MakeResult();

    private void Finish()
    {
        if (_finished) return;
        try { MakeResult(); }
        catch (Exception e) { EngineLog.Error($"bundle request failed: {e.Message}"); }
        _finished = true;
        var callbacks = _completed;
        _completed = null;
        if (callbacks is null) return;
        try { callbacks(this); }
        catch (Exception e) { EngineLog.Error($"bundle request callback failed: {e}"); }
    }
}

/// <summary>An asynchronous bundle open.</summary>
public sealed class BundleOpenRequest : BundleRequest
{
    private readonly Task<AssetBundle?>? _task;
    private AssetBundle? _bundle;

    internal BundleOpenRequest(Task<AssetBundle?>? task) => _task = task;

    internal static BundleOpenRequest Failed() => new(null);

    /// <summary>The opened bundle, or null when it could not be opened. Waits when the open is still running.</summary>
    public AssetBundle? Bundle
    {
        get
        {
            Wait();
            return _bundle;
        }
    }

    protected override bool IsWorkDone => _task is null || _task.IsCompleted;
    protected override void WaitForWork()
    {
        try { _task?.Wait(); }
        catch (AggregateException) { }
    }
    protected override void MakeResult() => _bundle = _task is { IsCompletedSuccessfully: true } ? _task.Result : null;
}

/// <summary>An asynchronous load of one asset or of all assets (of a type) of a bundle.</summary>
public sealed class AssetLoadRequest : BundleRequest
{
    private readonly AssetBundle _bundle;
    private readonly (BundleIndexEntry entry, AssetKindHandler handler)[] _jobs;
    private readonly object?[] _prepared;
    private readonly bool _single;
    private Task? _task;
    private int _preparedCount;
    private EngineObject? _asset;
    private EngineObject[]? _all;

    private AssetLoadRequest(AssetBundle bundle, (BundleIndexEntry, AssetKindHandler)[] jobs, bool single)
    {
        _bundle = bundle;
        _jobs = jobs;
        _prepared = new object?[jobs.Length];
        _single = single;
    }

    internal static AssetLoadRequest Start(AssetBundle bundle, (BundleIndexEntry, AssetKindHandler)[] jobs, bool single)
    {
        var r = new AssetLoadRequest(bundle, jobs, single);
        r._task = Task.Run(r.PrepareAll);
        return r;
    }

    internal static AssetLoadRequest Empty(AssetBundle bundle, bool single) => new(bundle, Array.Empty<(BundleIndexEntry, AssetKindHandler)>(), single);

    internal static AssetLoadRequest Ready(AssetBundle bundle, EngineObject asset) =>
        new(bundle, Array.Empty<(BundleIndexEntry, AssetKindHandler)>(), true) { _asset = asset };

    /// <summary>The loaded asset (the first one for an all-assets load), or null. Waits when still running.</summary>
    public EngineObject? Asset
    {
        get
        {
            Wait();
            return _asset;
        }
    }

    /// <summary>Every loaded asset in index order (one element, or none, for a single load). Waits when still running.</summary>
    public EngineObject[] AllAssets
    {
        get
        {
            Wait();
            return _all ?? (_asset is null ? Array.Empty<EngineObject>() : new[] { _asset });
        }
    }

    private void PrepareAll()
    {
        for (int i = 0; i < _jobs.Length; i++)
        {
            if (_bundle.IsUnloaded) break;
            var (entry, handler) = _jobs[i];
            if (_bundle.Cached(entry.Name) is null) _prepared[i] = _bundle.Prepare(entry, handler);
            Interlocked.Increment(ref _preparedCount);
        }
    }

    protected override bool IsWorkDone => _task is null || _task.IsCompleted;
    protected override float WorkProgress => _jobs.Length == 0 ? 0f : 0.99f * Volatile.Read(ref _preparedCount) / _jobs.Length;
    protected override void WaitForWork()
    {
        try { _task?.Wait(); }
        catch (AggregateException) { }
    }

    protected override void MakeResult()
    {
        if (_jobs.Length == 0) return;
        var list = new List<EngineObject>(_jobs.Length);
        for (int i = 0; i < _jobs.Length; i++)
        {
            if (_bundle.IsUnloaded) break;
            var (entry, handler) = _jobs[i];
            var asset = _bundle.Cached(entry.Name);
            if (asset is null && _prepared[i] is { } p) asset = _bundle.Materialize(entry, handler, p);
            _prepared[i] = null;
            if (asset is not null) list.Add(asset);
        }
        _asset = list.Count > 0 ? list[0] : null;
        if (!_single) _all = list.ToArray();
    }
}
