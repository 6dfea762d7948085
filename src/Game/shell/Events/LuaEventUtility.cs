using Duvenor.Runtime.Core;
namespace Duvenor.Runtime.Shell;

/// <summary>
/// What the scripts see as <c>LuaEventMgr</c>: registration of their event handlers and raising of their own
/// ids, forwarded to <see cref="LuaEventMgr"/>.
/// <code>
/// LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_GSReceiverProcess, function(route, mid, payload) ... end)
/// LuaEventMgr.UnRegisterFunc(LuaEventDefine.LUA_GSReceiverProcess)
/// </code>
/// </summary>
[LuaExport(Name = "LuaEventMgr")]
public static class LuaEventUtility
{
    /// <summary>The first registration of an id wins; a later one is ignored (unregister first to replace).</summary>
    public static void RegisterFunc(int eventid, ScriptFunction? func)
    {
        // The binding made this handle for the call: when the manager does not keep it, release it now.
        if (func is not null && !LuaEventMgr.Instance.RegisterFunc(eventid, func)) func.Dispose();
    }

    public static void UnRegisterFunc(int eventid) => LuaEventMgr.Instance.UnRegisterFunc(eventid);

    /// <summary>The registered function of the id, or nil.</summary>
    public static ScriptFunction? GetFunc(int eventid) => LuaEventMgr.Instance.GetFunc(eventid);

    /// <summary>Raises an id with any arguments; nothing when no function is registered.</summary>
    public static void CallFunc(int eventid, params object?[] args) => LuaEventMgr.Instance.InvokeFunc(eventid, args);

    /// <summary>Raises an id and answers the handler's results as a sequence; nil when no function is registered.</summary>
    public static object?[]? InvokeFunc(int eventid, params object?[] args) => LuaEventMgr.Instance.InvokeFunc(eventid, args);
}
