/*
 * Turns .NET methods, constructors, fields and properties into delegates that read their arguments
 * from the Lua stack, use the member and push the results. LuaCallable.Describe first works out
 * how a signature maps to Lua arguments and results, or gives null if it can't be mapped.
 * CompileOverloads sorts such descriptions, tests a call against them with Accepts and has Compile
 * build the stub of the one that fits. Describe, Accepts and Compile each walk the parameters and
 * must agree on which ones take a Lua argument. Failures are thrown, and the dispatcher in
 * LuaStubs turns them into Lua errors.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>One method or constructor as Lua sees it.</summary>
internal sealed class LuaCallable
{
    public required MethodBase Method { get; init; }
    public required ParameterInfo[] Parameters { get; init; }
    /// <summary>
    /// False for constructors as well as static methods, since neither finds a self in slot 1.
    /// </summary>
    public bool IsInstance { get; init; }
    /// <summary>Lua arguments the call takes (self not counted; out parameters take none; a params array none).</summary>
    public int LuaArgs { get; init; }
    /// <summary>
    /// Position of the last parameter without a default, counted in Lua arguments: (int a, int b =
    /// 2, int c = 3) gives 1, with LuaArgs 3.
    /// </summary>
    public int RequiredArgs { get; init; }
    public bool HasParams { get; init; }
    /// <summary>Results: the return value (unless void) then each out or ref parameter.</summary>
    public int Results { get; init; }
    /// <summary>
    /// Sum of the per-type ranks; the lower one is tried first between overloads equal in HasParams
    /// and LuaArgs.
    /// </summary>
    public int Rank { get; init; }

    /// <summary>
    /// Returns null when a parameter or the return type has no Lua conversion, or when the method
    /// returns by reference, so the caller has to leave that member out.
    /// </summary>
    public static LuaCallable? Describe(MethodBase m)
    {
        var ps = m.GetParameters();
        bool instance = !m.IsStatic && m is not ConstructorInfo;
        int luaArgs = 0, required = 0, outs = 0, rank = 0;
        bool hasParams = false;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (!LuaConvert.IsSupported(p.ParameterType)) return null;
            if (p.ParameterType.IsByRef)
            {
                outs++;
                // An out parameter gives a result but takes no argument. A ref parameter goes on
                // to be counted below too, so it is both.
                if (p.IsOut) continue;
            }
            if (i == ps.Length - 1 && p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                hasParams = true;
                rank += 200;
                continue;
            }
            luaArgs++;
            if (!p.HasDefaultValue && !p.IsOptional) required = luaArgs;
            rank += LuaConvert.Rank(p.ParameterType);
        }
        // A constructor has no return type of its own; the new object counts as its one result.
        Type ret = m is MethodInfo mi ? mi.ReturnType : ((ConstructorInfo)m).DeclaringType!;
        if (ret != typeof(void) && (!LuaConvert.IsSupported(ret) || ret.IsByRef)) return null;
        return new LuaCallable
        {
            Method = m, Parameters = ps, IsInstance = instance, LuaArgs = luaArgs, RequiredArgs = required,
            HasParams = hasParams, Results = (ret == typeof(void) ? 0 : 1) + outs, Rank = rank,
        };
    }

    /// <summary>First Lua stack slot of the arguments.</summary>
    public int FirstArg => IsInstance ? 2 : 1;

    /// <summary>
    /// Tests n Lua arguments, self not counted, without converting them. The matchers run parallel
    /// to Parameters, with the element type's matcher in the place of a params array. Parameters
    /// past the n-th argument go unchecked, because the RequiredArgs test has already shown that
    /// they are optional.
    /// </summary>
    public bool Accepts(IntPtr L, LuaRuntime rt, int n, LuaConvert.Matcher[] matchers)
    {
        if (n < RequiredArgs) return false;
        if (n > LuaArgs && !HasParams) return false;
        int first = FirstArg;
        int k = 0;
        for (int i = 0; i < Parameters.Length && k < n; i++)
        {
            var p = Parameters[i];
            // Skipped without advancing k, so for (string s, out int v, int b) the second Lua
            // argument is matched against b.
            if (p.IsOut && p.ParameterType.IsByRef) continue;
            if (HasParams && i == Parameters.Length - 1)
            {
                var elem = matchers[i];
                // The params array takes all remaining arguments, so each must match the element
                // type. With two fixed parameters and n = 5, these are arguments 3 to 5.
                for (; k < n; k++) if (!elem(L, rt, first + k)) return false;
                return true;
            }
            if (!matchers[i](L, rt, first + k)) return false;
            k++;
        }
        return true;
    }
}

/// <summary>
/// Turns reflected members into <see cref="LuaCFunction"/> stubs by compiling expression trees, so the reflection
/// happens once per member and a call is plain typed code.
/// </summary>
internal static class LuaStubCompiler
{
    private static readonly MethodInfo IsNoneOrNilMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.IsNoneOrNil))!;
    private static readonly MethodInfo GetTopMethod = typeof(LuaApi).GetMethod(nameof(lua_gettop))!;

    /// <summary>
    /// Builds the expression that reads self from the stack. L and rt must be the very parameter
    /// objects later given to the lambda, as expression trees bind parameters by identity and not
    /// by name.
    /// </summary>
    private static Expression Self(Type declaring, ParameterExpression L, ParameterExpression rt)
    {
        if (declaring.IsValueType)
            return Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadSelfValue))!.MakeGenericMethod(declaring), L, rt);
        return Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadSelf))!.MakeGenericMethod(declaring), L, rt);
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        Type t = p.ParameterType;
        object? v = p.HasDefaultValue ? p.DefaultValue : null;
        // Reflection reports null for a default such as "= default" on a struct, and Missing or
        // DBNull for an optional parameter without a value; all become the type's zero value.
        if (v is null || v is DBNull || v == Missing.Value) return Expression.Default(t);
        try
        {
            if (t.IsEnum) return Expression.Constant(Enum.ToObject(t, v), t);
            var under = Nullable.GetUnderlyingType(t);
            // The constant is built as the underlying type and then converted, which gives the
            // expression the exact nullable type that the conditional in ReadArg needs.
            if (under is not null)
                return Expression.Convert(Expression.Constant(under.IsEnum ? Enum.ToObject(under, v) : Convert.ChangeType(v, under)), t);
            return Expression.Constant(t.IsInstanceOfType(v) ? v : Convert.ChangeType(v, t), t);
        }
        catch (Exception)
        {
            return Expression.Default(t);
        }
    }

    /// <summary>
    /// Builds the stub for one callable without any arity or overload check. For an instance method
    /// bool TryGet(string k, out int v), k is read from slot 2, v takes no slot, and the stub
    /// pushes the bool, then v, and returns 2.
    /// </summary>
    public static LuaCFunction Compile(LuaCallable c)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new List<Expression>();
        var outs = new List<ParameterExpression>();
        int luaIdx = c.FirstArg;
        var ps = c.Parameters;

        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            Type pt = p.ParameterType;
            if (pt.IsByRef)
            {
                Type elem = pt.GetElementType()!;
                // By-reference arguments need a variable the callee can write to; the same
                // variable is pushed as a result after the call.
                var v = Expression.Variable(elem, p.Name);
                vars.Add(v);
                if (p.IsOut) body.Add(Expression.Assign(v, Expression.Default(elem)));
                else body.Add(Expression.Assign(v, ReadArg(p, elem, L, rt, luaIdx++)));
                outs.Add(v);
                args.Add(v);
                continue;
            }
            if (c.HasParams && i == ps.Length - 1)
            {
                var rp = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadParams))!.MakeGenericMethod(pt.GetElementType()!);
                // luaIdx is now the first slot after the fixed arguments, where the variable part
                // begins.
                args.Add(Expression.Call(rp, L, rt, Expression.Constant(luaIdx)));
                continue;
            }
            args.Add(ReadArg(p, pt, L, rt, luaIdx++));
        }

        Expression call;
        Type ret;
        if (c.Method is ConstructorInfo ci)
        {
            call = Expression.New(ci, args);
            ret = ci.DeclaringType!;
        }
        else
        {
            var mi = (MethodInfo)c.Method;
            call = mi.IsStatic ? Expression.Call(mi, args) : Expression.Call(Self(mi.DeclaringType!, L, rt), mi, args);
            ret = mi.ReturnType;
        }

        if (ret == typeof(void)) body.Add(call);
        else
        {
            var r = Expression.Variable(ret, "result");
            vars.Add(r);
            // The result is kept in a variable so that the call runs once, however often the push
            // expression mentions it.
            body.Add(Expression.Assign(r, call));
            body.Add(LuaConvert.Push(ret, L, rt, r));
        }
        // Pushed after the return value and in parameter order. The number of pushes has to equal
        // c.Results, because Lua takes that many values from the top of the stack.
        foreach (var o in outs) body.Add(LuaConvert.Push(o.Type, L, rt, o));
        body.Add(Expression.Constant(c.Results));
        return Expression.Lambda<LuaCFunction>(Expression.Block(typeof(int), vars, body), L, rt).Compile();
    }

    /// <summary>A value type's implicit parameterless constructor.</summary>
    public static LuaCFunction CompileDefaultStruct(Type t)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
        var r = Expression.Variable(t, "result");
        var block = Expression.Block(typeof(int), new[] { r },
            Expression.Assign(r, Expression.New(t)), LuaConvert.Push(t, L, rt, r), Expression.Constant(1));
        return Expression.Lambda<LuaCFunction>(block, L, rt).Compile();
    }

    /// <summary>
    /// For an optional parameter, a missing argument and an explicit nil both select the default.
    /// Only the chosen branch runs, so the reader isn't called on an empty slot.
    /// </summary>
    private static Expression ReadArg(ParameterInfo p, Type t, ParameterExpression L, ParameterExpression rt, int luaIdx)
    {
        var idx = Expression.Constant(luaIdx);
        var read = LuaConvert.Read(t, L, rt, idx);
        if (!p.HasDefaultValue && !p.IsOptional) return read;
        return Expression.Condition(Expression.Call(IsNoneOrNilMethod, L, idx), DefaultOf(p), read);
    }

    /// <summary>Picks the first overload whose arity and argument types fit, in rank order.</summary>
    public static LuaCFunction CompileOverloads(string name, IReadOnlyList<LuaCallable> callables)
    {
        // False sorts before true, so a fixed signature beats a params one: with f(int) and
        // f(params int[]), a single integer picks f(int). Full ties keep the order of the input
        // list.
        var ordered = callables.OrderBy(c => c.HasParams).ThenBy(c => c.LuaArgs).ThenBy(c => c.Rank).ToArray();
        // Each overload is compiled the first time a call picks it.
        var stubs = new LuaCFunction?[ordered.Length];
        LuaCFunction StubOf(int i) => stubs[i] ??= Compile(ordered[i]);
        var matchers = ordered.Select(c => c.Parameters.Select(p =>
            p.ParameterType.IsArray && p == c.Parameters[^1] && c.HasParams
                ? LuaConvert.Match(p.ParameterType.GetElementType()!)
                : LuaConvert.Match(p.ParameterType)).ToArray()).ToArray();
        // Taken from one entry and used for all, so the list must not be empty and must not mix
        // instance methods with static ones or constructors.
        int first = ordered[0].FirstArg;
        return (L, rt) =>
        {
            // Self is left out of the count: an instance call with two arguments has top 3 and
            // first 2, giving 2. Calling it with an empty stack would give -1, hence the clamp.
            int n = lua_gettop(L) - first + 1;
            if (n < 0) n = 0;
            for (int i = 0; i < ordered.Length; i++)
                if (ordered[i].Accepts(L, rt, n, matchers[i])) return StubOf(i)(L, rt);
            // Trailing nils are also how Lua says "nothing" for optional arguments.
            int trimmed = n;
            while (trimmed > 0 && lua_type(L, first + trimmed - 1) <= LUA_TNIL) trimmed--;
            // The second pass runs only after the full count found nothing, so an overload that
            // accepts the nil itself wins. For f(5, nil) against f(int), n = 2 exceeds LuaArgs,
            // but the trimmed count of 1 fits.
            if (trimmed != n)
            {
                for (int i = 0; i < ordered.Length; i++)
                    if (ordered[i].Accepts(L, rt, trimmed, matchers[i])) return StubOf(i)(L, rt);
            }
            var kinds = new string[n];
            for (int i = 0; i < n; i++) kinds[i] = LuaMarshal.Describe(L, rt, first + i);
            throw new LuaException($"no overload of '{name}' takes ({string.Join(", ", kinds)})");
        };
    }

    // ---------------------------------------------------------------- fields and properties

    public static LuaCFunction CompileGetter(MemberInfo member)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
        bool isStatic = IsStatic(member);
        // Expression.Property and Expression.Field expect a null target for static members.
        Expression? target = isStatic ? null : Self(member.DeclaringType!, L, rt);
        Expression value = member is PropertyInfo pi ? Expression.Property(target, pi) : Expression.Field(target, (FieldInfo)member);
        var block = Expression.Block(typeof(int), LuaConvert.Push(value.Type, L, rt, value), Expression.Constant(1));
        return Expression.Lambda<LuaCFunction>(block, L, rt).Compile();
    }

    /// <summary>Instance setters take (self, value), static ones (value). A boxed struct is written back to its userdata.</summary>
    public static LuaCFunction CompileSetter(MemberInfo member)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var rt = Expression.Parameter(typeof(LuaRuntime), "rt");
        bool isStatic = IsStatic(member);
        Type type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var read = LuaConvert.Read(type, L, rt, Expression.Constant(isStatic ? 1 : 2));
        var body = new List<Expression>();
        var vars = new List<ParameterExpression>();
        Type declaring = member.DeclaringType!;
        if (isStatic)
        {
            body.Add(Expression.Assign(Access(null, member), read));
        }
        else if (declaring.IsValueType)
        {
            // Assigning to a member of the value just read would change only a temporary. The
            // struct is therefore held in a variable, modified there, then boxed again and put in
            // place of the object in slot 1.
            var copy = Expression.Variable(declaring, "copy");
            vars.Add(copy);
            body.Add(Expression.Assign(copy, Self(declaring, L, rt)));
            body.Add(Expression.Assign(Access(copy, member), read));
            // The lookup finds only a non-public ReplaceBoxed; making that method public without
            // changing the flags would break the compiling of struct setters.
            body.Add(Expression.Call(rt, typeof(LuaRuntime).GetMethod(nameof(LuaRuntime.ReplaceBoxed), BindingFlags.NonPublic | BindingFlags.Instance)!,
                L, Expression.Constant(1), Expression.Convert(copy, typeof(object))));
        }
        else
        {
            body.Add(Expression.Assign(Access(Self(declaring, L, rt), member), read));
        }
        body.Add(Expression.Constant(0));
        return Expression.Lambda<LuaCFunction>(Expression.Block(typeof(int), vars, body), L, rt).Compile();
    }

    /// <summary>
    /// Yields a member expression, which can stand on the left of an assignment as well as be read.
    /// </summary>
    private static Expression Access(Expression? target, MemberInfo m) =>
        m is PropertyInfo pi ? Expression.Property(target, pi) : Expression.Field(target, (FieldInfo)m);

    private static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => false,
    };

    // ---------------------------------------------------------------- object protocol

    public static int ToStringStub(IntPtr L, LuaRuntime rt)
    {
        string text;
        if (rt.TryGetObject(L, 1, out object? o))
        {
            // An exception from ToString becomes part of the text, so printing a broken object
            // doesn't raise a Lua error.
            try { text = o?.ToString() ?? "null"; }
            catch (Exception e) { text = (o?.GetType().Name ?? "object") + " (ToString failed: " + e.Message + ")"; }
        }
        else text = "userdata";
        LuaApi.PushString(L, text);
        return 1;
    }

    public static int EqualsStub(IntPtr L, LuaRuntime rt)
    {
        // The static object.Equals handles nulls: two are equal, one is not. Boxed numbers of
        // different types, such as int 1 and double 1.0, are unequal.
        object? a = LuaMarshal.ReadAny(L, rt, 1), b = LuaMarshal.ReadAny(L, rt, 2);
        lua_pushboolean(L, Equals(a, b) ? 1 : 0);
        return 1;
    }

    public static int LessStub(IntPtr L, LuaRuntime rt)
    {
        // The default comparer puts null before everything else and throws when the values differ
        // and neither is IComparable, which reaches the script as a Lua error.
        object? a = LuaMarshal.ReadAny(L, rt, 1), b = LuaMarshal.ReadAny(L, rt, 2);
        lua_pushboolean(L, System.Collections.Comparer.Default.Compare(a, b) < 0 ? 1 : 0);
        return 1;
    }

    public static int LessEqualStub(IntPtr L, LuaRuntime rt)
    {
        object? a = LuaMarshal.ReadAny(L, rt, 1), b = LuaMarshal.ReadAny(L, rt, 2);
        lua_pushboolean(L, System.Collections.Comparer.Default.Compare(a, b) <= 0 ? 1 : 0);
        return 1;
    }
}
