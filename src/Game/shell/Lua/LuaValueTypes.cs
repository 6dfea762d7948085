/*
 * Converts vectors, quaternions and colours between C# structs and Lua tables. A push goes through
 * Begin, Field and End and leaves one table on the stack, tagged with the metatable of its kind. A
 * read goes through Table, which tells a table from a boxed userdata, and then Get or Boxed.
 * Methods maps a type to its push and read methods for callers that work by reflection, while
 * TryPushAny and TryReadAny serve values whose type is known only at run time.
 */
using System.Numerics;
using System.Reflection;
using static Duvenor.Runtime.Shell.LuaApi;
using RColor = Raylib_cs.Color;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Value types that cross by value as Lua tables with named fields (x, y, z, w; colours r, g, b, a from 0 to 1)
/// carrying the metatable of their Lua class, so scripts build and combine them without calling into C#.
/// </summary>
public static unsafe class LuaValueTypes
{
    /// <summary>
    /// Kinds are the indexes given to rt.ValueMetatable, and TryReadAny walks them from 0 to Count
    /// - 1, so they must stay contiguous and Count must grow with them.
    /// </summary>
    internal const int V2 = 0, V3 = 1, V4 = 2, Quat = 3, Col = 4, Count = 5;

    private static readonly Dictionary<Type, (MethodInfo Push, MethodInfo Read)> Methods = new()
    {
        [typeof(Vector2)] = (M(nameof(PushVector2)), M(nameof(ReadVector2))),
        [typeof(Vector3)] = (M(nameof(PushVector3)), M(nameof(ReadVector3))),
        [typeof(Vector4)] = (M(nameof(PushVector4)), M(nameof(ReadVector4))),
        [typeof(Quaternion)] = (M(nameof(PushQuaternion)), M(nameof(ReadQuaternion))),
        [typeof(RColor)] = (M(nameof(PushColor)), M(nameof(ReadColor))),
    };

    /// <summary>
    /// Looks up by name alone, so the push and read methods must stay public and must not be
    /// overloaded; an overload would make GetMethod throw while the class initialises.
    /// </summary>
    private static MethodInfo M(string name) => typeof(LuaValueTypes).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    internal static bool Has(Type t) => Methods.ContainsKey(t);
    internal static MethodInfo? ReadMethod(Type t) => Methods.TryGetValue(t, out var m) ? m.Read : null;
    internal static MethodInfo? PushMethod(Type t) => Methods.TryGetValue(t, out var m) ? m.Push : null;

    // ---------------------------------------------------------------- pushes

    private static void Begin(IntPtr L, int fields)
    {
        // Covers the table plus a key and a value on top of it, with one slot to spare.
        lua_checkstack(L, 4);
        lua_createtable(L, 0, fields);
    }

    private static void Field(IntPtr L, ReadOnlySpan<byte> key, double v)
    {
        PushLiteral(L, key);
        lua_pushnumber(L, v);
        // The key sits at -2 and the value at -1, which puts the table at -3. The call pops both,
        // so the table is on top again for the next field.
        lua_rawset(L, -3);
    }

    private static void End(IntPtr L, LuaRuntime rt, int kind)
    {
        // The metatable comes from the registry and lua_setmetatable pops it, leaving the finished
        // table on top.
        lua_rawgeti(L, LUA_REGISTRYINDEX, rt.ValueMetatable(kind));
        lua_setmetatable(L, -2);
    }

    public static void PushVector2(IntPtr L, LuaRuntime rt, Vector2 v)
    {
        Begin(L, 2);
        Field(L, "x"u8, v.X);
        Field(L, "y"u8, v.Y);
        End(L, rt, V2);
    }

    public static void PushVector3(IntPtr L, LuaRuntime rt, Vector3 v)
    {
        Begin(L, 3);
        Field(L, "x"u8, v.X);
        Field(L, "y"u8, v.Y);
        Field(L, "z"u8, v.Z);
        End(L, rt, V3);
    }

    public static void PushVector4(IntPtr L, LuaRuntime rt, Vector4 v)
    {
        Begin(L, 4);
        Field(L, "x"u8, v.X);
        Field(L, "y"u8, v.Y);
        Field(L, "z"u8, v.Z);
        Field(L, "w"u8, v.W);
        End(L, rt, V4);
    }

    public static void PushQuaternion(IntPtr L, LuaRuntime rt, Quaternion q)
    {
        Begin(L, 4);
        Field(L, "x"u8, q.X);
        Field(L, "y"u8, q.Y);
        Field(L, "z"u8, q.Z);
        Field(L, "w"u8, q.W);
        End(L, rt, Quat);
    }

    public static void PushColor(IntPtr L, LuaRuntime rt, RColor c)
    {
        Begin(L, 4);
        // Bytes become fractions: 255 gives 1 and 51 gives 0.2. ToByte reverses this on the way
        // back.
        Field(L, "r"u8, c.R / 255.0);
        Field(L, "g"u8, c.G / 255.0);
        Field(L, "b"u8, c.B / 255.0);
        Field(L, "a"u8, c.A / 255.0);
        End(L, rt, Col);
    }

    // ---------------------------------------------------------------- reads

    private static int Table(IntPtr L, LuaRuntime rt, int idx, string name)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TTABLE)
        {
            // The sign is the signal: a negative result sends the caller to Boxed. This works only
            // for a positive idx, so callers must pass an absolute index.
            if (t == LUA_TUSERDATA && rt.TryGetObject(L, idx, out _)) return -idx; // boxed copy, see Boxed
            LuaMarshal.ThrowType(L, idx, name);
        }
        lua_checkstack(L, 2);
        return lua_absindex(L, idx);
    }

    private static float Get(IntPtr L, int table, ReadOnlySpan<byte> key, float missing)
    {
        // Pushing the key shifts relative indexes, so table must be absolute. The raw read ignores
        // metatables.
        PushLiteral(L, key);
        lua_rawget(L, table);
        int ok;
        double v = lua_tonumberx(L, -1, &ok);
        int t = lua_type(L, -1);
        lua_settop(L, -2);
        // Lua also converts numeric strings, so "1.5" is accepted as 1.5. An absent field gives
        // the fallback; any other value is an error that names the field.
        if (ok != 0) return (float)v;
        if (t <= LUA_TNIL) return missing;
        throw new LuaArgumentException(table, $"field '{System.Text.Encoding.ASCII.GetString(key)}' is not a number");
    }

    private static T Boxed<T>(IntPtr L, LuaRuntime rt, int idx, string name) where T : struct
    {
        // Table has checked only that the userdata holds some object; the type itself is tested
        // here.
        if (rt.TryGetObject(L, idx, out object? o) && o is T v) return v;
        LuaMarshal.ThrowType(L, idx, name);
        return default;
    }

    public static Vector2 ReadVector2(IntPtr L, LuaRuntime rt, int idx)
    {
        int t = Table(L, rt, idx, "Vector2");
        if (t < 0) return Boxed<Vector2>(L, rt, idx, "Vector2");
        return new Vector2(Get(L, t, "x"u8, 0), Get(L, t, "y"u8, 0));
    }

    public static Vector3 ReadVector3(IntPtr L, LuaRuntime rt, int idx)
    {
        int t = Table(L, rt, idx, "Vector3");
        if (t < 0) return Boxed<Vector3>(L, rt, idx, "Vector3");
        return new Vector3(Get(L, t, "x"u8, 0), Get(L, t, "y"u8, 0), Get(L, t, "z"u8, 0));
    }

    public static Vector4 ReadVector4(IntPtr L, LuaRuntime rt, int idx)
    {
        int t = Table(L, rt, idx, "Vector4");
        if (t < 0) return Boxed<Vector4>(L, rt, idx, "Vector4");
        return new Vector4(Get(L, t, "x"u8, 0), Get(L, t, "y"u8, 0), Get(L, t, "z"u8, 0), Get(L, t, "w"u8, 0));
    }

    public static Quaternion ReadQuaternion(IntPtr L, LuaRuntime rt, int idx)
    {
        int t = Table(L, rt, idx, "Quaternion");
        if (t < 0) return Boxed<Quaternion>(L, rt, idx, "Quaternion");
        // A missing w counts as 1, so an empty table reads as the identity rotation. ReadVector4
        // uses 0 there.
        return new Quaternion(Get(L, t, "x"u8, 0), Get(L, t, "y"u8, 0), Get(L, t, "z"u8, 0), Get(L, t, "w"u8, 1));
    }

    public static RColor ReadColor(IntPtr L, LuaRuntime rt, int idx)
    {
        int t = Table(L, rt, idx, "Color");
        if (t < 0) return Boxed<RColor>(L, rt, idx, "Color");
        // Alpha defaults to 1, so a colour given as r, g and b alone is opaque.
        return new RColor(ToByte(Get(L, t, "r"u8, 0)), ToByte(Get(L, t, "g"u8, 0)), ToByte(Get(L, t, "b"u8, 0)), ToByte(Get(L, t, "a"u8, 1)));
    }

    /// <summary>
    /// Out-of-range input is clamped: 1.2 gives 306 and ends as 255, and -0.1 ends as 0. A half
    /// rounds to the even neighbour, so 0.5 gives 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    // ---------------------------------------------------------------- untyped

    internal static bool Matches(IntPtr L, LuaRuntime rt, int idx, Type t)
    {
        int lt = lua_type(L, idx);
        // Any table passes, whatever its fields or metatable, so this cannot tell a Vector2 from a
        // Color.
        if (lt == LUA_TTABLE) return true;
        return lt == LUA_TUSERDATA && rt.TryGetObject(L, idx, out object? o) && t.IsInstanceOfType(o);
    }

    /// <summary>
    /// Returns false with the Lua stack untouched when v is none of the five types.
    /// </summary>
    internal static bool TryPushAny(IntPtr L, LuaRuntime rt, object v)
    {
        switch (v)
        {
            case Vector2 a: PushVector2(L, rt, a); return true;
            case Vector3 b: PushVector3(L, rt, b); return true;
            case Vector4 c: PushVector4(L, rt, c); return true;
            case Quaternion q: PushQuaternion(L, rt, q); return true;
            case RColor col: PushColor(L, rt, col); return true;
            default: return false;
        }
    }

    /// <summary>A table carrying one of the value metatables, read back as that value type.</summary>
    internal static bool TryReadAny(IntPtr L, LuaRuntime rt, int idx, out object? value)
    {
        value = null;
        // The index is made absolute because the pushes below would shift a relative one, and
        // because Table needs a positive index.
        idx = lua_absindex(L, idx);
        lua_checkstack(L, 2);
        // Nothing is pushed when there is no metatable, so this return leaves the stack balanced.
        if (lua_getmetatable(L, idx) == 0) return false;
        int kind = -1;
        for (int k = 0; k < Count && kind < 0; k++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, rt.ValueMetatable(k));
            // The candidate is at -1 and the value's own metatable at -2. They are compared by
            // identity, so a table with merely the same fields does not match.
            if (lua_rawequal(L, -1, -2) != 0) kind = k;
            lua_settop(L, -2);
        }
        // Pops the value's metatable before the fields are read, so the stack ends as it began.
        lua_settop(L, -2);
        value = kind switch
        {
            V2 => ReadVector2(L, rt, idx),
            V3 => ReadVector3(L, rt, idx),
            V4 => ReadVector4(L, rt, idx),
            Quat => ReadQuaternion(L, rt, idx),
            Col => ReadColor(L, rt, idx),
            _ => null,
        };
        return kind >= 0;
    }
}
