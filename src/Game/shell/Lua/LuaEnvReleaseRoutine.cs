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
        SceneObject host;
        bool own = false;
        if (GameMain.HasInstance) host = GameMain.Instance.SceneObject;
        else
        {
            host = new SceneObject(HostName);
            EngineObject.KeepAcrossLoads(host);
            own = true;
        }
        var routine = host.AddComponent<LuaEnvReleaseRoutine>();
        routine._target = target;
        routine._scheduledFrame = EngineTime.FrameCount;
        routine._ownHost = own;
    }

    protected override void OnLateUpdate()
    {
        if (_target is null || EngineTime.FrameCount <= _scheduledFrame) return;
        Fire();
        if (_ownHost) Destroy(SceneObject);
        else Destroy(this);
    }

    protected override void OnDestroy() => Fire();

    private void Fire()
    {
        var target = _target;
        _target = null;
        if (target is not null) ScriptLuaModule.ReleaseWaiting(target);
    }
}
