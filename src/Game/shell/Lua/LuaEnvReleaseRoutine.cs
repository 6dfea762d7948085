using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The delayed disposal of a set-aside Lua runtime: lives on the entry object (or, without one, on an object of
/// its own kept across loads) and, in the late update of the first frame after the one it was scheduled in,
/// disposes the runtime if it is still the one waiting. Going away early disposes it then.
/// </summary>
internal sealed class LuaEnvReleaseRoutine : Component
{
    private const string HostName = "LuaEnvRelease";

    private LuaRuntime? _target;
    private int _scheduledFrame;
    private bool _ownHost;

    public static void Schedule(LuaRuntime target)
    {
        var routine = EntryRoutines.Add<LuaEnvReleaseRoutine>(HostName, out bool own);
        routine._target = target;
        routine._scheduledFrame = EngineTime.FrameCount;
        routine._ownHost = own;
    }

    protected override void OnLateUpdate()
    {
        if (_target is null || EngineTime.FrameCount <= _scheduledFrame) return;
        Fire();
        EntryRoutines.End(this, _ownHost);
    }

    protected override void OnDestroy() => Fire();

    private void Fire()
    {
        var target = _target;
        _target = null;
        if (target is not null) ScriptLuaModule.ReleaseWaiting(target);
    }
}
