using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// For C# functions called from Lua that call back into a script (hooks, callbacks): calls the function below
    /// <paramref name="nargs"/> arguments under a protected call. A script error throws
    /// <see cref="LuaRaisedValueException"/>, which raises the very same error value at the script that called us.
    /// </summary>
    public void CallBack(IntPtr L, int nargs, int nresults)
    {
        int status = lua_pcall(L, nargs, nresults, 0);
        if (status == LUA_OK) return;
        string text = ErrorText(L, -1);
        int valueRef = luaL_ref(L, LUA_REGISTRYINDEX);
        throw new LuaRaisedValueException(text, valueRef);
    }

    private static void PushRaisedValue(IntPtr L, LuaRaisedValueException e)
    {
        int r = e.ValueRef;
        e.ValueRef = LUA_NOREF;
        if (r == LUA_REFNIL) { lua_pushnil(L); return; }
        if (r == LUA_NOREF) { LuaApi.PushString(L, e.Message); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        luaL_unref(L, LUA_REGISTRYINDEX, r);
    }
}
