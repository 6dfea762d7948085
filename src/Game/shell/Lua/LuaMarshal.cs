/*
 * Turns Lua stack slots into C# values and back, checking the kind of value on the way in. A read
 * leaves the stack as high as it found it, and a value of the wrong kind ends in a
 * LuaArgumentException carrying the argument position. The fixed-size integer reads share one
 * 64-bit read, while array elements, params and nullables go through LuaRead<T> and LuaPush<T>.
 * Objects, functions, tables and delegates also need the LuaRuntime, which holds the object
 * handles and registry references behind them. The class keeps no state of its own.
 */
using System.Runtime.CompilerServices;
using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Typed reads and pushes between the Lua stack and C# values. The compiled call stubs call these directly, one
/// per parameter, so nothing here reflects or boxes on the hot path (except where the C# type is object).
/// </summary>
public static unsafe class LuaMarshal
{
    // ---------------------------------------------------------------- reads

    public static bool ReadBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>
    /// Lua's own conversion rules apply: 3, 3.0 and the string "3" all give 3, while 3.5 and "x"
    /// clear ok and end in ThrowInteger. The value returned on failure is 0, so ok has to be tested
    /// to tell it from a real zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadInt64(IntPtr L, int idx)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0) ThrowInteger(L, idx);
        return v;
    }

    /// <summary>An integer that must lie in [<paramref name="min"/>, <paramref name="max"/>] to fit <paramref name="type"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long ReadInRange(IntPtr L, int idx, long min, long max, string type)
    {
        long v = ReadInt64(L, idx);
        // The check comes before the caller's narrowing cast, which would otherwise wrap silently:
        // 256 read as Byte would become 0. Both bounds are inclusive.
        if (v < min || v > max) ThrowRange(idx, type);
        return v;
    }

    public static int ReadInt32(IntPtr L, int idx) => (int)ReadInRange(L, idx, int.MinValue, int.MaxValue, "Int32");

    public static uint ReadUInt32(IntPtr L, int idx) => (uint)ReadInRange(L, idx, 0, uint.MaxValue, "UInt32");

    public static short ReadInt16(IntPtr L, int idx) => (short)ReadInRange(L, idx, short.MinValue, short.MaxValue, "Int16");

    public static ushort ReadUInt16(IntPtr L, int idx) => (ushort)ReadInRange(L, idx, 0, ushort.MaxValue, "UInt16");

    public static byte ReadByte(IntPtr L, int idx) => (byte)ReadInRange(L, idx, 0, byte.MaxValue, "Byte");

    public static sbyte ReadSByte(IntPtr L, int idx) => (sbyte)ReadInRange(L, idx, sbyte.MinValue, sbyte.MaxValue, "SByte");

    /// <summary>Lua integers are signed 64-bit; values past long.MaxValue come as negative integers.</summary>
    public static ulong ReadUInt64(IntPtr L, int idx) => unchecked((ulong)ReadInt64(L, idx));

    /// <summary>
    /// A string is tested first, so "7" gives the character '7' and not code 7; the number 55 gives
    /// '7' as well. PushChar sends the code, so a character that went out to Lua comes back through
    /// the number branch.
    /// </summary>
    public static char ReadChar(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string s = ToStringValue(L, idx) ?? "";
            // Length counts UTF-16 units, so the empty string and a character that needs a
            // surrogate pair are both refused.
            if (s.Length != 1) throw new LuaArgumentException(idx, "one-character string expected");
            return s[0];
        }
        return (char)ReadInRange(L, idx, 0, char.MaxValue, "Char");
    }

    /// <summary>
    /// Integers and numeric strings convert too, so "1.5" gives 1.5; anything else clears ok and
    /// throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(IntPtr L, int idx)
    {
        int ok;
        double v = lua_tonumberx(L, idx, &ok);
        if (ok == 0) ThrowType(L, idx, "number");
        return v;
    }

    /// <summary>
    /// There is no range check: a double too large for a float becomes infinity, and extra digits
    /// are rounded away.
    /// </summary>
    public static float ReadSingle(IntPtr L, int idx) => (float)ReadDouble(L, idx);

    /// <summary>
    /// Lua integers skip the detour through double, which holds whole numbers exactly only up to
    /// 2^53; decimal holds the full 64-bit range. Numeric strings are not Lua integers, so they
    /// take the double path. The cast from double throws OverflowException for NaN, infinities and
    /// magnitudes beyond decimal.
    /// </summary>
    public static decimal ReadDecimal(IntPtr L, int idx) =>
        lua_isinteger(L, idx) != 0 ? ReadInt64(L, idx) : (decimal)ReadDouble(L, idx);

    /// <summary>nil gives null; numbers are turned into their text like Lua does.</summary>
    public static string? ReadString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return ToStringValue(L, idx);
        // LUA_TNONE is -1 and LUA_TNIL is 0, so this one comparison covers both a missing argument
        // and an explicit nil.
        if (t <= LUA_TNIL) return null;
        ThrowType(L, idx, "string");
        // Never reached, since ThrowType always throws; the compiler cannot know that and wants a
        // return.
        return null;
    }

    /// <summary>A Lua string as bytes, binary-safe (embedded zeros kept); nil gives null.</summary>
    public static byte[]? ReadBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // ToArray copies the bytes out of Lua's memory, so the result outlives the string. Unlike
        // ReadString, a number is refused here.
        if (t == LUA_TSTRING) return ToBytesSpan(L, idx).ToArray();
        if (t <= LUA_TNIL) return null;
        ThrowType(L, idx, "string");
        return null;
    }

    /// <summary>
    /// The userdata must be one this binding made, its handle must still be in use, and the object
    /// must be a T or derive from it; otherwise the error names the C# types involved.
    /// </summary>
    public static T? ReadObject<T>(IntPtr L, LuaRuntime rt, int idx) where T : class
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && rt.TryGetObject(L, idx, out object? o) && o is T v) return v;
        ThrowType(L, rt, idx, typeof(T));
        return null;
    }

    /// <summary>A struct that has no table form travels as a boxed copy in userdata.</summary>
    public static T ReadBoxed<T>(IntPtr L, LuaRuntime rt, int idx) where T : struct
    {
        // Unboxing yields a copy, so changing the result leaves the userdata as it was;
        // LuaRuntime.ReplaceBoxed is what stores a changed struct back. Nil is an error here, as a
        // struct has no null.
        if (lua_type(L, idx) == LUA_TUSERDATA && rt.TryGetObject(L, idx, out object? o) && o is T v) return v;
        ThrowType(L, rt, idx, typeof(T));
        return default;
    }

    public static T? ReadNullable<T>(IntPtr L, LuaRuntime rt, int idx) where T : struct =>
        lua_type(L, idx) <= LUA_TNIL ? null : LuaRead<T>.Read(L, rt, idx);

    /// <summary>Enums come as their number, or as the name of one of their values.</summary>
    public static long ReadEnumValue(IntPtr L, int idx, Type enumType)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string name = ToStringValue(L, idx) ?? "";
            // The false makes names case-sensitive. Enum.TryParse also takes numeric text such as
            // "3" and comma-separated names.
            if (Enum.TryParse(enumType, name, false, out object? parsed))
                return Convert.ToInt64(parsed, System.Globalization.CultureInfo.InvariantCulture);
            throw new LuaArgumentException(idx, $"'{name}' is no value of {enumType.Name}");
        }
        int ok;
        // The number is not compared with the defined values, so combined flags pass through;
        // turning the long into the enum is left to the caller.
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0) ThrowType(L, idx, enumType.Name);
        return v;
    }

    /// <summary>
    /// Picks the C# type from the Lua type alone. Kinds without a case, such as coroutines, give
    /// null.
    /// </summary>
    public static object? ReadAny(IntPtr L, LuaRuntime rt, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                // Integer and float subtypes stay apart: 3 becomes a boxed long and 3.0 a boxed
                // double. Two returns are needed, because a conditional expression would widen the
                // long to double.
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return ToStringValue(L, idx);
            case LUA_TUSERDATA:
                if (rt.TryGetObject(L, idx, out object? o)) return o;
                // Userdata that this binding did not make, or whose handle is released, is passed
                // on as its raw address.
                return lua_touserdata(L, idx);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            case LUA_TTABLE:
                // Tables that stand for a C# value type are tried first; any other table becomes a
                // ScriptTable handle on it.
                if (LuaValueTypes.TryReadAny(L, rt, idx, out object? value)) return value;
                return new ScriptTable(rt, L, idx);
            case LUA_TFUNCTION: return rt.NewFunction(L, idx);
            default: return null;
        }
    }

    /// <summary>A class table stands for its C# type (<c>go:AddComponent(UIText)</c>); a Type object is taken as it is.</summary>
    public static Type? ReadType(IntPtr L, LuaRuntime rt, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        // Class tables are recognised by their address in the runtime's map, so only tables built
        // by PushClassTable match.
        if (rt.TryGetClassType(L, idx, out Type type)) return type;
        if (t == LUA_TUSERDATA && rt.TryGetObject(L, idx, out object? o) && o is Type v) return v;
        ThrowType(L, idx, "class");
        return null;
    }

    public static ScriptFunction? ReadFunction(IntPtr L, LuaRuntime rt, int idx)
    {
        int t = lua_type(L, idx);
        // Each read makes a fresh handle with its own registry reference, so two reads of one
        // function give two ScriptFunction objects. ReadDelegate instead reuses the holder.
        if (t == LUA_TFUNCTION) return rt.NewFunction(L, idx);
        if (t <= LUA_TNIL) return null;
        ThrowType(L, idx, "function");
        return null;
    }

    public static ScriptTable? ReadTable(IntPtr L, LuaRuntime rt, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE) return new ScriptTable(rt, L, idx);
        if (t <= LUA_TNIL) return null;
        ThrowType(L, idx, "table");
        return null;
    }

    public static TDelegate? ReadDelegate<TDelegate>(IntPtr L, LuaRuntime rt, int idx) where TDelegate : Delegate
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TFUNCTION) return (TDelegate)rt.DelegateFor(L, idx, typeof(TDelegate));
        // Takes back a C# delegate that PushDelegate sent out as a plain object, provided its type
        // fits.
        if (t == LUA_TUSERDATA && rt.TryGetObject(L, idx, out object? o) && o is TDelegate d) return d;
        ThrowType(L, idx, "function");
        return null;
    }

    /// <summary>A Lua sequence (1..#t) as an array; nil gives null.</summary>
    public static T[]? ReadArray<T>(IntPtr L, LuaRuntime rt, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE)
        {
            // An array held as userdata is returned itself, not copied, so writes to it are seen
            // by everyone holding it.
            if (t == LUA_TUSERDATA && rt.TryGetObject(L, idx, out object? o) && o is T[] arr) return arr;
            ThrowType(L, idx, "table");
        }
        // Must be made absolute before anything is pushed: with idx -1, the first lua_rawgeti
        // would make -1 mean the element instead of the table.
        idx = lua_absindex(L, idx);
        // The raw length ignores __len. With holes in the table Lua may answer any border, so
        // elements after a nil can be left out. The checked cast throws rather than wraps past
        // int.MaxValue.
        int n = checked((int)lua_rawlen(L, idx));
        var result = new T[n];
        lua_checkstack(L, 2);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            // The element is read at -1, which would mean nothing to the script, so the error is
            // thrown again with the table's position: a bad second element in argument 3 reads
            // "bad argument #3 (element 2: ...)". The finally pops the element on success and on
            // failure, keeping the stack level.
            try { result[i] = LuaRead<T>.Read(L, rt, -1); }
            catch (LuaArgumentException e) { throw new LuaArgumentException(idx, $"element {i + 1}: {e.Detail}"); }
            finally { lua_settop(L, -2); }
        }
        return result;
    }

    /// <summary>The arguments from <paramref name="first"/> to the top as the trailing params array.</summary>
    public static T[] ReadParams<T>(IntPtr L, LuaRuntime rt, int first)
    {
        int top = lua_gettop(L);
        if (top < first) return Array.Empty<T>();
        // With first 3 and top 5 this makes three elements, from slots 3, 4 and 5. Explicit nils
        // count towards the top, so they keep their place.
        var result = new T[top - first + 1];
        for (int i = first; i <= top; i++) result[i - first] = LuaRead<T>.Read(L, rt, i);
        return result;
    }

    /// <summary>
    /// The receiver is always slot 1. Unlike ReadObject, nil is refused, and the error carries
    /// argument 0 to set it apart from the ordinary arguments.
    /// </summary>
    public static T ReadSelf<T>(IntPtr L, LuaRuntime rt) where T : class
    {
        if (lua_type(L, 1) == LUA_TUSERDATA && rt.TryGetObject(L, 1, out object? o) && o is T v) return v;
        throw new LuaArgumentException(0, $"{typeof(T).Name} expected, got {Describe(L, rt, 1)}");
    }

    public static T ReadSelfValue<T>(IntPtr L, LuaRuntime rt) where T : struct
    {
        if (lua_type(L, 1) == LUA_TUSERDATA && rt.TryGetObject(L, 1, out object? o) && o is T v) return v;
        // The table form is accepted only for types registered with LuaValueTypes. Either way the
        // result is a copy, so a method that changes it must have the change written back.
        if (lua_type(L, 1) == LUA_TTABLE && LuaValueTypes.Has(typeof(T))) return LuaRead<T>.Read(L, rt, 1);
        throw new LuaArgumentException(0, $"{typeof(T).Name} expected, got {Describe(L, rt, 1)}");
    }

    public static bool IsNoneOrNil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    // ---------------------------------------------------------------- pushes

    public static void PushBoolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void PushInt64(IntPtr L, long v) => lua_pushinteger(L, v);
    /// <summary>
    /// Keeps the bits, so ulong.MaxValue arrives as -1 and ReadUInt64 restores it.
    /// </summary>
    public static void PushUInt64(IntPtr L, ulong v) => lua_pushinteger(L, unchecked((long)v));
    public static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);
    /// <summary>
    /// Arrives as a Lua float, so digits beyond double precision are lost.
    /// </summary>
    public static void PushDecimal(IntPtr L, decimal v) => lua_pushnumber(L, (double)v);
    public static void PushChar(IntPtr L, char v) => lua_pushinteger(L, v);
    public static void PushString(IntPtr L, string? v) => LuaApi.PushString(L, v);

    public static void PushBytes(IntPtr L, byte[]? v)
    {
        if (v is null) lua_pushnil(L);
        else LuaApi.PushBytes(L, v);
    }

    /// <summary>
    /// Skips PushAny's conversions: a string passed here would become userdata, not a Lua string.
    /// </summary>
    public static void PushObject(IntPtr L, LuaRuntime rt, object? v) => rt.PushObject(L, v);

    public static void PushFunction(IntPtr L, LuaRuntime rt, ScriptFunction? f)
    {
        if (f is null) lua_pushnil(L);
        else f.Push(L, rt);
    }

    public static void PushTable(IntPtr L, LuaRuntime rt, ScriptTable? t)
    {
        if (t is null) lua_pushnil(L);
        else t.Push(L, rt);
    }

    /// <summary>A delegate made from a Lua function goes back as that function; any other as an object.</summary>
    public static void PushDelegate(IntPtr L, LuaRuntime rt, Delegate? d)
    {
        if (d is null) { lua_pushnil(L); return; }
        // The function goes back only to its own runtime and while it is alive, because its
        // registry reference means nothing in another Lua state or after release.
        if (d.Target is LuaDelegateClosure c && c.Function.Runtime == rt && c.Function.IsAlive) { c.Function.Push(L, rt); return; }
        rt.PushObject(L, d);
    }

    public static void PushNullable<T>(IntPtr L, LuaRuntime rt, T? v) where T : struct
    {
        if (v.HasValue) LuaPush<T>.Push(L, rt, v.GetValueOrDefault());
        else lua_pushnil(L);
    }

    /// <summary>Arrays (other than byte arrays) become Lua sequences starting at 1.</summary>
    public static void PushArray<T>(IntPtr L, LuaRuntime rt, T[]? arr)
    {
        if (arr is null) { lua_pushnil(L); return; }
        // Room for the table, the element and one slot for the element's push to work with.
        lua_checkstack(L, 3);
        lua_createtable(L, arr.Length, 0);
        var push = LuaPush<T>.Push;
        for (int i = 0; i < arr.Length; i++)
        {
            push(L, rt, arr[i]);
            // Pops the value, leaving the table on top for the next round. A null element stores
            // nil and leaves a hole, so # on the Lua side may then stop short.
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Pushes by the value's run-time type (for parameters and results typed object).</summary>
    public static void PushAny(IntPtr L, LuaRuntime rt, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaApi.PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            // Widened to double as it is, so 0.1f shows up in Lua as about 0.100000001.
            case float f: lua_pushnumber(L, f); return;
            case uint u: lua_pushinteger(L, u); return;
            case short sh: lua_pushinteger(L, sh); return;
            case ushort us: lua_pushinteger(L, us); return;
            case byte by: lua_pushinteger(L, by); return;
            case sbyte sb: lua_pushinteger(L, sb); return;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            // Bytes travel as one binary string; other arrays fall through to the end instead of
            // becoming sequences as in PushArray.
            case byte[] bytes: LuaApi.PushBytes(L, bytes); return;
            // Sends the underlying number, which ReadEnumValue accepts. A boxed enum does not
            // match the integer cases above, so it needs its own.
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ScriptFunction fn: fn.Push(L, rt); return;
            case ScriptTable t: t.Push(L, rt); return;
            case Delegate del: PushDelegate(L, rt, del); return;
        }
        // Value types with a table form must be tried before the fallback, which wraps the object
        // in userdata.
        if (LuaValueTypes.TryPushAny(L, rt, v)) return;
        rt.PushObject(L, v);
    }

    // ---------------------------------------------------------------- errors

    internal static string Describe(IntPtr L, LuaRuntime rt, int idx)
    {
        int t = lua_type(L, idx);
        // Names the C# class of a wrapped object, where the plain Lua type would only say that it
        // is userdata.
        if (t == LUA_TUSERDATA && rt.TryGetObject(L, idx, out object? o)) return o?.GetType().Name ?? "nil";
        return TypeName(t);
    }

    internal static void ThrowType(IntPtr L, int idx, string expected) =>
        throw new LuaArgumentException(idx, $"{expected} expected, got {TypeName(lua_type(L, idx))}");

    internal static void ThrowType(IntPtr L, LuaRuntime rt, int idx, Type expected) =>
        throw new LuaArgumentException(idx, $"{LuaBinder.NameOf(expected)} expected, got {Describe(L, rt, idx)}");

    private static void ThrowInteger(IntPtr L, int idx)
    {
        // Separates a number that is no whole 64-bit integer, such as 3.5, from a value that is no
        // number at all.
        if (lua_type(L, idx) == LUA_TNUMBER) throw new LuaArgumentException(idx, "number has no integer representation");
        ThrowType(L, idx, "number");
    }

    private static void ThrowRange(int idx, string type) =>
        throw new LuaArgumentException(idx, $"number out of range for {type}");
}
