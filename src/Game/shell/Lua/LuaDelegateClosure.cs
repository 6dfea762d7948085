/*
 * Lets a Lua function be called through a C# delegate. Create checks the delegate's signature,
 * picks the body for its parameter count (A without a result, F with one), closes it over the
 * actual types and binds it to a new closure. When the delegate is invoked, the body calls Start,
 * pushes its arguments through LuaPush and hands over to Function.Finish, directly or by way of
 * End, which reads the result and restores the stack. If the Lua function has been released, the
 * call is logged and skipped, and a body with a result returns the default value.
 */
using System.Reflection;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The target of delegates made from Lua functions: a delegate of any type with up to eight by-value parameters is
/// bound to one of the generic bodies below, closed over the parameter types, so no code is generated per delegate.
/// </summary>
public sealed class LuaDelegateClosure
{
    internal LuaDelegateClosure(ScriptFunction function) => Function = function;

    /// <summary>The Lua function this delegate calls.</summary>
    public ScriptFunction Function { get; }

    /// <summary>
    /// The index is the number of C# parameters, so Actions[2] is A2 and Funcs[2] is F2.
    /// </summary>
    private static readonly MethodInfo[] Actions = Bodies("A");
    private static readonly MethodInfo[] Funcs = Bodies("F");

    private static MethodInfo[] Bodies(string prefix)
    {
        var result = new MethodInfo[9];
        // The bodies are found by name through reflection. Renaming one leaves a null in its slot,
        // which goes unnoticed until Create needs that parameter count.
        for (int i = 0; i <= 8; i++)
            result[i] = typeof(LuaDelegateClosure).GetMethod(prefix + i, BindingFlags.NonPublic | BindingFlags.Instance)!;
        return result;
    }

    /// <summary>
    /// Func&lt;int, string, bool&gt; has two parameters, so the type list becomes int, string, bool
    /// and the body F2&lt;int, string, bool&gt;. Each call makes a new target, so two delegates
    /// made from the same function do not compare equal; to unsubscribe from an event, the caller
    /// must keep the delegate it added.
    /// </summary>
    internal static Delegate Create(ScriptFunction fn, Type delegateType)
    {
        if (!LuaConvert.IsDelegate(delegateType)) throw new ArgumentException($"{delegateType.Name} is not a delegate type");
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        // By-ref parameters and results need their own test, because IsSupported looks through the
        // reference and would accept them, while the bodies take and return by value.
        if (ps.Length > 8 || Array.Exists(ps, p => p.ParameterType.IsByRef || !LuaConvert.IsSupported(p.ParameterType))
            || invoke.ReturnType.IsByRef || (invoke.ReturnType != typeof(void) && !LuaConvert.IsSupported(invoke.ReturnType)))
            throw new LuaException($"a Lua function cannot stand for {delegateType.Name}");
        var types = new List<Type>(ps.Select(p => p.ParameterType));
        MethodInfo body;
        if (invoke.ReturnType == typeof(void)) body = Actions[ps.Length];
        else
        {
            // The result type goes last, matching the position of TR in the F bodies.
            types.Add(invoke.ReturnType);
            body = Funcs[ps.Length];
        }
        // Only a delegate with no parameters and no result leaves the list empty; A0 is not
        // generic, and MakeGenericMethod would throw on it.
        if (types.Count > 0) body = body.MakeGenericMethod(types.ToArray());
        return Delegate.CreateDelegate(delegateType, new LuaDelegateClosure(fn), body);
    }

    /// <summary>
    /// On true, L is the state to push to and top is the mark that Finish and End need. On false
    /// nothing was begun, the outputs are placeholders, and the caller must return without touching
    /// the stack.
    /// </summary>
    private bool Start(int nargs, out IntPtr L, out int top)
    {
        if (!Function.IsAlive)
        {
            LogManager.GetLogger(typeof(LuaDelegateClosure))?.Warn("a callback into a released Lua function was skipped");
            L = IntPtr.Zero;
            top = -1;
            return false;
        }
        top = Function.Begin(nargs, out L);
        return true;
    }

    /// <summary>
    /// Asks Finish for one result and reads it at top + 2, so one other slot lies between the mark
    /// and the result: with top 5 the result is in slot 7, and settop(5) drops both. The read has
    /// to come before the stack is cut back.
    /// </summary>
    private TR End<TR>(IntPtr L, int top, int nargs)
    {
        Function.Finish(L, top, nargs, 1);
        try
        {
            return LuaRead<TR>.Read(L, Function.Runtime, top + 2);
        }
        catch (LuaArgumentException e)
        {
            // Reported as a script error because the wrong value came from the callback's result,
            // not from an argument that a script passed to C#.
            throw new LuaScriptException("bad result from a Lua callback (" + e.Detail + ")", "");
        }
        finally
        {
            // Runs on a failed read as well, so a bad result leaves no extra slots behind.
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Used by the bodies only after Start has returned true.
    /// </summary>
    private LuaRuntime R => Function.Runtime;

    private void A0()
    {
        if (!Start(0, out var L, out int top)) return;
        Function.Finish(L, top, 0, 0);
    }

    /// <summary>
    /// The pattern for the bodies below: the count given to Start and Finish must equal the number
    /// of pushes, and the pushes go left to right because Lua takes its arguments in stack order.
    /// The first use of a parameter type also pays for compiling its LuaPush.
    /// </summary>
    private void A1<T1>(T1 a1)
    {
        if (!Start(1, out var L, out int top)) return;
        LuaPush<T1>.Push(L, R, a1);
        Function.Finish(L, top, 1, 0);
    }

    private void A2<T1, T2>(T1 a1, T2 a2)
    {
        if (!Start(2, out var L, out int top)) return;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2);
        Function.Finish(L, top, 2, 0);
    }

    private void A3<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Start(3, out var L, out int top)) return;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2); LuaPush<T3>.Push(L, R, a3);
        Function.Finish(L, top, 3, 0);
    }

    private void A4<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Start(4, out var L, out int top)) return;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2); LuaPush<T3>.Push(L, R, a3); LuaPush<T4>.Push(L, R, a4);
        Function.Finish(L, top, 4, 0);
    }

    private void A5<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Start(5, out var L, out int top)) return;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2); LuaPush<T3>.Push(L, R, a3); LuaPush<T4>.Push(L, R, a4);
        LuaPush<T5>.Push(L, R, a5);
        Function.Finish(L, top, 5, 0);
    }

    private void A6<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!Start(6, out var L, out int top)) return;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2); LuaPush<T3>.Push(L, R, a3); LuaPush<T4>.Push(L, R, a4);
        LuaPush<T5>.Push(L, R, a5); LuaPush<T6>.Push(L, R, a6);
        Function.Finish(L, top, 6, 0);
    }

    private void A7<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (!Start(7, out var L, out int top)) return;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2); LuaPush<T3>.Push(L, R, a3); LuaPush<T4>.Push(L, R, a4);
        LuaPush<T5>.Push(L, R, a5); LuaPush<T6>.Push(L, R, a6); LuaPush<T7>.Push(L, R, a7);
        Function.Finish(L, top, 7, 0);
    }

    /// <summary>
    /// The widest body. A ninth parameter would need new A and F bodies, larger arrays and loop
    /// bound in Bodies, and a higher limit in Create.
    /// </summary>
    private void A8<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (!Start(8, out var L, out int top)) return;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2); LuaPush<T3>.Push(L, R, a3); LuaPush<T4>.Push(L, R, a4);
        LuaPush<T5>.Push(L, R, a5); LuaPush<T6>.Push(L, R, a6); LuaPush<T7>.Push(L, R, a7); LuaPush<T8>.Push(L, R, a8);
        Function.Finish(L, top, 8, 0);
    }

    /// <summary>
    /// For a released function the caller gets 0, false or null and cannot tell it from a real
    /// answer except by the log.
    /// </summary>
    private TR F0<TR>()
    {
        if (!Start(0, out var L, out int top)) return default!;
        return End<TR>(L, top, 0);
    }

    /// <summary>
    /// The argument count goes on to End, which passes it to Finish along with the request for one
    /// result.
    /// </summary>
    private TR F1<T1, TR>(T1 a1)
    {
        if (!Start(1, out var L, out int top)) return default!;
        LuaPush<T1>.Push(L, R, a1);
        return End<TR>(L, top, 1);
    }

    private TR F2<T1, T2, TR>(T1 a1, T2 a2)
    {
        if (!Start(2, out var L, out int top)) return default!;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2);
        return End<TR>(L, top, 2);
    }

    private TR F3<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        if (!Start(3, out var L, out int top)) return default!;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2); LuaPush<T3>.Push(L, R, a3);
        return End<TR>(L, top, 3);
    }

    private TR F4<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Start(4, out var L, out int top)) return default!;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2); LuaPush<T3>.Push(L, R, a3); LuaPush<T4>.Push(L, R, a4);
        return End<TR>(L, top, 4);
    }

    private TR F5<T1, T2, T3, T4, T5, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Start(5, out var L, out int top)) return default!;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2); LuaPush<T3>.Push(L, R, a3); LuaPush<T4>.Push(L, R, a4);
        LuaPush<T5>.Push(L, R, a5);
        return End<TR>(L, top, 5);
    }

    private TR F6<T1, T2, T3, T4, T5, T6, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!Start(6, out var L, out int top)) return default!;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2); LuaPush<T3>.Push(L, R, a3); LuaPush<T4>.Push(L, R, a4);
        LuaPush<T5>.Push(L, R, a5); LuaPush<T6>.Push(L, R, a6);
        return End<TR>(L, top, 6);
    }

    private TR F7<T1, T2, T3, T4, T5, T6, T7, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (!Start(7, out var L, out int top)) return default!;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2); LuaPush<T3>.Push(L, R, a3); LuaPush<T4>.Push(L, R, a4);
        LuaPush<T5>.Push(L, R, a5); LuaPush<T6>.Push(L, R, a6); LuaPush<T7>.Push(L, R, a7);
        return End<TR>(L, top, 7);
    }

    /// <summary>
    /// Closed over nine types, the eight parameters plus the result, which is the longest list
    /// Create builds.
    /// </summary>
    private TR F8<T1, T2, T3, T4, T5, T6, T7, T8, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (!Start(8, out var L, out int top)) return default!;
        LuaPush<T1>.Push(L, R, a1); LuaPush<T2>.Push(L, R, a2); LuaPush<T3>.Push(L, R, a3); LuaPush<T4>.Push(L, R, a4);
        LuaPush<T5>.Push(L, R, a5); LuaPush<T6>.Push(L, R, a6); LuaPush<T7>.Push(L, R, a7); LuaPush<T8>.Push(L, R, a8);
        return End<TR>(L, top, 8);
    }
}
