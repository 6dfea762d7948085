/*
 * Checks how exported C# types look and behave from Lua, and how values, delegates and errors
 * cross between the two. The constructor makes sure the fixture types are registered and opens a
 * new runtime, which Dispose closes after the test. Tests run short chunks and compare what comes
 * back, with Eval as the shortcut for a single result. The runtime is new for each test, but the
 * static members of BindFacade are not, so tests set them before reading and some clear the stored
 * delegate at the end.
 */
using System.Numerics;
using Duvenor.Runtime.Shell;

namespace Game.Tests.Lua;

/// <summary>
/// Shares the static fixture state with the fuzz tests, and xUnit runs classes of one collection
/// one after the other.
/// </summary>
[Collection("World")]
public sealed class LuaBindingTests : IDisposable
{
    private readonly LuaRuntime _lua;

    public LuaBindingTests()
    {
        BindingSetup.Ensure();
        _lua = new LuaRuntime();
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Answers the first result only; null stands both for nil and for a chunk that returns
    /// nothing.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code).FirstOrDefault();

    [Fact]
    public void StaticMethodsPropertiesAndFieldsOfAFacade()
    {
        // The 2 is a Lua integer and is widened to the double parameter.
        Assert.Equal(5.5, Eval("return BindFacade.Add(2, 3.5)"));
        // Static, so an earlier test may have left a value here.
        BindFacade.Counter = 0;
        _lua.DoString("BindFacade.Counter = BindFacade.Counter + 7");
        Assert.Equal(7, BindFacade.Counter);
        _lua.DoString("BindFacade.Title = 'changed'");
        Assert.Equal("changed", BindFacade.Title);
        Assert.Equal("changed", Eval("return BindFacade.Title"));
        Assert.Equal("fixed", Eval("return BindFacade.Fixed"));
    }

    [Fact]
    public void AClassTableStandsForItsType()
    {
        // Where a parameter is a Type, the class table converts to the type it exports and nil to
        // null; any other table is refused.
        Assert.Equal("BindThing", Eval("return BindFacade.TypeName(BindThing)"));
        Assert.Equal("none", Eval("return BindFacade.TypeName(nil)"));
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("BindFacade.TypeName({})"));
        Assert.Contains("bad argument #1 to 'BindFacade.TypeName' (class expected, got table)", e.LuaMessage);
    }

    [Fact]
    public void InstanceMethodsPropertiesFieldsAndIndexer()
    {
        var results = _lua.DoString("""
            local t = BindThing.New('a')
            t.Value = 4
            local bumped = t:Bump(3)
            local again = t:Bump()          -- optional argument left out
            t.Name = t.Name .. 'b'
            t[2] = 'two'
            t[5] = 'five'
            return t, bumped, again, t.ReadOnlyValue, t[2], t[9], BindThing().Name, #t, t.NoSuchMember
            """);
        // Value goes from 4 to 7 with Bump(3) and to 8 with the default step of 1, and
        // ReadOnlyValue is ten times that. Script integers arrive boxed as long, hence the L on
        // the expected numbers.
        var thing = Assert.IsType<BindThing>(results[0]);
        Assert.Equal("ab", thing.Name);
        Assert.Equal(8, thing.Value);
        Assert.Equal(7L, results[1]);
        Assert.Equal(8L, results[2]);
        Assert.Equal(80L, results[3]);
        Assert.Equal("two", results[4]);
        Assert.Equal("", results[5]);
        Assert.Equal("unnamed", results[6]);
        // The length operator answers Count, the two slots in use, although their keys are 2 and
        // 5.
        Assert.Equal(2L, results[7]);
        Assert.Null(results[8]);
    }

    [Fact]
    public void AnObjectKeepsOneUserdataAndTheOperatorsAndToStringWork()
    {
        var thing = new BindThing("same");
        _lua.SetGlobal("x", thing);
        _lua.SetGlobal("y", thing);
        // rawequal skips the equality metamethod, so true means that both globals hold the very
        // same userdata.
        Assert.Equal(true, Eval("return rawequal(x, y)"));
        Assert.Equal("Thing(same)", Eval("return tostring(x)"));
        var sum = Assert.IsType<BindThing>(Eval("local a = BindThing('p') a.Value = 1 local b = BindThing('q') b.Value = 2 return a + b"));
        Assert.Equal(("pq", 3), (sum.Name, sum.Value));
    }

    [Fact]
    public void OutAndRefResultsComeBackAsExtraValues()
    {
        // The C# return value comes first and the out value after it. Each call goes into locals
        // because Lua cuts a call to one value unless it stands last in a list.
        var r = _lua.DoString("local ok, v = BindFacade.TryParse('42') local bad, z = BindFacade.TryParse('x') return ok, v, bad, z");
        Assert.Equal(new object?[] { true, 42L, false, 0L }, r);
        var s = _lua.DoString("return BindFacade.Swap(21, 'hi')");
        Assert.Equal(new object?[] { 42L, "hi!" }, s);
    }

    [Fact]
    public void ByteArraysAreBinarySafeLuaStringsBothWays()
    {
        // Zeros at both ends and in the middle, and bytes above 127, are what a zero-terminated or
        // text conversion would damage.
        byte[] data = { 0, 1, 0, 255, 0x80, 0 };
        _lua.SetGlobal("data", data);
        Assert.Equal(6L, Eval("return #data"));
        Assert.Equal(6L, Eval("return BindFacade.Length(data)"));
        // Lua's tostring returns a string unchanged, so this sends the bytes into Lua and back
        // with no other effect.
        var reversed = Assert.IsType<byte[]>(_lua.GetFunction("tostring")!.Invoke<byte[], byte[]>(BindFacade.Reverse(data)));
        Assert.Equal(new byte[] { 0, 0x80, 255, 0, 1, 0 }, reversed);
        // The doubled backslashes reach Lua as \0 escapes. The first string reads the same both
        // ways, while the second turns 'ab\0' into '\0ba'.
        Assert.Equal(true, Eval("return BindFacade.Reverse('\\0a\\0') == '\\0a\\0' and BindFacade.Reverse('ab\\0') == '\\0ba'"));
        Assert.Equal(3L, Eval("return BindFacade.Length('\\0\\0\\0')"));
    }

    [Theory]
    [InlineData("BindFacade.Kind(3)", "integer")]
    [InlineData("BindFacade.Kind(3.5)", "number")]
    [InlineData("BindFacade.Kind('s')", "string")]
    [InlineData("BindFacade.Kind(BindThing('t'))", "thing")]
    [InlineData("BindFacade.Kind(1, 2)", "two")]
    public void OverloadsArePickedByArgumentCountAndKind(string call, string expected)
    {
        Assert.Equal(expected, Eval("return " + call));
    }

    [Fact]
    public void EnumsAreNumbersAndAcceptNames()
    {
        Assert.Equal(2L, Eval("return BindShade.Green"));
        Assert.Equal(4L, Eval("return BindFacade.NextShade(BindShade.Green)"));
        // The name converts to Blue, 4, which NextShade wraps to Red, 1.
        Assert.Equal(1L, Eval("return BindFacade.NextShade('Blue')"));
    }

    [Fact]
    public void ParamsArraysSequencesAndValueTypes()
    {
        Assert.Equal(6L, Eval("return BindFacade.Sum(1, 2, 3)"));
        // With no arguments the params array is empty, not null, so the sum is 0.
        Assert.Equal(0L, Eval("return BindFacade.Sum()"));
        // The squares 1, 4 and 9 are read at indexes 1 to 3, as scripts count, and add up to 14.
        Assert.Equal(14L, Eval("local s = BindFacade.Squares(3) return s[1] + s[2] + s[3]"));
        Assert.Equal(10L, Eval("return BindFacade.Total({1, 2, 3, 4})"));
        Assert.Equal("hey you", Eval("return BindFacade.Greet('you', 'hey')"));
        Assert.Equal("hello you", Eval("return BindFacade.Greet('you')"));
        var v = _lua.DoString("local v = BindFacade.Scale(Vector3.New(1, 2, 3), 2) return v, getmetatable(v) == Vector3, v:Magnitude()");
        Assert.Equal(new Vector3(2, 4, 6), v[0]);
        Assert.Equal(true, v[1]);
        // The squares of 2, 4 and 6 add up to 56. The comparison is to five decimals because
        // Vector3 holds floats.
        Assert.Equal(Math.Sqrt(56), (double)v[2]!, 5);
    }

    [Fact]
    public void ADerivedObjectShowsTheMembersOfItsNearestExportedBase()
    {
        // Adopt is declared to return BindAnimal but hands out a BindDog. Sound is virtual, so the
        // override answers, and Kind names the runtime type.
        var r = _lua.DoString("local a = BindDogFactory.Adopt() return a:Sound(), a.Kind");
        Assert.Equal(new object?[] { "woof", "BindDog" }, r);
    }

    [Fact]
    public void ALuaFunctionBecomesADelegateThatCSharpCalls()
    {
        _lua.DoString("BindFacade.Store(function(x) return x * 3 + 1 end)");
        Assert.NotNull(BindFacade.Stored);
        // The call goes from C# back into the script function: 4 * 3 + 1 is 13.
        Assert.Equal(13, BindFacade.Stored!(4));

        var thing = new BindThing("n");
        _lua.SetGlobal("thing", thing);
        _lua.DoString("""
            seen = {}
            function onChange(name) seen[#seen + 1] = name end
            thing:AddListener(onChange)
            thing:AddListener(onChange)
            """);
        // The listener was added twice and so runs twice, which puts "first" into both seen[1] and
        // seen[2].
        thing.Rename("first");
        Assert.Equal(2, thing.ListenerCount);
        // The same Lua function gives an equal delegate, so removing takes one instance out.
        _lua.DoString("thing:RemoveListener(onChange) thing:RemoveListener(onChange)");
        Assert.Equal(0, thing.ListenerCount);
        thing.Rename("second");
        // Still 2: the second rename came after both removals and reached no one.
        Assert.Equal(2L, Eval("return #seen"));
        Assert.Equal("first", Eval("return seen[2]"));
    }

    [Fact]
    public void AReleasedCallbackIsSkippedInsteadOfCrashing()
    {
        _lua.DoString("BindFacade.Store(function(x) return x end)");
        var f = BindFacade.Stored!;
        Assert.True(_lua.ReleaseDelegate(f));
        // Once released, the delegate no longer reaches the Lua function, which would have
        // answered 5, and gives the default of its return type.
        Assert.Equal(0, f(5));
        // The field is static and would otherwise keep a delegate into a runtime that is disposed
        // after this test.
        BindFacade.Stored = null;
    }

    [Fact]
    public void ACallbackThatFailsThrowsAtTheCSharpCaller()
    {
        _lua.DoString("BindFacade.Store(function(x) error('nope ' .. x) end)");
        var ex = Assert.Throws<LuaScriptException>(() => BindFacade.Stored!(7));
        // Lua puts the script position in front of the error text, so only the end of the message
        // is looked for.
        Assert.Contains("nope 7", ex.LuaMessage);
        BindFacade.Stored = null;
    }

    /// <summary>
    /// The rows are, in order: an exception from the method itself, three arguments that fail
    /// conversion, a wrong self, no fitting overload, a member that cannot be set, and an unknown
    /// enum name. 2^40 is a float with a whole value, so it passes the integer test that stops 1.5
    /// and fails on the range of Int32.
    /// </summary>
    [Theory]
    [InlineData("local r = BindFacade.Fail('broken glass')", "broken glass")]
    [InlineData("local r = BindFacade.Add('x', 1)", "bad argument #1 to 'BindFacade.Add' (number expected, got string)")]
    [InlineData("local r = BindFacade.Checked(1.5)", "bad argument #1 to 'BindFacade.Checked' (number has no integer representation)")]
    [InlineData("local r = BindFacade.Checked(2^40)", "number out of range for Int32")]
    [InlineData("local r = BindThing.Bump(42)", "calling 'BindThing.Bump' on bad self")]
    [InlineData("local r = BindFacade.Kind(true)", "no overload of 'BindFacade.Kind' takes (boolean)")]
    [InlineData("BindThing('a').Nope = 1", "cannot set 'Nope' on BindThing")]
    [InlineData("local r = BindFacade.NextShade('Purple')", "'Purple' is no value of BindShade")]
    public void CSharpErrorsBecomeLuaErrorsThatScriptsCanCatch(string statement, string expected)
    {
        // pcall turns the error into an ordinary result. The statement stays on the chunk's first
        // line, which is why the position below ends in 1.
        var r = _lua.DoString($"local ok, err = pcall(function() {statement} end) return ok, err");
        Assert.Equal(false, r[0]);
        var message = Assert.IsType<string>(r[1]);
        Assert.Contains(expected, message);
        // The error is raised at the script's line, not inside the binding.
        Assert.StartsWith("[string \"chunk\"]:1:", message);
    }

    [Fact]
    public void AnUncaughtCSharpErrorReachesTheHostWithTheTraceback()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("local function inner()\n  BindFacade.Fail('deep')\nend\ninner()", "boot"));
        // The failing call is on the second line of the chunk named "boot". After that position
        // come the bound method's name, the exception type and its message.
        Assert.Equal("[string \"boot\"]:2: BindFacade.Fail: InvalidOperationException: deep", ex.LuaMessage);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
        Assert.Contains("in local 'inner'", ex.LuaTraceback);
        // The C# exception itself is kept as the inner one, so the host can still tell its type.
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void ObjectTypedValuesKeepTheirLuaKinds()
    {
        // An object parameter says nothing about the wanted type, so the kind is taken from the
        // Lua value: 1 stays an integer while 2.5 becomes a double.
        Assert.Equal(new object?[] { 1L, 2.5, "s", true, null }, _lua.DoString(
            "return BindFacade.Echo(1), BindFacade.Echo(2.5), BindFacade.Echo('s'), BindFacade.Echo(true), BindFacade.Echo(nil)"));
        var t = Assert.IsType<ScriptTable>(Eval("return BindFacade.Echo({ a = 1 })"));
        Assert.Equal(1L, t["a"]);
    }

    [Fact]
    public void CollectedUserdataReleaseTheirObjects()
    {
        _lua.DoString("for i = 1, 50 do local t = BindThing('tmp' .. i) end");
        // The runtime keeps a C# object alive for as long as its userdata exists, so objects that
        // the script has let go are counted until a collection runs.
        Assert.True(_lua.LiveObjectCount >= 50);
        _lua.FullGc();
        Assert.Equal(0, _lua.LiveObjectCount);
    }

    [Fact]
    public void UnregisteredTypesCrossAsOpaqueObjects()
    {
        // Uri is not among the types that BindingSetup registers. It keeps its identity and its
        // ToString, but its members read as nil.
        var hidden = new Uri("http://127.0.0.1/x");
        _lua.SetGlobal("u", hidden);
        Assert.Same(hidden, Eval("return BindFacade.Echo(u)"));
        Assert.Equal("http://127.0.0.1/x", Eval("return tostring(u)"));
        Assert.Null(Eval("return u.Host"));
    }
}
