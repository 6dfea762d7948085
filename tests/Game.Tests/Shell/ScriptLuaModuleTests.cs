/*
 * Exercises the script host from start to release: how require finds scripts, what is called in a
 * frame, how script errors are logged, what End does in which order, and how table files are run.
 * Each test writes its scripts through the rig before calling Start, because Start builds the
 * bundles and runs main. Scripts record what happened in Lua globals, which the test reads back
 * with Eval. Tests that look at a runtime after End must take module.Env beforehand, since End
 * clears it.
 */
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

/// <summary>The script host as a game-core module, over scripts built into real bundles.</summary>
[Collection("World")]
public sealed class ScriptLuaModuleTests : IDisposable
{
    private readonly ScriptLuaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // A journal the scripts write and the host reads back (also from a runtime set aside).
    private const string Journal = """
        journal = {}
        function note(s) journal[#journal + 1] = s end
        function journalText() return table.concat(journal, "|") end

        """;

    /// <summary>
    /// Takes the runtime as an argument because the rig's own Eval throws once End has cleared the
    /// module's Env.
    /// </summary>
    private static string JournalOf(LuaRuntime rt) => rt.Eval<string>("return journalText()");

    // ---------------------------------------------------------------- loading

    [Fact]
    public void Require_AsksForTheAssetOfTheUnchangedName()
    {
        // "game.rules.lua" is the asset "game.rules"; a dot-to-folder mapping would look for "game/rules".
        _rig.Script("game.rules", """
            local M = { name = "rules" }
            function M.fail() error("rule broken") end
            return M
            """)
            .Script("main", """
            rules = require("game.rules")
            function main() end
            """);
        _rig.Start();

        Assert.Equal("rules", _rig.Eval<string>("return rules.name"));
        // The chunk is named after the require name, so messages point at "game.rules:line".
        var message = _rig.Eval<string>("local ok, e = pcall(rules.fail) return e");
        // The error is raised on the second line of the module source, hence the 2 in the expected
        // position.
        Assert.StartsWith("game.rules:2: rule broken", message);
    }

    [Fact]
    public void Require_OfAMissingAssetGoesOnToTheOtherSearchers()
    {
        var loose = Path.Combine(_rig.Root, "loose");
        Directory.CreateDirectory(loose);
        File.WriteAllText(Path.Combine(loose, "plain.lua"), "return { from = 'file' }");
        // The pattern is pasted into a quoted Lua string, where a backslash would start an escape
        // sequence, so Windows separators are turned into forward slashes.
        var pattern = Path.Combine(loose, "?.lua").Replace("\\", "/");
        // Both requires run while the chunk loads, before main exists. The pcall is needed for the
        // missing one: an uncaught error would stop the chunk before main is defined.
        _rig.Script("main", $$"""
            package.path = "{{pattern}}"
            plain = require("plain")
            okMissing, missing = pcall(require, "nowhere")
            function main() end
            """);
        _rig.Start();

        Assert.Equal("file", _rig.Eval<string>("return plain.from"));
        Assert.False(_rig.Eval<bool>("return okMissing"));
        var message = _rig.Eval<string>("return missing");
        Assert.Contains("no script asset 'nowhere'", message);
        Assert.Contains("nowhere.lua", message); // the file searcher was asked too
    }

    [Fact]
    public void Require_OfABrokenScriptReportsTheChunkName()
    {
        // The second line is a syntax error, so the module fails when it is compiled, not when it
        // runs. The expected "broken:2:" is that line.
        _rig.Script("broken", "local x = 1\nlocal = 2\n")
            .Script("main", """
            ok, err = pcall(require, "broken")
            function main() end
            """);
        _rig.Start();

        Assert.False(_rig.Eval<bool>("return ok"));
        var err = _rig.Eval<string>("return err");
        Assert.Contains("error loading module 'broken'", err);
        Assert.Contains("broken:2:", err);
    }

    [Fact]
    public void BuiltinModules_AnswerWithoutAnAsset()
    {
        _rig.Script("main", """
            pb = require("pb")
            sqlite3 = require("lsqlite3")
            function main() end
            """);
        _rig.Start();

        // If pb.encode were not a function the expression would give false instead of the two type
        // names, so one comparison covers both modules.
        Assert.Equal("table table", _rig.Eval<string>("return type(pb.encode) == 'function' and type(pb) .. ' ' .. type(sqlite3)"));
        // Running a query in an in-memory database shows that the module works, beyond the fact
        // that require returned a table.
        Assert.Equal(3L, _rig.Eval<long>("local db = sqlite3.open_memory() local n for r in db:urows('SELECT 1 + 2') do n = r end db:close() return n"));
    }

    [Fact]
    public void Start_RunsMainOnceAndInstallsThePinFunction()
    {
        // "loads" counts runs of the chunk and "calls" runs of main. The "or 0" keeps the first
        // count across a second run of the chunk, which would otherwise reset it and hide the
        // repeat.
        _rig.Script("main", """
            loads = (loads or 0) + 1
            calls = 0
            function main() calls = calls + 1; pinType = type(txj_fixl_yqw_xhjh) end
            """);
        var module = _rig.Start();

        Assert.Same(module, ScriptLuaModule.LuaModule);
        Assert.Same(module, IoCRepository.Instance.Get<IScriptLuaService>());
        Assert.Equal(1L, _rig.Eval<long>("return loads"));
        Assert.Equal(1L, _rig.Eval<long>("return calls"));
        Assert.Equal("function", _rig.Eval<string>("return pinType"));
    }

    [Fact]
    public void AFailingMain_IsLoggedWithItsTraceback_AndNothingIsTicked()
    {
        // UpdateFunc is defined before main fails, so it is there to be called; "ticked" staying
        // unset shows that the host leaves it alone after a failed main.
        _rig.Script("main", """
            function UpdateFunc() ticked = true end
            local function deeper() error("main gave up") end
            function main() deeper() end
            """);
        _rig.Start();
        _rig.Step();

        Assert.Contains("[ScriptLua] main failed: main:2: main gave up", _rig.LogText);
        Assert.Contains("stack traceback:", _rig.LogText);
        Assert.False(_rig.Eval<bool>("return ticked == true"));
    }

    [Theory]
    [InlineData("return { answer = 42 }", true)]
    [InlineData("return 42", false)]
    [InlineData("local x = 1", false)]
    public void Require_AnswersTablesOnly(string source, bool table)
    {
        // The three sources return a table, a number and nothing. In standard Lua a module that
        // returns nothing makes require answer true, so the last two both test a value that is not
        // a table.
        _rig.Script("cfg", source).Script("main", "function main() end");
        var module = _rig.Start();

        // A table result is a handle on a Lua reference and is disposed at the end of the test;
        // using accepts the null of the other cases.
        using var result = module.Require("cfg");
        Assert.Equal(table, result is not null);
        if (result is not null) Assert.Equal(42L, result.Get<long>("answer"));
        Assert.Null(module.Require("no.such.script"));
    }

    // ---------------------------------------------------------------- frames

    [Fact]
    public void UpdateAndLateUpdate_AreCalledEveryFrame_WithTheFrameTime()
    {
        // LateUpdateFunc takes varargs so that select("#") can count what it was passed; the
        // expected 0 means it gets no frame time, unlike UpdateFunc.
        _rig.Script("main", """
            frames, late, total = 0, 0, 0
            function main() end
            function UpdateFunc(dt) frames = frames + 1; total = total + dt end
            function LateUpdateFunc(...) late = late + 1; lateArgs = select("#", ...) end
            """);
        _rig.Start();
        for (int i = 0; i < 3; i++) _rig.Step(0.25f);

        Assert.Equal(3L, _rig.Eval<long>("return frames"));
        Assert.Equal(3L, _rig.Eval<long>("return late"));
        Assert.Equal(0L, _rig.Eval<long>("return lateArgs"));
        Assert.Equal(0.75, _rig.Eval<double>("return total"), 6);
    }

    [Fact]
    public void TheFrameCalls_AllocateNothingOnTheManagedHeap()
    {
        _rig.Script("main", """
            total = 0
            function main() end
            function UpdateFunc(dt) total = total + dt end
            function LateUpdateFunc() end
            """);
        var module = _rig.Start();
        // Warm-up frames let one-time costs such as JIT compilation fall outside the measured
        // stretch.
        for (int i = 0; i < 20; i++) { module.Update(0.02f); module.LateUpdate(); }

        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The module is called directly instead of through Step, which keeps allocations of the
        // engine's own frame out of the measurement.
        for (int i = 0; i < 1000; i++) { module.Update(0.02f); module.LateUpdate(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Confirms that the calls really reached Lua: 20 warm-up plus 1000 measured frames at 0.02
        // s give 20.4.
        Assert.Equal(20.4, _rig.Eval<double>("return total"), 3);
    }

    [Fact]
    public void WithoutPerFrameGlobals_TheRuntimeIsStillTicked()
    {
        _rig.Script("main", "function main() end");
        var module = _rig.Start();
        // A handle dropped without Dispose is released by the runtime's per-frame tick.
        WeakHandle(module.Env!);
        // Collects the dropped handle and lets its finalizer finish. The marker is still counted
        // once afterwards, so finalization alone does not free the Lua reference; the next frame
        // does.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(1L, HeldMarkers(module.Env!));
        _rig.Step();

        Assert.Equal(0L, HeldMarkers(module.Env!));
        Assert.DoesNotContain("failed", _rig.LogText);
    }

    /// <summary>
    /// Without NoInlining the handle could live in the caller's stack frame and stay reachable
    /// during the forced collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void WeakHandle(LuaRuntime rt) => _ = rt.Eval<ScriptTable>("return { marker = 'tick-me' }");

    // Tables the host still holds a registry reference to.
    private static long HeldMarkers(LuaRuntime rt) => rt.Eval<long>("""
        local n = 0
        for _, v in pairs(debug.getregistry()) do
          if type(v) == "table" and rawget(v, "marker") == "tick-me" then n = n + 1 end
        end
        return n
        """);

    [Fact]
    public void AScriptErrorInUpdateFunc_IsLoggedWithItsTraceback_AndTheNextFrameCallsItAgain()
    {
        // The counter is raised before the error, so the message reads "call 1" and a second frame
        // brings it to 2 without failing again.
        _rig.Script("main", """
            calls = 0
            function main() end
            local function explode() error("boom at call " .. calls) end
            function UpdateFunc(dt)
              calls = calls + 1
              if calls == 1 then explode() end
            end
            """);
        _rig.Start();
        _rig.Step();
        _rig.Step();

        Assert.Equal(2L, _rig.Eval<long>("return calls"));
        var log = _rig.LogText;
        // The two opening brackets are intended: the first comes from the rig's log layout, the
        // second belongs to the "[ScriptLua]" prefix of the message.
        Assert.Contains("ERROR Lua [[ScriptLua] UpdateFunc failed: main:3: boom at call 1", log);
        Assert.Contains("stack traceback:", log);
        Assert.Contains("in upvalue 'explode'", log);
        Assert.Single(_rig.Log.Lines, l => l.Text.Contains("UpdateFunc failed"));
    }

    // Whatever a script raises, the log names the chunk and line and carries the Lua traceback.
    [Theory]
    [InlineData("error(nil)", "main:3: nil")]
    [InlineData("error({})", "main:3: (error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('no text') end }))", "main:3: (error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'a quest error' end }))", "main:3: a quest error")]
    [InlineData("error(42)", "main:3: 42")]
    [InlineData("error('bare text', 0)", "main:3: bare text")]
    [InlineData("error('with level')", "main:3: with level")]
    public void EveryErrorValueInUpdateFunc_IsLoggedWithChunkLineAndTraceback(string raise, string message)
    {
        _rig.Script("main", $$"""
            function main() end
            local function explode()
              {{raise}}
            end
            function UpdateFunc(dt) explode() end
            """);
        _rig.Start();
        _rig.Step();

        var log = _rig.LogText;
        // Carriage returns are removed so that the message and the traceback header match with
        // either style of line ending.
        Assert.Contains("[ScriptLua] UpdateFunc failed: " + message + "\nstack traceback:", log.Replace("\r", ""));
        Assert.Contains("in upvalue 'explode'", log);
        Assert.DoesNotContain("(no traceback)", log);
    }

    [Fact]
    public void RequireOfNil_IsLoggedWithTheCallersLineAndTraceback()
    {
        _rig.Script("main", """
            function main() end
            function load_nothing()
              local cfg = ScriptLuaModule.LuaModule:Require(nil)
              return cfg
            end
            """);
        _rig.Start();
        // Called from the host there is no Lua caller, so the expected message has no position.
        // The same call from load_nothing below must name main:3.
        Assert.Null(_rig.Module.Require(null!));
        Assert.Contains("[ScriptLua] require(nil) failed: bad argument #1 to 'require'", _rig.LogText);

        Assert.True(_rig.Eval<bool>("return load_nothing() == nil"));
        Assert.Contains("[ScriptLua] require(nil) failed: main:3: bad argument #1 to 'require'", _rig.LogText);
        Assert.Contains("in function 'load_nothing'", _rig.LogText);
    }

    [Fact]
    public void AScriptErrorInAnEventHandler_IsLogged_AndTheFrameGoesOn()
    {
        // UpdateFunc counts frames so that the test can tell whether the failing handler cut the
        // frame short: one step must still give one count.
        _rig.Script("main", """
            frames = 0
            function main()
              LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_ExitGameForAndroid, function() error("handler broke") end)
            end
            function UpdateFunc() frames = frames + 1 end
            """);
        _rig.Start();
        ScriptLuaModule.BackKeyDown = () => true;
        _rig.Step();

        Assert.Equal(1L, _rig.Eval<long>("return frames"));
        Assert.Contains("handler broke", _rig.LogText);
        Assert.Contains("stack traceback:", _rig.LogText);
    }

    [Theory]
    [InlineData(true, null, 1)]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void BackKey_RaisesEvent14_OnlyWhenNoSdkWindowIsOpen(bool down, bool? stackEmpty, int expected)
    {
        // Each call adds 1 plus 100 for every argument, so an expected 1 proves a single call
        // without arguments; one call with one argument would give 101.
        _rig.Script("main", """
            backs = 0
            function main()
              LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_ExitGameForAndroid, function(...) backs = backs + 1 + select("#", ...) * 100 end)
            end
            """);
        _rig.Start();
        ScriptLuaModule.BackKeyDown = () => down;
        // A null row leaves the probe unset, which is expected to act like an empty window stack:
        // the event is raised. Only a probe that answers false holds it back.
        ScriptLuaModule.SdkUIStackEmpty = stackEmpty is { } e ? () => e : null;
        _rig.Step();

        Assert.Equal(expected, _rig.Eval<long>("return backs"));
    }

    // ---------------------------------------------------------------- end

    [Fact]
    public void End_RaisesStop_CallsDispose_RaisesQuit_ThenNoRegistrationRemains()
    {
        // Every handler notes its name with its argument count, so the journal shows order and
        // arguments together. "stop0|dispose0|quit0" also rules out the second stop handler.
        _rig.Script("main", Journal + """
            function main()
              LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_STOP, function(...) note("stop" .. select("#", ...)) end)
              -- The first registration of an id wins: this one never hears the end.
              LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_STOP, function() note("second stop") end)
              LuaEventMgr.RegisterFunc(LuaEventDefine.APPLICATION_QUIT, function(...) note("quit" .. select("#", ...)) end)
              LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_GSConnectedDone, function() note("connected") end)
            end
            function UpdateFunc() note("update") end
            function Dispose(...) note("dispose" .. select("#", ...)) end
            """);
        var module = _rig.Start();
        // Taken before End, which moves the runtime from Env to LastLuaEnv without disposing it,
        // so its journal can still be read.
        var env = module.Env!;
        module.End();

        Assert.Equal("stop0|dispose0|quit0", JournalOf(env));
        Assert.Null(module.Env);
        Assert.Same(env, ScriptLuaModule.LastLuaEnv);
        Assert.False(env.IsDisposed);
        Assert.Equal(0, LuaEventMgr.Instance.Count);
        // Quit was the last event these scripts saw: nothing reaches them any more, nor is UpdateFunc called.
        LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_GSConnectedDone);
        LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_STOP);
        // An UpdateFunc call in this frame would add "update" to the journal, and the last
        // comparison would fail.
        _rig.Step();
        Assert.Equal("stop0|dispose0|quit0", JournalOf(env));
    }

    [Fact]
    public void AFailingDispose_IsLogged_AndTheEndGoesOn()
    {
        _rig.Script("main", Journal + """
            function main() LuaEventMgr.RegisterFunc(LuaEventDefine.APPLICATION_QUIT, function() note("quit") end) end
            function Dispose() error("cannot let go") end
            """);
        var module = _rig.Start();
        var env = module.Env!;
        module.End();

        Assert.Equal("quit", JournalOf(env));
        Assert.Contains("Dispose failed: main:5: cannot let go", _rig.LogText);
        Assert.Equal(0, LuaEventMgr.Instance.Count);
    }

    [Fact]
    public void Restart_KeepsTheOldRuntimeUntilOneFrameAfterTheNewOneExists()
    {
        _rig.Script("main", """
            function main() started = true end
            function UpdateFunc() end
            """);
        var module = _rig.Start();
        _rig.Step();
        var old = module.Env!;
        module.End();
        // A plain frame without a new start must not release the runtime that was set aside.
        _rig.Step();
        Assert.False(old.IsDisposed); // set aside until the next start

        LuaRuntime? fresh = null;
        // The hook runs before the cores tick, so the new host is started and ticked within the
        // same frame. The old runtime has to outlive that first tick and goes in the following
        // frame.
        bool oldAliveAfterMain = false;
        // The return to login starts the host again inside a frame.
        _rig.Step(before: () =>
        {
            module.Start();
            fresh = module.Env;
            // Recorded inside the hook, since after the step it would no longer be possible to
            // tell the state right after Start from the state after the tick.
            oldAliveAfterMain = !old.IsDisposed;
        });
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.True(fresh!.Eval<bool>("return started"));
        Assert.True(oldAliveAfterMain);
        Assert.False(old.IsDisposed); // the frame of the start ends with the old runtime alive

        _rig.Step();
        Assert.True(old.IsDisposed);
        Assert.Null(ScriptLuaModule.LastLuaEnv);
        Assert.False(fresh.IsDisposed);
    }

    [Fact]
    public void AnImmediateRelease_DisposesTheWaitingRuntime_AndReleasesItsDelegates()
    {
        _rig.Script("main", """
            hits = 0
            function main() end
            function bump() hits = hits + 1 end
            """);
        var module = _rig.Start();
        var old = module.Env!;
        // The delegate wraps a Lua function and outlives its runtime here. It is called once while
        // the runtime is alive, to show that it works, and again after disposal.
        var bump = old.Eval<Action>("return bump");
        bump();
        Assert.Equal(1L, old.Eval<long>("return hits"));
        module.End();
        // Releases the waiting runtime at once, with no new start and no frame in between.
        ScriptLuaModule.ReleaseLastLuaEnv(false);

        Assert.True(old.IsDisposed);
        Assert.Null(ScriptLuaModule.LastLuaEnv);
        bump(); // a delegate of a disposed runtime does nothing
    }

    [Fact]
    public void Dispose_UnregistersTheCleanCallback_AndLowMemoryCollectsTheRuntime()
    {
        // Switches off Lua's automatic collection, so the garbage made below stays until the
        // low-memory signal forces it out.
        _rig.Script("main", """
            collectgarbage("stop")
            function main() end
            """);
        var module = _rig.Start();
        // Read after Start, so it includes the callback the host registered; disposing the game
        // core must lower it by exactly one.
        int registered = MemoryMonitor.CleanCount;
        module.Env!.DoString("local t = {} for i = 1, 20000 do t[i] = { i } end t = nil");
        long before = module.Env.MemoryBytes;
        App.RaiseLowMemory();
        long after = module.Env.MemoryBytes;
        // Half is a loose bound: 20000 dropped tables outweigh the live state, and an exact figure
        // would depend on the allocator.
        Assert.True(after < before / 2, $"Lua memory {before} -> {after}");

        _rig.GameCore!.Dispose();
        Assert.Equal(registered - 1, MemoryMonitor.CleanCount);
        Assert.Null(IoCRepository.Instance.Get<IScriptLuaService>());
    }

    // ---------------------------------------------------------------- configuration tables

    [Fact]
    public void DoAllTableFiles_RunsEveryTextAssetOfTheTableBundle_InOrder()
    {
        // The second table appends to what the first creates, so running them in the reverse order
        // would fail on a nil Tables.
        _rig.File("luatable", "a_first.txt", "Tables = { 'a' }")
            .File("luatable", "b_second.txt", "Tables[#Tables + 1] = 'b'")
            .Script("main", """
            function main() ScriptLuaModule.LuaModule:DoAllTableFiles() end
            """);
        _rig.Start();

        Assert.Equal("a,b", _rig.Eval<string>("return table.concat(Tables, ',')"));
    }

    [Fact]
    public void DoAllTableFiles_NamesAFailingTable_AndItsFailureReachesTheCaller()
    {
        _rig.File("luatable", "a_first.txt", "Ran = { 'a' }")
            .File("luatable", "b_broken.txt", "error('bad table')")
            .File("luatable", "c_third.txt", "Ran[#Ran + 1] = 'c'")
            .Script("main", """
            function main() end
            """);
        var module = _rig.Start();

        // The failure is both logged, with bundle and asset name, and thrown to the caller. It
        // also ends the run: c_third is not reached, which leaves Ran with "a" alone.
        var e = Assert.Throws<LuaScriptException>(module.DoAllTableFiles);
        Assert.Contains("bad table", e.LuaMessage);
        Assert.Contains("the script table failed: luatable.bundle: b_broken", _rig.LogText);
        Assert.Equal("a", _rig.Eval<string>("return table.concat(Ran, ',')"));
    }

    [Fact]
    public void DoAllTableFiles_WithoutTheBundle_DoesNothing()
    {
        _rig.Script("main", "function main() end");
        var module = _rig.Start();
        module.DoAllTableFiles();
        Assert.DoesNotContain("failed", _rig.LogText);
    }
}
