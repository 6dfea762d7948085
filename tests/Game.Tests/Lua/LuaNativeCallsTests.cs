/*
 * Runs the same scripts against a runtime that calls C# through the C library and one that uses
 * the Lua wrappers, and expects identical results and errors. Two small probe types are registered
 * once in the static constructor, and NewRuntime then creates the runtime for the chosen way and
 * adds a module that calls back into Lua. The tests cover failing calls, ordinary results, values
 * raised through a callback and errors that reach the host. The last test checks that the C
 * library is in use where it can be built.
 */
using Duvenor.Runtime.Shell;

namespace Game.Tests.Lua;

/// <summary>A type whose members fail in each of the ways a call from Lua can fail.</summary>
public sealed class NativeCallProbe
{
    /// <summary>
    /// An empty name makes construction itself fail, which covers both NativeCallProbe('') and
    /// NativeCallProbe.New('').
    /// </summary>
    public NativeCallProbe(string name)
    {
        if (name.Length == 0) throw new ArgumentException("a probe needs a name");
        Name = name;
    }

    public string Name { get; }
    public int Broken => throw new InvalidOperationException("no reading");

    /// <summary>
    /// p[4] gives 8, while p[-1] throws; .NET appends "(Parameter 'slot')" to the message, so the
    /// expected text carries it as well.
    /// </summary>
    public int this[int slot] => slot >= 0 ? slot * 2 : throw new ArgumentOutOfRangeException(nameof(slot), "negative slot");

    /// <summary>
    /// Weighting the first argument makes a swap visible: (1, 2) gives 12, where swapped arguments
    /// would give 21.
    /// </summary>
    public int Pair(int a, int b) => a * 10 + b;

    // More parameters than the free stack slots a C function starts with.
    public int Wide(int a01, int a02 = 2, int a03 = 3, int a04 = 4, int a05 = 5, int a06 = 6, int a07 = 7, int a08 = 8,
        int a09 = 9, int a10 = 10, int a11 = 11, int a12 = 12, int a13 = 13, int a14 = 14, int a15 = 15, int a16 = 16,
        int a17 = 17, int a18 = 18, int a19 = 19, int a20 = 20, int a21 = 21, int a22 = 22, int a23 = 23, int a24 = 24) =>
        a01 + a02 + a03 + a04 + a05 + a06 + a07 + a08 + a09 + a10 + a11 + a12 + a13 + a14 + a15 + a16 + a17 + a18 + a19
        + a20 + a21 + a22 + a23 + a24;
    public int Fail() => throw new InvalidOperationException("probe failed");
}

/// <summary>Methods only: its objects' methods are looked up in a plain table.</summary>
public sealed class NativeCallStepper
{
    /// <summary>
    /// The sum is kept between calls, so Step(2) followed by Step(3) answers 5 only if both reach
    /// the same object.
    /// </summary>
    private int _value;
    public int Step(int by) => _value += by;
}

/// <summary>
/// The binding's two ways of calling C# from Lua (the C library, and the Lua wrappers it falls back to where the
/// library was not built) must answer and fail alike: same results, same messages at the same script lines, the
/// same raised values.
/// </summary>
[Collection("World")] // registers types in the process-wide binding
public sealed class LuaNativeCallsTests
{
    /// <summary>
    /// The registry is shared by the whole process, so registration happens once here, before a
    /// test creates its runtime.
    /// </summary>
    static LuaNativeCallsTests()
    {
        LuaBinder.Register(typeof(NativeCallProbe));
        LuaBinder.Register(typeof(NativeCallStepper));
    }

    private static LuaRuntime NewRuntime(bool native)
    {
        var lua = new LuaRuntime(native);
        // call(f): runs f from inside a C# function, so what f raises comes back through the binding.
        lua.AddBuiltinModule("probe.call", (L, rt) =>
        {
            // The loader returns this function as the module's value, so require('probe.call') is
            // itself callable. The inner function pushes a copy of its first argument and calls it
            // with no arguments and no results.
            rt.PushFunction(L, (l, r) =>
            {
                LuaApi.lua_pushvalue(l, 1);
                r.CallBack(l, 0, 0);
                return 0;
            }, "call");
            return 1;
        });
        return lua;
    }

    public static TheoryData<bool, string, string> Failures()
    {
        var cases = new (string Statement, string Message)[]
        {
            ("p:Fail()", "NativeCallProbe.Fail: InvalidOperationException: probe failed"),
            ("p:Pair('x', 1)", "bad argument #1 to 'NativeCallProbe.Pair' (number expected, got string)"),
            // A missing argument reads as nil, as with a Lua function of that many parameters.
            ("p:Pair(1)", "bad argument #2 to 'NativeCallProbe.Pair' (number expected, got nil)"),
            ("NativeCallProbe.Pair(42, 1, 2)", "calling 'NativeCallProbe.Pair' on bad self (NativeCallProbe expected, got number)"),
            ("local x = p.Broken", "NativeCallProbe.Broken: InvalidOperationException: no reading"),
            ("local x = p[-1]", "NativeCallProbe[]: ArgumentOutOfRangeException: negative slot (Parameter 'slot')"),
            ("NativeCallProbe('')", "NativeCallProbe.New: ArgumentException: a probe needs a name"),
            ("NativeCallProbe.New('')", "NativeCallProbe.New: ArgumentException: a probe needs a name"),
            ("NativeCallStepper():Step('x')", "bad argument #1 to 'NativeCallStepper.Step' (number expected, got string)"),
            ("p.Name = 'other'", "cannot set 'Name' on NativeCallProbe"),
        };
        var data = new TheoryData<bool, string, string>();
        // The ten cases are run in both modes, which makes twenty rows; a failure found in one
        // mode alone shows that the two ways have drifted apart.
        foreach (bool native in new[] { true, false })
            foreach (var (statement, message) in cases) data.Add(native, statement, message);
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_call_raises_its_message_at_the_scripts_line(bool native, string statement, string message)
    {
        using var lua = NewRuntime(native);
        // The statement is placed on the chunk's third line, which is why the expected message
        // starts with ":3:". Keep that layout if the script changes.
        var r = lua.DoString("local p = NativeCallProbe('probe')\nlocal ok, e = pcall(function()\n  " + statement + "\nend)\nreturn ok, e", "probe");
        Assert.Equal(false, r[0]);
        Assert.Equal("[string \"probe\"]:3: " + message, r[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Calls_answer_alike_and_leave_no_CSharp_frame_behind(bool native)
    {
        using var lua = NewRuntime(native);
        var r = lua.DoString("""
            local p = NativeCallProbe('probe')
            local s = NativeCallStepper()
            s:Step(2)
            return p:Pair(1, 2, 3), p.Name, p[4], p.Nope, s:Step(3), s.Nope, select('#', p:Pair(1, 2)), p:Wide(100), p:Wide(0, 0, 0)
            """);
        // Pair drops its surplus third argument and gives 12, and unknown members read as nil.
        // Wide fills in omitted arguments from the C# defaults: the numbers 2 to 24 add up to 299,
        // so Wide(100) is 399, and Wide(0, 0, 0) leaves 4 to 24, which is 294.
        Assert.Equal(new object?[] { 12L, "probe", 8L, null, 5L, null, 1L, 399L, 294L }, r);
        // A count above zero would mean that a call from Lua into C# was entered but not counted
        // out again.
        Assert.Equal(0, LuaStubs.InFlight);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_value_raised_inside_a_callback_reaches_the_script_as_that_value(bool native)
    {
        using var lua = NewRuntime(native);
        var r = lua.DoString("""
            local call = require('probe.call')
            local raised = { code = 7 }
            local ok, e = pcall(call, function() error(raised) end)
            local ok2, e2 = pcall(function() call(function() error('inner', 0) end) end)
            return ok, rawequal(e, raised), ok2, e2
            """, "probe");
        // The table comes back as the same object, checked with rawequal. error('inner', 0) adds
        // no position of its own, so the ":4:" prefix on the string must have been added while the
        // error passed back through call.
        Assert.Equal(new object?[] { false, true, false, "[string \"probe\"]:4: inner" }, r);
        Assert.Equal(0, LuaStubs.InFlight);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_uncaught_failure_reaches_the_host_with_the_scripts_frames(bool native)
    {
        using var lua = NewRuntime(native);
        var ex = Assert.Throws<LuaScriptException>(() =>
            lua.DoString("local p = NativeCallProbe('probe')\nlocal function inner()\n  p:Fail()\nend\ninner()", "boot"));
        Assert.Equal("[string \"boot\"]:3: NativeCallProbe.Fail: InvalidOperationException: probe failed", ex.LuaMessage);
        Assert.Contains("[string \"boot\"]:3: in local 'inner'", ex.LuaTraceback);
        Assert.Contains("[string \"boot\"]:5: in main chunk", ex.LuaTraceback);
        // The C# exception itself must survive the trip through Lua, not just its text, so that
        // the host can inspect its type.
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void The_C_library_is_built_and_used_where_the_machine_has_a_C_compiler()
    {
        // Looks for a file named cc in the PATH directories. Without one, or on a system other
        // than Linux, the test ends without asserting, since the Lua wrappers are then a valid
        // outcome.
        bool hasCompiler = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "cc")));
        if (!hasCompiler || !OperatingSystem.IsLinux()) return;
        // LuaNativeCalls.Missing is passed as the assertion's message, so a failure prints it.
        Assert.True(LuaNativeCalls.Available, LuaNativeCalls.Missing);
        using var lua = new LuaRuntime();
        Assert.True(lua.NativeCalls);
    }
}
