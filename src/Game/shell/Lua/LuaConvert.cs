/*
 * Decides by C# type how values cross the Lua stack. Read and Push walk a chain of type tests and
 * return a call into LuaMarshal or LuaValueTypes as an expression, which LuaRead and LuaPush
 * compile once per closed type and keep in a static field. Match and Rank serve the choice among
 * overloads: one tests a stack slot, the other gives the order of trying. In these chains the
 * order of the tests is part of the logic, since the first hit wins and the later branches are
 * broad catch-alls.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Chooses, once per C# type, how a value crosses the boundary: the read and push expressions that compiled stubs
/// inline, and the cheap type test that overload resolution uses.
/// </summary>
internal static class LuaConvert
{
    private static readonly Type M = typeof(LuaMarshal);

    /// <summary>
    /// Looks the helper up by name alone, so the name must belong to a single public static method
    /// of LuaMarshal: a second overload would make the lookup ambiguous and throw. A missing helper
    /// fails here, while the expression is being built, and not at a script's call.
    /// </summary>
    private static MethodInfo Method(string name) =>
        M.GetMethod(name, BindingFlags.Public | BindingFlags.Static) ?? throw new MissingMethodException(M.Name, name);

    /// <summary>
    /// Only fits helpers with one type parameter, and the argument must meet that parameter's
    /// constraints or MakeGenericMethod throws.
    /// </summary>
    private static MethodInfo Generic(string name, Type arg) => Method(name).MakeGenericMethod(arg);

    /// <summary>
    /// The two base classes are left out because they declare no Invoke signature that a Lua
    /// function could be bound to.
    /// </summary>
    public static bool IsDelegate(Type t) =>
        typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate);

    /// <summary>Whether a parameter or result of this type can cross at all.</summary>
    public static bool IsSupported(Type t)
    {
        // A ref or out parameter is judged by the type it refers to, so ref int counts as int.
        // Callers that cannot handle by-ref must test for it themselves.
        if (t.IsByRef) t = t.GetElementType()!;
        // Spans and other by-ref-like types can neither be boxed nor kept in ordinary fields, and
        // an open generic type has no concrete layout to convert.
        if (t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters || t.IsFunctionPointer) return false;
        if (t == typeof(IntPtr) || t == typeof(UIntPtr) || t == typeof(TypedReference)) return false;
        if (t.IsArray && t.GetArrayRank() != 1) return false;
        // Arrays are as good as their elements: int[][] goes to int[], then to int, and passes,
        // while IntPtr[] is refused at its element and int[,] already by the rank test above.
        if (t.IsArray) return IsSupported(t.GetElementType()!);
        return true;
    }

    /// <summary>
    /// Builds an expression whose result type must be exactly t, since LuaRead uses it as the body
    /// of a lambda returning that type. By-ref types are not unwrapped here, so the element type
    /// has to be passed in. The test for byte[] comes before the general array branch, which is why
    /// byte arrays go through ReadBytes and not element by element.
    /// </summary>
    public static Expression Read(Type t, Expression L, Expression rt, Expression idx)
    {
        if (t == typeof(bool)) return Expression.Call(Method(nameof(LuaMarshal.ReadBoolean)), L, idx);
        if (t == typeof(int)) return Expression.Call(Method(nameof(LuaMarshal.ReadInt32)), L, idx);
        if (t == typeof(long)) return Expression.Call(Method(nameof(LuaMarshal.ReadInt64)), L, idx);
        if (t == typeof(float)) return Expression.Call(Method(nameof(LuaMarshal.ReadSingle)), L, idx);
        if (t == typeof(double)) return Expression.Call(Method(nameof(LuaMarshal.ReadDouble)), L, idx);
        if (t == typeof(string)) return Expression.Call(Method(nameof(LuaMarshal.ReadString)), L, idx);
        if (t == typeof(uint)) return Expression.Call(Method(nameof(LuaMarshal.ReadUInt32)), L, idx);
        if (t == typeof(ulong)) return Expression.Call(Method(nameof(LuaMarshal.ReadUInt64)), L, idx);
        if (t == typeof(short)) return Expression.Call(Method(nameof(LuaMarshal.ReadInt16)), L, idx);
        if (t == typeof(ushort)) return Expression.Call(Method(nameof(LuaMarshal.ReadUInt16)), L, idx);
        if (t == typeof(byte)) return Expression.Call(Method(nameof(LuaMarshal.ReadByte)), L, idx);
        if (t == typeof(sbyte)) return Expression.Call(Method(nameof(LuaMarshal.ReadSByte)), L, idx);
        if (t == typeof(char)) return Expression.Call(Method(nameof(LuaMarshal.ReadChar)), L, idx);
        if (t == typeof(decimal)) return Expression.Call(Method(nameof(LuaMarshal.ReadDecimal)), L, idx);
        if (t == typeof(byte[])) return Expression.Call(Method(nameof(LuaMarshal.ReadBytes)), L, idx);
        if (t == typeof(object)) return Expression.Call(Method(nameof(LuaMarshal.ReadAny)), L, rt, idx);
        if (t == typeof(ScriptFunction)) return Expression.Call(Method(nameof(LuaMarshal.ReadFunction)), L, rt, idx);
        if (t == typeof(ScriptTable)) return Expression.Call(Method(nameof(LuaMarshal.ReadTable)), L, rt, idx);
        if (t == typeof(Type)) return Expression.Call(Method(nameof(LuaMarshal.ReadType)), L, rt, idx);
        // The reader is not generic, so the enum type travels as a constant and the result is
        // converted back to t.
        if (t.IsEnum)
            return Expression.Convert(Expression.Call(Method(nameof(LuaMarshal.ReadEnumValue)), L, idx, Expression.Constant(t)), t);
        var under = Nullable.GetUnderlyingType(t);
        if (under is not null) return Expression.Call(Generic(nameof(LuaMarshal.ReadNullable), under), L, rt, idx);
        // Types known to LuaValueTypes must be asked for before the IsValueType test below, which
        // would otherwise send them to ReadBoxed.
        var valueRead = LuaValueTypes.ReadMethod(t);
        if (valueRead is not null) return Expression.Call(valueRead, L, rt, idx);
        if (IsDelegate(t)) return Expression.Call(Generic(nameof(LuaMarshal.ReadDelegate), t), L, rt, idx);
        if (t.IsArray) return Expression.Call(Generic(nameof(LuaMarshal.ReadArray), t.GetElementType()!), L, rt, idx);
        // Nullables and enums are value types too, so this is only right because both were handled
        // above.
        if (t.IsValueType) return Expression.Call(Generic(nameof(LuaMarshal.ReadBoxed), t), L, rt, idx);
        return Expression.Call(Generic(nameof(LuaMarshal.ReadObject), t), L, rt, idx);
    }

    /// <summary>
    /// The counterpart of Read: value must be an expression of type t, and the conversions below
    /// adapt it to the parameter type of the chosen helper.
    /// </summary>
    public static Expression Push(Type t, Expression L, Expression rt, Expression value)
    {
        if (t == typeof(bool)) return Expression.Call(Method(nameof(LuaMarshal.PushBoolean)), L, value);
        // These integers all fit in a long without loss. A ulong does not, as values above
        // 9223372036854775807 would turn negative, so it has its own helper.
        if (t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(short) || t == typeof(ushort)
            || t == typeof(byte) || t == typeof(sbyte))
            return Expression.Call(Method(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(value, typeof(long)));
        if (t == typeof(ulong)) return Expression.Call(Method(nameof(LuaMarshal.PushUInt64)), L, value);
        if (t == typeof(char)) return Expression.Call(Method(nameof(LuaMarshal.PushChar)), L, value);
        if (t == typeof(float)) return Expression.Call(Method(nameof(LuaMarshal.PushDouble)), L, Expression.Convert(value, typeof(double)));
        if (t == typeof(double)) return Expression.Call(Method(nameof(LuaMarshal.PushDouble)), L, value);
        if (t == typeof(decimal)) return Expression.Call(Method(nameof(LuaMarshal.PushDecimal)), L, value);
        if (t == typeof(string)) return Expression.Call(Method(nameof(LuaMarshal.PushString)), L, value);
        if (t == typeof(byte[])) return Expression.Call(Method(nameof(LuaMarshal.PushBytes)), L, value);
        if (t == typeof(object)) return Expression.Call(Method(nameof(LuaMarshal.PushAny)), L, rt, value);
        if (t == typeof(ScriptFunction)) return Expression.Call(Method(nameof(LuaMarshal.PushFunction)), L, rt, value);
        if (t == typeof(ScriptTable)) return Expression.Call(Method(nameof(LuaMarshal.PushTable)), L, rt, value);
        // Converts in two steps, first to the enum's underlying type and then to long: a member
        // with value 3 of a byte enum becomes byte 3, then 3L. Scripts therefore see enums as
        // plain numbers.
        if (t.IsEnum)
            return Expression.Call(Method(nameof(LuaMarshal.PushInt64)), L,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        var under = Nullable.GetUnderlyingType(t);
        if (under is not null) return Expression.Call(Generic(nameof(LuaMarshal.PushNullable), under), L, rt, value);
        var valuePush = LuaValueTypes.PushMethod(t);
        if (valuePush is not null) return Expression.Call(valuePush, L, rt, value);
        // IsDelegate rejects the two base classes, so they are named here; pushing needs no Invoke
        // signature.
        if (IsDelegate(t) || t == typeof(Delegate) || t == typeof(MulticastDelegate))
            return Expression.Call(Method(nameof(LuaMarshal.PushDelegate)), L, rt, Expression.Convert(value, typeof(Delegate)));
        if (t.IsArray) return Expression.Call(Generic(nameof(LuaMarshal.PushArray), t.GetElementType()!), L, rt, value);
        // Interfaces and abstract bases may hold anything, including boxed numbers: push by run-time type.
        if (t.IsInterface || t == typeof(ValueType) || t == typeof(Enum))
            return Expression.Call(Method(nameof(LuaMarshal.PushAny)), L, rt, Expression.Convert(value, typeof(object)));
        // Everything left is passed as an object, including Type and structs that LuaValueTypes
        // does not know; the conversion boxes those structs.
        return Expression.Call(Method(nameof(LuaMarshal.PushObject)), L, rt, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// Matchers only inspect the slot and leave the stack as it was, so several can be tried in
    /// turn on the same arguments.
    /// </summary>
    public delegate bool Matcher(IntPtr L, LuaRuntime rt, int idx);

    /// <summary>A quick test of whether the value at idx suits this type, for picking among overloads.</summary>
    public static unsafe Matcher Match(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        // Accepts anything, which is why Rank puts object last.
        if (t == typeof(object)) return static (L, rt, i) => true;
        if (t == typeof(bool)) return static (L, rt, i) => lua_type(L, i) == LUA_TBOOLEAN;
        // lua_tointegerx also converts strings such as "10", so the type test is needed to keep
        // them out. A float with a whole value, 3.0, matches and 3.5 does not. The width of the C#
        // type is not tested: 300 matches byte.
        if (t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(ulong) || t == typeof(short)
            || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte))
            return static (L, rt, i) => { int ok; lua_tointegerx(L, i, &ok); return ok != 0 && lua_type(L, i) == LUA_TNUMBER; };
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
            return static (L, rt, i) => lua_type(L, i) == LUA_TNUMBER;
        if (t == typeof(char)) return static (L, rt, i) => lua_type(L, i) is LUA_TNUMBER or LUA_TSTRING;
        // Nil stands for null, but an absent argument has type LUA_TNONE, which is not LUA_TNIL,
        // and fails. Numbers fail as well, although Lua itself would turn them into strings.
        if (t == typeof(string)) return static (L, rt, i) => lua_type(L, i) is LUA_TSTRING or LUA_TNIL;
        if (t == typeof(byte[])) return static (L, rt, i) => lua_type(L, i) is LUA_TSTRING or LUA_TNIL;
        if (t.IsEnum) return static (L, rt, i) => lua_type(L, i) is LUA_TNUMBER or LUA_TSTRING;
        if (t == typeof(ScriptFunction) || IsDelegate(t)) return static (L, rt, i) => lua_type(L, i) is LUA_TFUNCTION or LUA_TNIL;
        if (t == typeof(ScriptTable)) return static (L, rt, i) => lua_type(L, i) is LUA_TTABLE or LUA_TNIL;
        // The comparison with <= takes in both nil (0) and an absent argument (-1). Otherwise the
        // slot must be a class known to the runtime or an object that is itself a Type.
        if (t == typeof(Type))
            return static (L, rt, i) => lua_type(L, i) <= LUA_TNIL || rt.TryGetClassType(L, i, out _)
                                        || (rt.TryGetObject(L, i, out object? o) && o is Type);
        var under = Nullable.GetUnderlyingType(t);
        if (under is not null)
        {
            // The inner matcher is built once here and captured, so no type tests are repeated per
            // call. For int? the result accepts nil, an absent argument, or whatever int accepts.
            var inner = Match(under);
            return (L, rt, i) => lua_type(L, i) <= LUA_TNIL || inner(L, rt, i);
        }
        if (LuaValueTypes.Has(t)) return (L, rt, i) => LuaValueTypes.Matches(L, rt, i, t);
        if (t.IsArray) return static (L, rt, i) => lua_type(L, i) is LUA_TTABLE or LUA_TNIL;
        // A struct cannot be null, so nil is refused here, unlike in the reference-type matcher
        // below.
        if (t.IsValueType)
            return (L, rt, i) => lua_type(L, i) == LUA_TUSERDATA && rt.TryGetObject(L, i, out object? o) && t.IsInstanceOfType(o);
        return (L, rt, i) =>
        {
            int lt = lua_type(L, i);
            if (lt <= LUA_TNIL) return true;
            return lt == LUA_TUSERDATA && rt.TryGetObject(L, i, out object? o) && t.IsInstanceOfType(o);
        };
    }

    /// <summary>Lower is tried first when several overloads take the same number of arguments.</summary>
    public static int Rank(Type t)
    {
        // With an int and a float overload, 3 is offered to int first (2 before 4) and matches;
        // 3.5 fails there and goes on to float.
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(object)) return 100;
        if (t == typeof(bool)) return 1;
        if (t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(ulong) || t == typeof(short)
            || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte)) return 2;
        if (t.IsEnum) return 3;
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return 4;
        if (t == typeof(string) || t == typeof(char)) return 5;
        if (t == typeof(byte[])) return 6;
        if (t.IsInterface) return 60;
        // Deeper types get lower numbers, so a derived class is tried before its base. A class
        // directly under object has depth 1 and rank 49, its subclass 48; from depth 40 on the
        // floor of 10 holds. These stay below interfaces at 60 and above the simple types.
        int depth = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) depth++;
        return Math.Max(10, 50 - depth);
    }
}

/// <summary>The compiled push of a C# value of type <typeparamref name="T"/>, for host-to-script calls without boxing.</summary>
public static class LuaPush<T>
{
    /// <summary>
    /// Compiled when this closed type is first used and then shared. If building throws, the type
    /// initializer has failed and later uses of the same T fail too.
    /// </summary>
    public static readonly Action<IntPtr, LuaRuntime, T> Push = Build();

    private static Action<IntPtr, LuaRuntime, T> Build()
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
        var v = Expression.Parameter(typeof(T), "v");
        // The parameter objects in the body must be the same instances as those in the parameter
        // list, in the order of the delegate's signature, or compiling fails.
        return Expression.Lambda<Action<IntPtr, LuaRuntime, T>>(LuaConvert.Push(typeof(T), L, rt, v), L, rt, v).Compile();
    }
}

/// <summary>The compiled read of a Lua value as <typeparamref name="T"/> (raises <see cref="LuaArgumentException"/>).</summary>
public static class LuaRead<T>
{
    /// <summary>
    /// The slot index is a run-time parameter and not baked in, so one delegate per T serves
    /// arguments and results at any position.
    /// </summary>
    public static readonly Func<IntPtr, LuaRuntime, int, T> Read = Build();

    private static Func<IntPtr, LuaRuntime, int, T> Build()
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
        var i = Expression.Parameter(typeof(int), "i");
        return Expression.Lambda<Func<IntPtr, LuaRuntime, int, T>>(LuaConvert.Read(typeof(T), L, rt, i), L, rt, i).Compile();
    }
}
