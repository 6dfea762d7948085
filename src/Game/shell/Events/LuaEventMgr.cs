using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The numbered events from the host into the scripts: each id maps to at most one script function, the first
/// one registered. Raising an id calls that function once, at once, with the arguments in order; nothing happens
/// when none is registered. Main thread only.
/// </summary>
/// <remarks>
/// Calls go through the raw C API with typed pushes, so raising an event with numbers, booleans, short strings
/// or a byte payload allocates nothing on the managed heap. A script error in a handler is logged with its Lua
/// traceback and the sender goes on: one broken handler must not stop the frame or the network tick.
/// A registered handle belongs to the manager from then on and is released when its registration goes.
/// </remarks>
public sealed class LuaEventMgr : TSingleton<LuaEventMgr>
{
    private readonly Dictionary<int, ScriptFunction> m_functions = new();

    /// <summary>How many ids have a function registered (dead ones included until they are next looked at).</summary>
    public int Count => m_functions.Count;

    /// <summary>
    /// Registers <paramref name="func"/> for the id when none is registered; otherwise keeps the first and ignores
    /// this one without a message. A function whose runtime has ended no longer counts as registered.
    /// Answers whether the function was taken (when not, the handle stays the caller's).
    /// </summary>
    public bool RegisterFunc(int eventid, ScriptFunction? func)
    {
        if (func is null || !func.IsAlive) return false;
        if (m_functions.TryGetValue(eventid, out var existing))
        {
            if (existing.IsAlive) return false;
            existing.Dispose();
        }
        m_functions[eventid] = func;
        return true;
    }

    /// <summary>Removes the registration of the id, when there is one, and releases its handle.</summary>
    public void UnRegisterFunc(int eventid)
    {
        if (m_functions.Remove(eventid, out var func)) func.Dispose();
    }

    /// <summary>The registered function of the id, or null. The handle stays the manager's: do not dispose it.</summary>
    public ScriptFunction? GetFunc(int eventid) => Live(eventid);

    /// <summary>Removes every registration (the script host does this when its scripts end).</summary>
    public void RemoveAllListeners()
    {
        if (m_functions.Count == 0) return;
        var all = new ScriptFunction[m_functions.Count];
        m_functions.Values.CopyTo(all, 0);
        m_functions.Clear();
        foreach (var f in all) f.Dispose();
    }

    /// <summary>Removes the registrations whose functions belong to <paramref name="runtime"/>.</summary>
    public void RemoveAllListeners(LuaRuntime runtime)
    {
        if (m_functions.Count == 0) return;
        List<int>? gone = null;
        foreach (var (id, f) in m_functions)
            if (f.Runtime == runtime || !f.IsAlive) (gone ??= new List<int>()).Add(id);
        if (gone is null) return;
        foreach (int id in gone) UnRegisterFunc(id);
    }

    private ScriptFunction? Live(int eventid)
    {
        if (!m_functions.TryGetValue(eventid, out var f)) return null;
        if (f.IsAlive) return f;
        // Its runtime ended without removing its registrations: forget it.
        m_functions.Remove(eventid);
        f.Dispose();
        return null;
    }

    // ---------------------------------------------------------------- raising

    public void CallFunc(int eventid)
    {
        var f = Live(eventid);
        if (f is null) return;
        try { f.Call(); }
        catch (Exception e) { Failed(eventid, e); }
    }

    public void CallFunc<T1>(int eventid, T1 t1)
    {
        var f = Live(eventid);
        if (f is null) return;
        try { f.Call(t1); }
        catch (Exception e) { Failed(eventid, e); }
    }

    public void CallFunc<T1, T2>(int eventid, T1 t1, T2 t2)
    {
        var f = Live(eventid);
        if (f is null) return;
        try { f.Call(t1, t2); }
        catch (Exception e) { Failed(eventid, e); }
    }

    public void CallFunc<T1, T2, T3>(int eventid, T1 t1, T2 t2, T3 t3)
    {
        var f = Live(eventid);
        if (f is null) return;
        try { f.Call(t1, t2, t3); }
        catch (Exception e) { Failed(eventid, e); }
    }

    public void CallFunc<T1, T2, T3, T4>(int eventid, T1 t1, T2 t2, T3 t3, T4 t4)
    {
        var f = Live(eventid);
        if (f is null) return;
        try { f.Call(t1, t2, t3, t4); }
        catch (Exception e) { Failed(eventid, e); }
    }

    public void CallFunc<T1, T2, T3, T4, T5>(int eventid, T1 t1, T2 t2, T3 t3, T4 t4, T5 t5)
    {
        var f = Live(eventid);
        if (f is null) return;
        try { f.Call(t1, t2, t3, t4, t5); }
        catch (Exception e) { Failed(eventid, e); }
    }

    public void CallFunc<T1, T2, T3, T4, T5, T6>(int eventid, T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6)
    {
        var f = Live(eventid);
        if (f is null) return;
        try { f.Call(t1, t2, t3, t4, t5, t6); }
        catch (Exception e) { Failed(eventid, e); }
    }

    /// <summary>
    /// Calls the registered function with (t1, t2, payload): the payload goes as a Lua string of exactly its
    /// length (binary-safe), or nil when it is empty. Used for received messages, whose pooled buffer is longer
    /// than the message.
    /// </summary>
    public void CallFuncBytes<T1, T2>(int eventid, T1 t1, T2 t2, ReadOnlySpan<byte> payload) =>
        CallFuncBytes(eventid, t1, ReadOnlySpan<byte>.Empty, t2, payload, t1IsText: false);

    /// <summary>
    /// As <see cref="CallFuncBytes{T1,T2}"/> with a first argument given as its UTF-8 bytes (a received message's
    /// route, kept encoded so it is not encoded again for every message): it reaches Lua as that string.
    /// </summary>
    public void CallFuncBytes<T2>(int eventid, ReadOnlySpan<byte> text1, T2 t2, ReadOnlySpan<byte> payload) =>
        CallFuncBytes<string?, T2>(eventid, null, text1, t2, payload, t1IsText: true);

    private void CallFuncBytes<T1, T2>(int eventid, T1 t1, ReadOnlySpan<byte> text1, T2 t2, ReadOnlySpan<byte> payload, bool t1IsText)
    {
        var f = Live(eventid);
        if (f is null) return;
        try
        {
            int top = f.Begin(3, out IntPtr L);
            var rt = f.Runtime;
            try
            {
                if (t1IsText) LuaApi.PushBytes(L, text1);
                else LuaPush<T1>.Push(L, rt, t1);
                LuaPush<T2>.Push(L, rt, t2);
                if (payload.IsEmpty) lua_pushnil(L);
                else LuaApi.PushBytes(L, payload);
            }
            catch
            {
                lua_settop(L, top);
                throw;
            }
            f.Finish(L, top, 3, 0);
        }
        catch (Exception e) { Failed(eventid, e); }
    }

    /// <summary>
    /// Calls the registered function with the arguments (pushed by their run-time types) and answers its results;
    /// null when no function is registered or the call failed (the failure is logged).
    /// </summary>
    public object?[]? InvokeFunc(int eventid, object?[]? args)
    {
        var f = Live(eventid);
        if (f is null) return null;
        try { return f.Invoke(args); }
        catch (Exception e)
        {
            Failed(eventid, e);
            return null;
        }
    }

    private static void Failed(int eventid, Exception e)
    {
        string name = Enum.IsDefined(typeof(LuaEventDefine), eventid) ? ((LuaEventDefine)eventid).ToString() : "unassigned";
        if (e is LuaScriptException s)
        {
            Log.Error("[LuaEvent] handler of event {0} ({1}) failed: {2}\n{3}", eventid, name, s.LuaMessage,
                s.LuaTraceback.Length > 0 ? s.LuaTraceback : "(no traceback)");
        }
        else
        {
            Log.Error("[LuaEvent] handler of event {0} ({1}) could not be called: {2}", eventid, name, e);
        }
    }

    protected override void OnDispose() => RemoveAllListeners();
}
