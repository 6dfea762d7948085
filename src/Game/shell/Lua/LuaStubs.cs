using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// A C function written in C#: works on the Lua stack of <paramref name="L"/> (the calling thread, which may be a
/// coroutine) and returns the number of results it pushed. To fail, it throws; the dispatcher turns the exception
/// into a Lua error raised after the C# frame has returned (by the C library, <see cref="LuaNativeCalls"/>, or by
/// the calling Lua wrapper where that library is missing), never by a longjmp through managed code.
/// </summary>
public delegate int LuaCFunction(IntPtr L, LuaRuntime runtime);

/// <summary>
/// Process-wide table of C# C functions. Every function Lua sees from C# is one closure of the same unmanaged entry
/// point, whose only upvalue packs (runtime slot, stub id); so a call costs one upvalue read and two array loads
/// before the typed stub runs.
/// </summary>
internal static unsafe class LuaStubs
{
    private static readonly object Gate = new();
    private static LuaCFunction?[] s_stubs = new LuaCFunction?[1024];
    private static string[] s_names = new string[1024];
    private static int[] s_argOffsets = new int[1024];
    private static int s_count;
    private static readonly Stack<int> s_free = new();

    private static LuaRuntime?[] s_runtimes = new LuaRuntime?[16];
    private static readonly Stack<int> s_freeSlots = new();
    private static int s_slotCount = 1; // slot 0 stays empty so a zero upvalue never resolves

    public static readonly IntPtr DispatchPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    public static int Add(LuaCFunction fn, string name, int argOffset = 0)
    {
        lock (Gate)
        {
            int id;
            if (s_free.Count > 0) id = s_free.Pop();
            else
            {
                id = s_count++;
                if (id >= s_stubs.Length)
                {
                    var stubs = new LuaCFunction?[s_stubs.Length * 2];
                    var names = new string[s_stubs.Length * 2];
                    var offsets = new int[s_stubs.Length * 2];
                    Array.Copy(s_stubs, stubs, s_stubs.Length);
                    Array.Copy(s_names, names, s_names.Length);
                    Array.Copy(s_argOffsets, offsets, s_argOffsets.Length);
                    s_names = names;
                    s_argOffsets = offsets;
                    Volatile.Write(ref s_stubs, stubs);
                }
            }
            s_names[id] = name;
            s_argOffsets[id] = argOffset;
            s_stubs[id] = fn;
            return id;
        }
    }

    /// <summary>
    /// Adds a stub that is built the first time Lua calls it (on the calling thread, the script's), then replaces
    /// itself, so exposing a type costs nothing for the members no script touches.
    /// </summary>
    public static int AddLazy(Func<LuaCFunction> build, string name, int argOffset = 0)
    {
        var lazy = new LazyStub(build);
        int id = Add(lazy.Run, name, argOffset);
        lazy.Id = id;
        return id;
    }

    private sealed class LazyStub(Func<LuaCFunction> build)
    {
        public int Id = -1;

        public int Run(IntPtr L, LuaRuntime rt)
        {
            // A failed build throws into the dispatcher (a Lua error) and is tried again on the next call.
            LuaCFunction fn = build();
            lock (Gate)
            {
                // Released (and maybe reused) meanwhile: run what was built, keep the slot as it is.
                var current = s_stubs[Id];
                if (current is not null && current.Target == this) s_stubs[Id] = fn;
            }
            return fn(L, rt);
        }
    }

    public static void Remove(int id)
    {
        lock (Gate)
        {
            if (id < 0 || id >= s_count || s_stubs[id] is null) return;
            s_stubs[id] = null;
            s_names[id] = "";
            s_free.Push(id);
        }
    }

    /// <summary>The function in slot <paramref name="id"/> now (a lazy stub until its first call).</summary>
    public static LuaCFunction? StubAt(int id)
    {
        var stubs = s_stubs;
        return (uint)id < (uint)stubs.Length ? stubs[id] : null;
    }

    /// <summary>How many leading stack slots (self) come before argument #1 in error messages.</summary>
    public static int ArgOffsetOf(int id)
    {
        var offsets = s_argOffsets;
        return id >= 0 && id < offsets.Length ? offsets[id] : 0;
    }

    public static string NameOf(int id)
    {
        var names = s_names;
        return id >= 0 && id < names.Length ? names[id] ?? "?" : "?";
    }

    public static int AddRuntime(LuaRuntime rt)
    {
        lock (Gate)
        {
            int slot;
            if (s_freeSlots.Count > 0) slot = s_freeSlots.Pop();
            else
            {
                slot = s_slotCount++;
                // A closure packs the slot into 16 bits.
                if (slot > ushort.MaxValue) { s_slotCount--; throw new InvalidOperationException("too many Lua runtimes at once"); }
                if (slot >= s_runtimes.Length)
                {
                    var grown = new LuaRuntime?[s_runtimes.Length * 2];
                    Array.Copy(s_runtimes, grown, s_runtimes.Length);
                    Volatile.Write(ref s_runtimes, grown);
                }
            }
            s_runtimes[slot] = rt;
            return slot;
        }
    }

    public static void RemoveRuntime(int slot)
    {
        lock (Gate)
        {
            if (slot <= 0 || slot >= s_runtimes.Length || s_runtimes[slot] is null) return;
            s_runtimes[slot] = null;
            s_freeSlots.Push(slot);
        }
    }

    /// <summary>(runtime slot, stub id) as one integer: bits 0-31 the id, 32-47 the slot.</summary>
    public static long Pack(int slot, int id) => ((long)(ushort)slot << 32) | (uint)id;

    /// <summary>Pushes the C closure that runs stub <paramref name="id"/> for runtime <paramref name="slot"/>. It never
    /// raises: a failure comes back as (sentinel, message) for a Lua wrapper to raise.</summary>
    public static void PushClosure(IntPtr L, int slot, int id)
    {
        LuaApi.lua_pushinteger(L, Pack(slot, id));
        LuaApi.lua_pushcclosure(L, DispatchPtr, 1);
    }

    /// <summary>The entry the C library calls with the packed stub; a failure answers -1 with the error on top.</summary>
    public static readonly IntPtr RaisingDispatchPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, long, int>)&DispatchRaising;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L) => Run(L, LuaApi.lua_tointegerx(L, LuaApi.LUA_REGISTRYINDEX - 1, null), raising: false);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DispatchRaising(IntPtr L, long packed) => Run(L, packed, raising: true);

    private static int Run(IntPtr L, long packed, bool raising)
    {
        int slot = (int)((packed >> 32) & 0xFFFF);
        int id = (int)(uint)packed;
        var runtimes = s_runtimes;
        var stubs = s_stubs;
        LuaRuntime? rt = (uint)slot < (uint)runtimes.Length ? runtimes[slot] : null;
        LuaCFunction? stub = (uint)id < (uint)stubs.Length ? stubs[id] : null;
        int n;
        if (rt is null || stub is null) n = LuaRuntime.PushFailure(L, "call into a closed Lua runtime or a released function");
        else
        {
            s_inFlight++;
            try
            {
                return stub(L, rt);
            }
            catch (Exception e)
            {
                n = rt.PushManagedError(L, id, e);
            }
            finally
            {
                s_inFlight--;
            }
        }
        // (sentinel, error): the wrapper raises it, or the C side does, with the error on top.
        return raising ? -1 : n;
    }

    [ThreadStatic] private static int s_inFlight;

    /// <summary>C# functions entered from Lua on this thread that have not returned. Outside any call it is 0; more
    /// means a Lua error jumped over a C# frame (a raising C API call made directly in a C# function).</summary>
    internal static int InFlight => s_inFlight;
}
