using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// What os.exit does: by default the application's own quit (the frame ends, the world shuts down in order),
    /// never an exit of the process under the host's feet.
    /// </summary>
    public Action<int> ExitRequested { get; set; } = _ => Engine.App.Quit();

    /// <summary>
    /// Scripts arrive by download, so nothing in the state may start a process or load native code:
    /// os.execute, io.popen and package.loadlib are gone, and so are the searchers for C libraries.
    /// os.exit asks the host to quit.
    /// </summary>
    private void Sandbox(IntPtr L)
    {
        int top = lua_gettop(L);
        lua_checkstack(L, 6);
        RemoveLibField(L, "os"u8, "execute"u8);
        RemoveLibField(L, "io"u8, "popen"u8);
        RemoveLibField(L, "package"u8, "loadlib"u8);

        // package.searchers: preload and the Lua file searcher stay; the C and all-in-one searchers go.
        PushGlobalField(L, "package"u8);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            PushLiteral(L, "searchers"u8);
            if (lua_rawget(L, -2) == LUA_TTABLE)
            {
                lua_pushnil(L);
                lua_rawseti(L, -2, 4);
                lua_pushnil(L);
                lua_rawseti(L, -2, 3);
            }
            lua_settop(L, top + 1);
            PushLiteral(L, "cpath"u8);
            PushLiteral(L, ""u8);
            lua_rawset(L, -3);
        }
        lua_settop(L, top);

        PushGlobalField(L, "os"u8);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            PushLiteral(L, "exit"u8);
            PushFunction(L, OsExit, "os.exit");
            lua_rawset(L, -3);
        }
        lua_settop(L, top);
    }

    private static void RemoveLibField(IntPtr L, ReadOnlySpan<byte> lib, ReadOnlySpan<byte> name)
    {
        PushGlobalField(L, lib);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            PushLiteral(L, name);
            lua_pushnil(L);
            lua_rawset(L, -3);
        }
        lua_settop(L, -2);
    }

    /// <summary>os.exit([code]): true is 0, false is 1, a number is itself; the quit is asked for, the call returns.</summary>
    private static int OsExit(IntPtr L, LuaRuntime rt)
    {
        int code = lua_type(L, 1) switch
        {
            LUA_TBOOLEAN => lua_toboolean(L, 1) != 0 ? 0 : 1,
            LUA_TNUMBER => (int)Math.Clamp(lua_tointegerx(L, 1, null), int.MinValue, int.MaxValue),
            _ => 0,
        };
        rt.ExitRequested(code);
        return 0;
    }
}
