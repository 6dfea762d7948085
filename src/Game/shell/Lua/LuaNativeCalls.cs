using System.Runtime.InteropServices;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The small C library (Native/luacall.c, built with the project) through which Lua calls C# functions directly:
/// the C function calls the stub and raises a reported error itself once the C# frame has returned, so a call needs
/// no Lua wrapper, and an object's <c>__index</c> is C as well. Where the library is missing (no C compiler when
/// it was built) the runtime keeps to its Lua wrappers, which do the same more slowly.
/// </summary>
internal static unsafe class LuaNativeCalls
{
    private const string LibraryName = "duvenor_luacall";

    // What a closure's upvalue packs besides (runtime slot, stub id): the fixed argument count + 1 (0: varargs)
    // and whether the first argument is dropped. The C side reads the same bits.
    private const int FixedShift = 48;
    private const long FixedMask = 0xFFF;
    private const long DropFirst = 1L << 60;
    internal const long StubMask = (1L << FixedShift) - 1;

    /// <summary>The C functions, or zero when the library could not be loaded.</summary>
    public static readonly IntPtr CallPtr, IndexPtr;

    public static bool Available => CallPtr != IntPtr.Zero;

    /// <summary>Why the library is not in use (null when it is).</summary>
    public static string? Missing { get; }

    static LuaNativeCalls()
    {
        try
        {
            var assembly = typeof(LuaNativeCalls).Assembly;
            if (!NativeLibrary.TryLoad(LibraryName, assembly, DllImportSearchPath.AssemblyDirectory, out IntPtr lib))
            {
                Missing = "lib" + LibraryName + " was not built";
                return;
            }
            // The interpreter the binding's own imports use.
            IntPtr lua = NativeLibrary.Load("lua54", assembly, null);
            string[] names =
            {
                "lua_settop", "lua_pushvalue", "lua_rotate", "lua_type", "lua_tointegerx", "lua_toboolean", "lua_rawget",
                "lua_pushnil", "lua_concat", "lua_error", "luaL_where", "luaL_checkstack",
            };
            var functions = new IntPtr[names.Length + 1];
            for (int i = 0; i < names.Length; i++) functions[i] = NativeLibrary.GetExport(lua, names[i]);
            functions[^1] = LuaStubs.RaisingDispatchPtr;
            var init = (delegate* unmanaged[Cdecl]<IntPtr*, int, int, int>)NativeLibrary.GetExport(lib, "duv_luacall_init");
            int answered;
            fixed (IntPtr* f = functions) answered = init(f, functions.Length, LuaApi.LUA_REGISTRYINDEX);
            if (answered != functions.Length)
            {
                Missing = $"lib{LibraryName} expects {answered} functions, not {functions.Length}";
                return;
            }
            IndexPtr = NativeLibrary.GetExport(lib, "duv_luaindex");
            CallPtr = NativeLibrary.GetExport(lib, "duv_luacall");
        }
        catch (Exception e)
        {
            CallPtr = IndexPtr = IntPtr.Zero;
            Missing = $"lib{LibraryName} could not be set up: {e.Message}";
        }
    }

    /// <summary>The upvalue of a C closure of <see cref="CallPtr"/>: the stub, and the fixed argument count
    /// (null: varargs) to which the C side pads or cuts the arguments.</summary>
    public static long Pack(int slot, int stubId, int? fixedArgs, bool dropFirst = false)
    {
        long packed = LuaStubs.Pack(slot, stubId);
        if (fixedArgs is int n)
        {
            if ((uint)n >= FixedMask) throw new ArgumentOutOfRangeException(nameof(fixedArgs));
            packed |= (long)(n + 1) << FixedShift;
        }
        if (dropFirst) packed |= DropFirst;
        return packed;
    }

    /// <summary>Pushes a C closure that calls stub <paramref name="stubId"/> and raises its errors at the caller.</summary>
    public static void PushCall(IntPtr L, int slot, int stubId, int? fixedArgs, bool dropFirst = false)
    {
        LuaApi.lua_pushinteger(L, Pack(slot, stubId, fixedArgs, dropFirst));
        LuaApi.lua_pushcclosure(L, CallPtr, 1);
    }
}
