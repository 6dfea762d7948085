using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// A numeric array shared with a script table: the host reads and writes the table's cells 1..n by index,
/// without copying the table. Scripts make one with <see cref="LuaArrAccessAPI.CreateLuaShareAccess"/> and pin
/// their table to it with the global pin function:
/// <code>
/// local grid = { 0, 0, 0, 0 }
/// local acc = LuaArrAccessAPI.CreateLuaShareAccess()
/// txj_fixl_yqw_xhjh(grid, acc)
/// </code>
/// This base answers nothing: invalid, capacity 0, every value 0; writes, pinning and collection do nothing.
/// </summary>
public class LuaArrAccess
{
    public override string ToString() => "LuaArrAccess Unknown Type";

    /// <summary>Pins the table (the pin function calls this); the accessor owns the handle from then on, and this
    /// base, which keeps nothing, releases it at once.</summary>
    public virtual void OnPin(ScriptTable table) => table?.Dispose();

    /// <summary>Forgets the pinned table.</summary>
    public virtual void OnGC() { }

    public virtual void AutoDetectArch() { }

    public virtual bool IsValid() => false;

    public virtual int GetArrayCapacity() => 0;

    public virtual int GetInt(int index) => 0;

    public virtual void SetInt(int index, int value) { }

    public virtual double GetDouble(int index) => 0;

    public virtual void SetDouble(int index, double value) { }
}

/// <summary>
/// The shared array of a 64-bit process. It holds a registry reference to the pinned table and reaches the cells
/// through the Lua C API (raw reads and writes, no metamethods), so it never depends on the interpreter's
/// internal table layout and the table cannot be collected while it is pinned. The capacity is the table's
/// length (its border, without metamethods) at the time of the access. Nothing here allocates.
/// </summary>
public unsafe class LuaArrAccess64 : LuaArrAccess
{
    private ScriptTable? _table;

    public override string ToString() => IsValid() ? "LuaArrAccess64 (" + GetArrayCapacity() + " cells)" : "LuaArrAccess64 (not pinned)";

    public override void OnPin(ScriptTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (ReferenceEquals(_table, table)) return;
        _table?.Dispose();
        _table = table;
    }

    public override void OnGC()
    {
        _table?.Dispose();
        _table = null;
    }

    /// <summary>True while a table of a live runtime is pinned.</summary>
    public override bool IsValid() => _table is { IsAlive: true };

    public override int GetArrayCapacity()
    {
        if (!Begin(out IntPtr L, out int top)) return 0;
        long n = lua_rawlen(L, -1);
        lua_settop(L, top);
        return n > int.MaxValue ? int.MaxValue : (int)n;
    }

    public override int GetInt(int index)
    {
        if (!Cell(index, out IntPtr L, out int top)) return 0;
        int v;
        if (lua_isinteger(L, -1) != 0) v = unchecked((int)lua_tointegerx(L, -1, null));
        else v = TruncateToInt(ReadNumber(L));
        lua_settop(L, top);
        return v;
    }

    public override double GetDouble(int index)
    {
        if (!Cell(index, out IntPtr L, out int top)) return 0;
        double v = lua_isinteger(L, -1) != 0 ? lua_tointegerx(L, -1, null) : ReadNumber(L);
        lua_settop(L, top);
        return v;
    }

    public override void SetInt(int index, int value)
    {
        if (!Cell(index, out IntPtr L, out int top)) return;
        lua_settop(L, -2);
        lua_pushinteger(L, value);
        lua_rawseti(L, -2, index);
        lua_settop(L, top);
    }

    public override void SetDouble(int index, double value)
    {
        if (!Cell(index, out IntPtr L, out int top)) return;
        lua_settop(L, -2);
        lua_pushnumber(L, value);
        lua_rawseti(L, -2, index);
        lua_settop(L, top);
    }

    /// <summary>Pushes the pinned table; false (nothing pushed) when none is pinned.</summary>
    private bool Begin(out IntPtr L, out int top)
    {
        var t = _table;
        if (t is null || !t.IsAlive)
        {
            L = IntPtr.Zero;
            top = 0;
            return false;
        }
        L = t.Runtime.MainState;
        top = lua_gettop(L);
        lua_checkstack(L, 3);
        t.Push(L, t.Runtime);
        return true;
    }

    /// <summary>Pushes the table and cell <paramref name="index"/>; false when unpinned; throws on a bad index.</summary>
    private bool Cell(int index, out IntPtr L, out int top)
    {
        if (!Begin(out L, out top)) return false;
        long n = lua_rawlen(L, -1);
        if (index < 1 || index > n)
        {
            lua_settop(L, top);
            LuaAdapterException.ThrowIfNeeded(false, index, n);
        }
        lua_rawgeti(L, -1, index);
        return true;
    }

    /// <summary>A cell that holds no number reads as 0.</summary>
    private static double ReadNumber(IntPtr L)
    {
        int ok;
        double d = lua_tonumberx(L, -1, &ok);
        return ok != 0 && lua_type(L, -1) == LUA_TNUMBER ? d : 0;
    }

    /// <summary>Toward zero; NaN and values outside the 32-bit range give the smallest 32-bit integer.</summary>
    internal static int TruncateToInt(double d) =>
        d >= -2147483648.0 && d < 2147483648.0 ? (int)d : int.MinValue;
}

/// <summary>The shared array of a 32-bit process (the same C API access).</summary>
public sealed class LuaArrAccess32 : LuaArrAccess64
{
    public override string ToString() => IsValid() ? "LuaArrAccess32 (" + GetArrayCapacity() + " cells)" : "LuaArrAccess32 (not pinned)";
}

/// <summary>
/// A bad index into a shared array. It reaches a calling script as exactly its message ("index error 0 4").
/// </summary>
public sealed class LuaAdapterException : LuaException
{
    public LuaAdapterException(string message) : base(message) { }

    public static string GenMessage(bool isNull, long index, long arrSize) =>
        isNull ? "ptr is null" : string.Format(System.Globalization.CultureInfo.InvariantCulture, "index error {0} {1}", index, arrSize);

    /// <summary>Raises the index error unless the table is null, in which case it returns quietly.</summary>
    public static void ThrowIfNeeded(bool isNull, long index, long arrSize)
    {
        if (isNull) return;
        throw new LuaAdapterException(GenMessage(false, index, arrSize));
    }
}

/// <summary>The pin function and the accessor factory of the shared arrays.</summary>
public static class LuaArrAccessAPI
{
    /// <summary>The script global that pins a table to an accessor: <c>txj_fixl_yqw_xhjh(table, accessor)</c>.</summary>
    public const string PinFunctionName = "txj_fixl_yqw_xhjh";

    /// <summary>Installs the pin function as a global of the runtime.</summary>
    /// <exception cref="InvalidOperationException">The global could not be set.</exception>
    public static void RegisterPinFunc(LuaRuntime env)
    {
        ArgumentNullException.ThrowIfNull(env);
        IntPtr L = env.MainState;
        int top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 3);
            PushGlobals(L);
            PushLiteral(L, "txj_fixl_yqw_xhjh"u8);
            env.PushFunction(L, Pin, PinFunctionName);
            lua_rawset(L, -3);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("setting the global " + PinFunctionName + " failed: " + e.Message, e);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A new accessor of the process's pointer width.</summary>
    public static LuaArrAccess CreateLuaShareAccess() => IntPtr.Size == 8 ? new LuaArrAccess64() : new LuaArrAccess32();

    // (table, accessor): pins when the first argument is a table and the second an accessor; no results.
    private static int Pin(IntPtr L, LuaRuntime rt)
    {
        if (lua_type(L, 1) != LUA_TTABLE || lua_topointer(L, 1) == IntPtr.Zero) return 0;
        if (!rt.TryGetObject(L, 2, out object? o) || o is not LuaArrAccess access) return 0;
        access.OnPin(new ScriptTable(rt, L, 1));
        return 0;
    }
}
