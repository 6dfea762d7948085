/*
 * Checks LuaEventMgr, which maps an event id to one Lua handler and lets C# and scripts raise it.
 * LuaEventFixture supplies a real runtime and rec(tag) handlers that write each call and its
 * arguments to a journal; a test registers a handler, raises the id and compares the journal text.
 * The manager is a process-wide instance, so the fixture empties it before and after each test. An
 * id accepts a new handler only once its old one is unregistered, removed with all the others, or
 * belongs to a disposed runtime.
 */
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Services;

namespace Game.Tests.Shell;

/// <summary>The script event bridge against a real Lua runtime.</summary>
[Collection("World")]
public sealed class LuaEventMgrTests : IDisposable
{
    private readonly LuaEventFixture _f = new();

    private static LuaEventMgr Mgr => LuaEventMgr.Instance;

    public void Dispose() => _f.Dispose();

    [Fact]
    public void FirstRegistrationWins_UntilTheIdIsUnregistered()
    {
        var a = _f.Handler("A");
        var b = _f.Handler("B");
        Assert.True(Mgr.RegisterFunc(8, a));
        // The refused handle is neither stored nor released: b stays alive with its caller and can
        // be registered once the id is free.
        Assert.False(Mgr.RegisterFunc(8, b));
        Mgr.CallFuncBytes(8, "echo", 7u, "x"u8);
        Assert.Equal("A string:echo integer:7 string:x", _f.Journal);
        Assert.Same(a, Mgr.GetFunc(8));

        // Unregistering also releases the stored handle, so a cannot be used or registered again
        // afterwards.
        Mgr.UnRegisterFunc(8);
        Assert.False(a.IsAlive);
        Assert.Null(Mgr.GetFunc(8));
        Assert.True(b.IsAlive);
        Assert.True(Mgr.RegisterFunc(8, b));
        _f.ClearJournal();
        Mgr.CallFuncBytes(8, "echo", 8u, "y"u8);
        Assert.Equal("B string:echo integer:8 string:y", _f.Journal);
    }

    /// <summary>
    /// Each row holds a label, the raise and the expected journal. The extreme numbers show that
    /// nothing is narrowed: uint.MaxValue arrives as 4294967295, not -1. The zero byte does not end
    /// the string, and the nil in fifth place does not cut off the 6 after it.
    /// </summary>
    public static TheoryData<string, Action<LuaEventMgr>, string> TypedForms() => new()
    {
        { "none", m => m.CallFunc(4), "E" },
        { "text", m => m.CallFunc(6, "user-42"), "E string:user-42" },
        { "float", m => m.CallFunc(11, 0.25f), "E float:0.25" },
        { "signed 64-bit", m => m.CallFunc(40, long.MinValue + 1), "E integer:-9223372036854775807" },
        { "unsigned 32-bit", m => m.CallFunc(41, uint.MaxValue), "E integer:4294967295" },
        { "bool, bool", m => m.CallFunc(20, true, false), "E boolean:true boolean:false" },
        { "text, uint, bytes", m => m.CallFunc(52, "r", 3u, new byte[] { 65, 0, 66 }), "E string:r integer:3 string:A\0B" },
        { "six values", m => m.CallFunc(1, 1, "two", 3.5, false, (object?)null, 6L), "E integer:1 string:two float:3.5 boolean:false nil:nil integer:6" },
    };

    [Theory]
    [MemberData(nameof(TypedForms))]
    public void TypedCalls_PassEveryArgumentInOrder(string form, Action<LuaEventMgr> raise, string expected)
    {
        Assert.NotNull(form);
        // Each id used by a row needs a handler here; a new row with another id would otherwise
        // leave the journal empty. The whole journal is compared, so a second call would fail the
        // case as well.
        foreach (int id in new[] { 1, 4, 6, 11, 20, 40, 41, 52 }) Mgr.RegisterFunc(id, _f.Handler("E"));
        raise(Mgr);
        Assert.Equal(expected, _f.Journal);
    }

    [Fact]
    public void Payloads_ArriveAtTheirExactLength_AndAnEmptyOneAsNil()
    {
        // Appending nil to a Lua table adds no element, so a nil payload is kept as the word 'nil'
        // to make it visible.
        _f.Lua.DoString("got = {}; function keep(route, mid, payload) got[#got + 1] = payload == nil and 'nil' or payload end");
        Mgr.RegisterFunc(8, _f.Lua.GetFunction("keep"));
        // The five-byte message has zeros inside and at its end and sits in a buffer of 512.
        // Stopping at a zero or passing the whole buffer would both change the length.
        var buffer = new byte[512];
        byte[] message = [0, 1, 0, 255, 0];
        message.CopyTo(buffer, 0);

        Mgr.CallFuncBytes(8, "echo", 1u, buffer.AsSpan(0, message.Length));
        Mgr.CallFuncBytes(8, "echo", 2u, ReadOnlySpan<byte>.Empty);

        Assert.Equal(message, _f.Lua.Eval<byte[]>("return got[1]"));
        Assert.Equal("nil", _f.Lua.Eval<string>("return got[2]"));
    }

    [Fact]
    public void RaisingWithoutRegistration_IsSilent_AndInvokeAnswersNull()
    {
        Mgr.CallFunc(10);
        Mgr.CallFunc(20, true, false);
        Assert.Null(Mgr.InvokeFunc(77, [1]));
        Assert.Equal("", _f.Journal);

        Mgr.RegisterFunc(77, _f.Lua.Eval<ScriptFunction>("return function(a, b) return a + b, 'sum' end"));
        // Every return value comes back, in order. The ints 2 and 3 give the long 5, because Lua
        // integers are 64 bits wide.
        Assert.Equal(new object?[] { 5L, "sum" }, Mgr.InvokeFunc(77, [2, 3]));
    }

    [Fact]
    public void RemoveAllListeners_ReleasesEveryHandle_AndLaterRaisesDoNothing()
    {
        var handles = new[] { _f.Handler("x"), _f.Handler("y"), _f.Handler("z") };
        Mgr.RegisterFunc(2, handles[0]);
        Mgr.RegisterFunc(4, handles[1]);
        Mgr.RegisterFunc(8, handles[2]);
        Assert.Equal(3, Mgr.Count);

        Mgr.RemoveAllListeners();
        Assert.Equal(0, Mgr.Count);
        // The handles themselves are released, not just dropped from the map, so a script has to
        // hand over new ones to register again.
        Assert.All(handles, h => Assert.False(h.IsAlive));
        Mgr.CallFunc(2);
        Mgr.CallFunc(4);
        Mgr.CallFuncBytes(8, "r", 1u, "p"u8);
        Assert.Equal("", _f.Journal);

        // The next scripts register afresh.
        Assert.True(Mgr.RegisterFunc(2, _f.Handler("again")));
        Mgr.CallFunc(2);
        Assert.Equal("again", _f.Journal);
    }

    [Fact]
    public void RegistrationsOfAnEndedRuntime_DoNotCount()
    {
        // Disposing this second runtime does not go through the manager, so id 10 still has an
        // entry whose handle is dead. Such an entry is not called, reads as null, and does not
        // block a new registration.
        var old = new LuaRuntime();
        Assert.True(Mgr.RegisterFunc(10, old.Eval<ScriptFunction>("return function() error('old runtime') end")));
        old.Dispose();

        Mgr.CallFunc(10);
        Assert.Null(Mgr.GetFunc(10));
        Assert.True(Mgr.RegisterFunc(10, _f.Handler("new")));
        Mgr.CallFunc(10);
        Assert.Equal("new", _f.Journal);
    }

    [Fact]
    public void AFailingHandler_IsLoggedWithItsTraceback_AndTheCallerGoesOn()
    {
        using var log = new LogScratch();
        // The log is set up before the raise so that the handler's error lands in the captured
        // lines.
        log.Config(LogScratch.Xml("DEBUG", LogScratch.Console));
        LogManager.Init();
        _f.Lua.DoString("""
            local function deeper(route) error("bad message on " .. route) end
            function onMessage(route, mid, payload) deeper(route) end
            """, "@handlers.lua");
        Mgr.RegisterFunc(8, _f.Lua.GetFunction("onMessage"));
        Mgr.RegisterFunc(10, _f.Handler("connected"));

        Mgr.CallFuncBytes(8, "echo", 1u, "p"u8);
        Mgr.CallFunc(10);

        Assert.Equal("connected", _f.Journal);
        var line = Assert.Single(log.Lines, l => l.channel == LogChannel.Error);
        Assert.Contains("event 8 (LUA_GSReceiverProcess)", line.text);
        Assert.Contains("handlers.lua:1: bad message on echo", line.text);
        Assert.Contains("stack traceback:", line.text);
        Assert.Contains("in function 'onMessage'", line.text);
        // A failed call must leave the Lua stack empty, or each further error would add to it.
        Assert.Equal(0, _f.Lua.Lua.GetTop());
    }

    [Fact]
    public void AHandlerMayUnregisterItselfWhileItRuns()
    {
        // The handler releases its own registration while it is still running. The current call
        // finishes normally, and the second raise finds nothing, so "once" appears a single time.
        _f.Lua.DoString("function once() journal[#journal + 1] = 'once'; LuaEventMgr.UnRegisterFunc(13) end");
        Mgr.RegisterFunc(13, _f.Lua.GetFunction("once"));
        Mgr.CallFunc(13);
        Mgr.CallFunc(13);
        Assert.Equal("once", _f.Journal);
        Assert.Null(Mgr.GetFunc(13));
    }

    [Fact]
    public void Scripts_RegisterRaiseAndUnregister_ThroughTheirFacade()
    {
        // LUA_GSConnectedDone is id 10, the number used in the rest of the test. The second
        // registration is refused without raising a script error, and GetFunc gives back a value
        // equal to the function registered first.
        _f.Lua.DoString("""
            first = rec("first")
            LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_GSConnectedDone, first)
            LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_GSConnectedDone, rec("second"))
            sameFirst = LuaEventMgr.GetFunc(10) == first
            LuaEventMgr.RegisterFunc(200, function(a, b) return a .. b, #a end)
            """);
        Assert.True(_f.Lua.GetGlobal<bool>("sameFirst"));
        Mgr.CallFunc(10);
        Assert.Equal("first", _f.Journal);

        _f.Lua.DoString("""
            LuaEventMgr.CallFunc(10, "from", "script")
            joined = LuaEventMgr.InvokeFunc(200, "ab", "cd")
            missing = LuaEventMgr.InvokeFunc(201)
            LuaEventMgr.UnRegisterFunc(10)
            LuaEventMgr.CallFunc(10)
            """);
        Assert.Equal("first|first string:from string:script", _f.Journal);
        // InvokeFunc hands scripts a table counted from 1: "ab" and "cd" join to "abcd", and #a is
        // 2. An id without a handler gives nil.
        Assert.Equal("abcd", _f.Lua.Eval<string>("return joined[1]"));
        Assert.Equal(2, _f.Lua.Eval<long>("return joined[2]"));
        Assert.True(_f.Lua.Eval<bool>("return missing == nil"));
        // Only id 200 is left: 10 was unregistered, and asking for 201 created no entry.
        Assert.Equal(1, Mgr.Count);
    }
}
