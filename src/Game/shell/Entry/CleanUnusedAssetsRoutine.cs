using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The last part of the scripts' clean-up: asks the engine to release the assets nothing references, waits until
/// it has, then collects the host's objects once more and logs what was freed.
/// </summary>
internal sealed class CleanUnusedAssetsRoutine : Component
{
    private const string HostName = "CleanUnusedAssets";

    private UnloadOperation? _op;
    private bool _ownHost;

    public static void Start()
    {
        var routine = EntryRoutines.Add<CleanUnusedAssetsRoutine>(HostName, out bool own);
        routine._ownHost = own;
        routine._op = UnusedAssets.UnloadAsync();
    }

    protected override void OnUpdate()
    {
        var op = _op;
        if (op is null || !op.IsDone) return;
        _op = null;
        GC.Collect();
        EngineLog.Info("CleanUnuseAssets: done, " + op.FreedCount + " unused texture(s) released");
        EntryRoutines.End(this, _ownHost);
    }
}
