using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' registration of their numbered event handlers, through the same door as <c>LuaEventMgr</c>.</summary>
public static partial class LuaHelper
{
    /// <summary>The first registration of an id wins; a later one is ignored and its handle released.</summary>
    public static void RegisterFunc(int eventid, ScriptFunction? func) => LuaEventUtility.RegisterFunc(eventid, func);

    public static void UnRegisterFunc(int eventid) => LuaEventUtility.UnRegisterFunc(eventid);
}
