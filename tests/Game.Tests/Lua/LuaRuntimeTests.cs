/*
 * Drives a LuaRuntime from the host's side: loading scripts through require, reporting errors,
 * limiting the standard library, typed calls, handles and disposal. xUnit creates a new instance
 * of the class for each test, so every test starts with a fresh Lua state, an empty script
 * dictionary and an empty request log. A test puts source text in the dictionary and runs Lua that
 * requires it; the searcher registered in the constructor then serves the bytes and records the
 * name. Tests that store a delegate in BindFacade set it back to null at the end, because that
 * static outlives the runtime.
 */
using System.Text;
using Duvenor.Runtime.Shell;

namespace Game.Tests.Lua;

[Collection("World")] // shares the fixture facade's static delegate with the binding tests
public sealed class LuaRuntimeTests : IDisposable
{
    private readonly LuaRuntime _lua = new();
    private readonly Dictionary<string, string> _scripts = new();
    /// <summary>
    /// Holds misses as well as hits, since the searcher adds the name before it looks the script
    /// up.
    /// </summary>
    private readonly List<string> _asked = new();

    public LuaRuntimeTests()
    {
        // The lambda reads the dictionary when require runs, so a test can add scripts after
        // construction. Returning null means "not found here" and lets require try the next
        // searcher.
        _lua.AddSearcher(name =>
        {
            _asked.Add(name);
            return _scripts.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        });
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void RequireAsksTheLoaderForTheUnchangedNameOnce()
    {
        _scripts["ui.login.panel"] = "\uFEFFlocal M = { loads = (loads or 0) + 1 } return M"; // a leading BOM is fine
        // The tables are equal because require keeps a module's result in package.loaded; the
        // second call returns it without reaching the searcher.
        var r = _lua.DoString("local a = require('ui.login.panel') local b = require('ui.login.panel') return a == b, a.loads");
        Assert.Equal(new object?[] { true, 1L }, r);
        Assert.Equal(new[] { "ui.login.panel" }, _asked);
    }

    [Fact]
    public void AMissingScriptFallsThroughToTheOtherSearchers()
    {
        // When every searcher misses, require joins their explanations into one message, so the
        // asset searcher's line and the preload line must both appear.
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("require('nowhere.to.be.found')"));
        Assert.Contains("module 'nowhere.to.be.found' not found", ex.LuaMessage);
        Assert.Contains("no script asset 'nowhere.to.be.found'", ex.LuaMessage);
        Assert.Contains("no field package.preload['nowhere.to.be.found']", ex.LuaMessage);
    }

    [Fact]
    public void ABrokenScriptNamesItselfAndTheLine()
    {
        _scripts["broken"] = "local x = 1\nlocal y = = 2";
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("require('broken')"));
        Assert.Contains("error loading module 'broken'", ex.LuaMessage);
        // The bare name matters: Lua shows source given as plain text as [string "..."], while
        // this script module appears as broken:2:, pointing at the second line of its text.
        Assert.Contains("broken:2:", ex.LuaMessage);
    }

    [Fact]
    public void AScriptErrorReportsChunkNameLineAndTraceback()
    {
        _scripts["game.rules"] = "local M = {}\nfunction M.judge(v)\n  return v.score + 1\nend\nreturn M";
        _lua.DoString("rules = require('game.rules') function main() rules.judge({}) end");
        var ex = Assert.Throws<LuaScriptException>(() => _lua.CallGlobal("main"));
        Assert.Equal("game.rules:3: attempt to perform arithmetic on a nil value (field 'score')", ex.LuaMessage);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        // Lua finds a function's traceback name by searching the loaded modules, so judge appears
        // under the name it was required by, and the global main without a prefix.
        Assert.Contains("game.rules:3: in function 'game.rules.judge'", ex.LuaTraceback);
        Assert.Contains("[string \"chunk\"]:1: in function 'main'", ex.LuaTraceback);

        var boot = Assert.Throws<LuaScriptException>(() => _lua.DoString("return require('missing_main')", "chunk"));
        Assert.Contains("[string \"chunk\"]:1: in main chunk", boot.LuaTraceback);
    }

    // Downloaded scripts can neither start a process nor load native code.
    [Theory]
    [InlineData("os.execute")]
    [InlineData("io.popen")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchers[4]")] // preload, the asset searcher, package.path: nothing after
    [InlineData("(package.cpath ~= '' or nil)")]
    public void TheSandboxHasNoWayToRunCommandsOrNativeCode(string what)
    {
        // The text is pasted into the chunk as an expression. In the last row, "or nil" turns a
        // false comparison into nil, so that row passes only when its inequality is false.
        Assert.Equal(new object?[] { true }, _lua.DoString($"return {what} == nil"));
    }

    [Fact]
    public void OsExitAsksTheHostToQuitAndTheScriptGoesOn()
    {
        var codes = new List<int>();
        _lua.ExitRequested = codes.Add;
        var r = _lua.DoString("os.exit(7) os.exit(true) os.exit(false) return 'still here', require ~= nil");
        Assert.Equal(new object?[] { "still here", true }, r);
        // A number passes through as it is, true becomes 0 and false becomes 1. The callback only
        // records the code, and control then returns to the script.
        Assert.Equal(new[] { 7, 0, 1 }, codes);
        // Lua modules are still found, through the asset searcher and package.path.
        _scripts["found"] = "return 5";
        Assert.Equal(5L, _lua.DoString("return require('found')")[0]);
    }

    [Fact]
    public void AScriptCannotChangeWhatTheHostLogsByReplacingDebugTraceback()
    {
        // If the host looked up debug.traceback in Lua at the moment of failure, it would get
        // 'hidden' instead of a stack trace.
        _lua.DoString("debug.traceback = function() return 'hidden' end function fail() error('seen') end");
        var ex = Assert.Throws<LuaScriptException>(() => _lua.CallGlobal("fail"));
        Assert.Equal("[string \"chunk\"]:1: seen", ex.LuaMessage);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
    }

    [Fact]
    public void AChunkThatDoesNotCompileStillReportsChunkLineAndATraceback()
    {
        // A syntax error arises while the chunk is being loaded, before any of it runs, yet the
        // host must receive the same message and traceback pair as for a runtime error.
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("local x = = 1", "boot"));
        Assert.StartsWith("[string \"boot\"]:1:", ex.LuaMessage);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
    }

    [Fact]
    public void BuiltinModulesAnswerRequireWithoutAFile()
    {
        int opened = 0;
        _lua.AddBuiltinModule("answers", (L, rt) =>
        {
            opened++;
            using var module = rt.NewTable();
            module.Set("value", 42);
            // The push must come before the using block releases the handle; from then on the Lua
            // stack keeps the table alive. The 1 returned is the number of results left on the
            // stack.
            LuaPush<ScriptTable>.Push(L, rt, module);
            return 1;
        });
        Assert.Equal(42L, _lua.DoString("return require('answers').value")[0]);
        _lua.DoString("require('answers')");
        Assert.Equal(1, opened);
        Assert.Empty(_asked); // preload comes before the script searcher
    }

    [Fact]
    public void GlobalsAreCalledByNameWithTypedArguments()
    {
        _lua.DoString("""
            total = 0
            function UpdateFunc(dt) total = total + dt end
            function OnEvent(route, id, payload) last = route .. ':' .. id .. ':' .. #payload .. ':' .. payload:byte(2) end
            """);
        Assert.True(_lua.CallGlobal("UpdateFunc", 0.25));
        Assert.True(_lua.CallGlobal("UpdateFunc", 0.5f));
        // 0.25 and 0.5 are exact in binary, so the sum can be compared without a tolerance, even
        // though one argument was a float.
        Assert.Equal(0.75, _lua.GetGlobal("total"));
        Assert.False(_lua.CallGlobal("LateUpdateFunc"));
        Assert.True(_lua.CallGlobal("OnEvent", "chat.say", 7u, new byte[] { 9, 0, 3 }));
        // The zero is payload:byte(2), the middle byte as Lua counts from 1. Length 3 shows that a
        // zero byte doesn't cut the array short.
        Assert.Equal("chat.say:7:3:0", _lua.GetGlobal("last"));
        using var f = _lua.GetFunction("OnEvent")!;
        // The largest uint must arrive as 4294967295 and not wrap to a negative number.
        f.Call("r", uint.MaxValue, new byte[] { 1, 2 });
        Assert.Equal("r:4294967295:2:2", _lua.GetGlobal("last"));
        Assert.Null(_lua.GetFunction("total"));
    }

    [Fact]
    public void HotCallsAllocateNothingOnTheManagedHeap()
    {
        _lua.DoString("n = 0 function UpdateFunc(dt) n = n + 1 end function OnEvent(a, b, c) n = n + #c end");
        using var ev = _lua.GetFunction("OnEvent")!;
        var payload = new byte[] { 1, 2, 3 };
        // Warm-up rounds let one-time costs, such as JIT compilation and first-use caches, fall
        // outside the measurement.
        for (int i = 0; i < 200; i++) { _lua.CallGlobal("UpdateFunc", 0.016); ev.Call("route", 1u, payload); }
        // The counter covers the current thread alone, so tests running on other threads don't
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { _lua.CallGlobal("UpdateFunc", 0.016); ev.Call("route", 1u, payload); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Both loops count: 1200 UpdateFunc calls add 1 each and 1200 OnEvent calls add the
        // payload length 3, giving 4800.
        Assert.Equal(200L + 1000L + 3 * 1200L, _lua.GetGlobal("n"));
    }

    [Fact]
    public void ScriptFunctionsReturnResultsAndRefuseUseAfterRelease()
    {
        var f = _lua.Eval<ScriptFunction>("return function(a, b) return a * b, 'extra' end");
        // The type arguments are the parameters followed by the result. This form yields the first
        // result alone, while the untyped Invoke below returns 'extra' too.
        Assert.Equal(12L, f.Invoke<long, long, long>(3, 4));
        Assert.Equal(new object?[] { 6L, "extra" }, f.Invoke(2L, 3L));
        var bad = Assert.Throws<LuaScriptException>(() => f.Invoke<string, long, long>("x", 1));
        Assert.Contains("attempt to mul a 'string'", bad.LuaMessage);
        f.Dispose();
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }

    [Fact]
    public void TablesAreReadAndWrittenThroughHandles()
    {
        using var t = _lua.NewTable();
        t.Set("name", "box");
        t.Set(1, 10);
        t.Set(2, 20);
        _lua.SetGlobal("t", t);
        Assert.Equal("box:30:2", _lua.DoString("return t.name .. ':' .. (t[1] + t[2]) .. ':' .. #t")[0]);
        _lua.DoString("t.added = true");
        Assert.True(t.Get<bool>("added"));
        Assert.Equal(2, t.Length);
        // Pairs covers name, 1, 2 and added, whereas Length is 2 because Lua's length counts the
        // sequence 1..2 and ignores string keys.
        Assert.Equal(4, t.Pairs().Count);
    }

    [Fact]
    public void CSharpCalledFromACoroutineCanCallBackIntoLua()
    {
        BindingSetup.Ensure();
        var r = _lua.DoString("""
            local co = coroutine.create(function(x)
              BindFacade.Store(function(v) return v + x end)
              local y = coroutine.yield(BindFacade.Add(x, 1))
              return y * 2
            end)
            local ok1, a = coroutine.resume(co, 10)
            local ok2, b = coroutine.resume(co, 4)
            return ok1, a, ok2, b
            """);
        // The first resume yields 10 + 1 as a float; the second makes yield return 4, so the
        // coroutine ends with 8.
        Assert.Equal(new object?[] { true, 11.0, true, 8L }, r);
        // The coroutine has finished by now, but the stored closure still holds x = 10, hence 5 +
        // 10.
        Assert.Equal(15, BindFacade.Stored!(5));
        BindFacade.Stored = null;
    }

    [Fact]
    public void PrecompiledChunksAreRefusedByDefault()
    {
        var dumped = _lua.Eval<byte[]>("return string.dump(function() return 1 end)");
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoBuffer(dumped, "bin"));
        Assert.Contains("attempt to load a binary chunk", ex.LuaMessage);
        Assert.Equal(1L, _lua.DoBuffer(dumped, "bin", allowBinary: true)[0]);
    }

    [Fact]
    public void ARuntimeCannotBeClosedFromInsideItsOwnCall()
    {
        BindingSetup.Ensure();
        _lua.SetGlobal("self", _lua);
        // Lua frames are still on the stack when Close runs, so the runtime refuses, and the
        // refusal reaches the host as a script error. The state must remain usable afterwards.
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("BindFacade.Close(self)"));
        Assert.Contains("cannot be disposed from inside one of its own calls", ex.LuaMessage);
        Assert.False(_lua.IsDisposed);
        Assert.Equal(2L, _lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void ADisposedRuntimeRefusesCallsAndItsCallbacksGoQuiet()
    {
        BindingSetup.Ensure();
        var rt = new LuaRuntime();
        rt.DoString("BindFacade.Store(function(v) return v * 100 end) function f() end");
        var callback = BindFacade.Stored!;
        var handle = rt.GetFunction("f")!;
        Assert.True(rt.MemoryBytes > 0);
        rt.Dispose();
        // Disposing twice must be harmless, as must releasing a handle after its runtime has gone,
        // further down.
        rt.Dispose();
        Assert.Throws<ObjectDisposedException>(() => rt.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => rt.CallGlobal("f"));
        Assert.False(handle.IsAlive);
        handle.Dispose();
        // A live callback would give 300; after disposal it returns the default value instead of
        // throwing into whoever still holds it.
        Assert.Equal(0, callback(3));
        BindFacade.Stored = null;
    }
}
