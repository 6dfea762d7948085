using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Follows one asynchronous scene load on the entry object (or, without one, on an object of its own kept across
/// loads): while it is not done, script event 11 gets its progress once a frame, starting right away; when it is
/// done, the callback runs once and the routine goes.
/// </summary>
internal sealed class SceneLoadRoutine : Component
{
    private const string HostName = "SceneLoadRoutine";

    private SceneLoadOperation? _op;
    private Action? _callback;
    private bool _ownHost;

    public static void Follow(SceneLoadOperation op, Action? callback)
    {
        var routine = EntryRoutines.Add<SceneLoadRoutine>(HostName, out bool own);
        routine._op = op;
        routine._callback = callback;
        routine._ownHost = own;
        routine.Check();
    }

    protected override void OnUpdate() => Check();

    private void Check()
    {
        var op = _op;
        if (op is null) return;
        if (!op.IsDone)
        {
            LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LoadingProcess, op.Progress);
            return;
        }
        _op = null;
        var callback = _callback;
        _callback = null;
        EntryRoutines.End(this, _ownHost);
        RunCallback(callback, op.SceneName);
    }

    internal static void RunCallback(Action? callback, string sceneName)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Error(SceneLoadManager.Tag + "the callback of scene " + sceneName + " failed: " + e.Message); }
    }
}
