/*
 * Checks the accessor through which the host reads and writes a script's table in place. The
 * constructor registers the bindings, makes a runtime and adds the pin function to it; Pin then
 * builds a table in Lua, ties it to a new accessor and returns that accessor. An accessor is valid
 * only between pinning and either its OnGC or the end of its runtime. Outside that span reads give
 * 0 and writes do nothing, while inside it an index beyond 1 to capacity raises an error.
 */
using Duvenor.Runtime.Shell;

namespace Game.Tests.Lua;

/// <summary>Shared arrays: a script table pinned to an accessor, read and written by the host through it.</summary>
public sealed class LuaArrAccessTests : IDisposable
{
    private readonly LuaRuntime _lua;

    public LuaArrAccessTests()
    {
        LuaBindings.RegisterAll();
        _lua = new LuaRuntime();
        // The function is added per runtime, so it has to happen here before Pin runs its script.
        LuaArrAccessAPI.RegisterPinFunc(_lua);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>Runs <paramref name="tableCode"/> as the global "grid", pins it and answers the accessor.</summary>
    private LuaArrAccess Pin(string tableCode)
    {
        // Both the table and the accessor stay behind as globals, so that tests can inspect or
        // drop them from script code. A second Pin replaces both.
        _lua.DoString("grid = " + tableCode + "\nacc = LuaArrAccessAPI.CreateLuaShareAccess()\ntxj_fixl_yqw_xhjh(grid, acc)");
        return _lua.GetGlobal<LuaArrAccess>("acc");
    }

    [Fact]
    public void TheFactory_AnswersTheAccessorOfThisProcess()
    {
        var acc = LuaArrAccessAPI.CreateLuaShareAccess();
        Assert.IsType<LuaArrAccess64>(acc);
        // The factory gives the concrete type right away, but the accessor is not valid until a
        // table is pinned to it.
        Assert.False(acc.IsValid());
        Assert.Equal("LuaArrAccess Unknown Type", new LuaArrAccess().ToString());
    }

    /// <summary>
    /// GetInt and GetDouble read the same cell. 0x1FFFFFFFF is 8589934591 and its low 32 bits are
    /// all ones, hence -1. A float beyond the range of int, an infinity and NaN all give
    /// int.MinValue.
    /// </summary>
    [Theory]
    [InlineData("7", 7, 7.0)]
    [InlineData("-3", -3, -3.0)]
    [InlineData("0x1FFFFFFFF", -1, 8589934591.0)]         // an integer gives its low 32 bits to GetInt
    [InlineData("2.75", 2, 2.75)]                          // a float goes toward zero
    [InlineData("-2.75", -2, -2.75)]
    [InlineData("1/0", int.MinValue, double.PositiveInfinity)]
    [InlineData("0/0", int.MinValue, double.NaN)]
    [InlineData("3e10", int.MinValue, 3e10)]
    [InlineData("'12'", 0, 0.0)]                           // a cell that holds no number reads 0
    public void Reads_FollowTheCellsType(string cell, int asInt, double asDouble)
    {
        // The cell sits between 1 and 3, so an index off by one would read a neighbour and fail.
        var acc = Pin("{ 1, " + cell + ", 3 }");
        Assert.True(acc.IsValid());
        Assert.Equal(3, acc.GetArrayCapacity());
        Assert.Equal(asInt, acc.GetInt(2));
        Assert.Equal(asDouble, acc.GetDouble(2));
    }

    [Fact]
    public void Writes_LandInTheScriptsTable_AsIntegersOrFloats()
    {
        var acc = Pin("{ 0, 0, 0 }");
        acc.SetInt(1, -5);
        acc.SetDouble(3, 0.5);

        // Shows math.type next to the value, since integer 0 and float 0.0 compare equal in Lua.
        // Slot 2 was not written and must keep its integer 0.
        Assert.Equal("integer:-5 integer:0 float:0.5",
            _lua.Eval<string>("local p = {} for i = 1, 3 do p[i] = math.type(grid[i]) .. ':' .. tostring(grid[i]) end return table.concat(p, ' ')"));
        _lua.DoString("grid[2] = 40");
        Assert.Equal(40, acc.GetInt(2)); // read in place, no copy taken at pin time
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void AnIndexOutsideOneToCapacity_RaisesTheIndexError(int index)
    {
        var acc = Pin("{ 1, 2, 3 }");
        // The message carries the index and then the capacity, so index 4 gives "index error 4 3".
        var expected = "index error " + index + " 3";
        Assert.Equal(expected, Assert.Throws<LuaAdapterException>(() => acc.GetInt(index)).Message);
        Assert.Equal(expected, Assert.Throws<LuaAdapterException>(() => acc.GetDouble(index)).Message);
        Assert.Equal(expected, Assert.Throws<LuaAdapterException>(() => acc.SetInt(index, 1)).Message);
        Assert.Equal(expected, Assert.Throws<LuaAdapterException>(() => acc.SetDouble(index, 1)).Message);
        // A script sees exactly the message.
        Assert.Equal(expected, _lua.Eval<string>("local ok, e = pcall(acc.GetInt, acc, " + index + ") return e"));
    }

    [Fact]
    public void BeforePinning_ReadsAre0_AndWritesAreIgnored()
    {
        _lua.DoString("acc = LuaArrAccessAPI.CreateLuaShareAccess()");
        var acc = _lua.GetGlobal<LuaArrAccess>("acc");
        Assert.False(acc.IsValid());
        Assert.Equal(0, acc.GetArrayCapacity());
        Assert.Equal(0, acc.GetInt(1));
        // Without a pinned table the index is not checked: 99 here and 0 below would both raise
        // once a table of that size or smaller is pinned.
        Assert.Equal(0, acc.GetDouble(99));
        acc.SetInt(1, 5);
        acc.SetDouble(0, 5);
        Assert.Equal(0, acc.GetInt(1));
    }

    /// <summary>
    /// The rows cover a first argument that is no table, a nil accessor, a plain table in the
    /// accessor's place, and no arguments.
    /// </summary>
    [Theory]
    [InlineData("txj_fixl_yqw_xhjh('not a table', acc)")]
    [InlineData("txj_fixl_yqw_xhjh({ 1 }, nil)")]
    [InlineData("txj_fixl_yqw_xhjh({ 1 }, {})")]
    [InlineData("txj_fixl_yqw_xhjh()")]
    public void ThePinFunction_IgnoresWrongArguments_AndAnswersNothing(string call)
    {
        _lua.DoString("acc = LuaArrAccessAPI.CreateLuaShareAccess()");
        // select('#', ...) counts results, so 0 means that nothing was returned, not even a nil.
        Assert.Equal(0L, _lua.Eval<long>("return select('#', " + call + ")"));
        Assert.False(_lua.GetGlobal<LuaArrAccess>("acc").IsValid());
    }

    [Fact]
    public void APinnedTable_StaysAlive_UntilTheAccessorLetsGo_AndDiesWithItsRuntime()
    {
        var acc = Pin("{ 11, 22 }");
        // Drops the last script reference and collects twice, so from here the table lives only
        // through the accessor.
        _lua.DoString("grid = nil collectgarbage() collectgarbage()");
        Assert.Equal(22, acc.GetInt(2));

        // Called by hand to release the pin at a known moment; afterwards the same read that gave
        // 22 gives 0.
        acc.OnGC();
        Assert.False(acc.IsValid());
        Assert.Equal(0, acc.GetInt(2));

        var second = Pin("{ 5 }");
        // Disposing the runtime must invalidate the accessor, or the next read would go into freed
        // Lua memory. The fixture disposes the same runtime again afterwards, so Dispose has to
        // bear a second call.
        _lua.Dispose();
        Assert.False(second.IsValid());
        Assert.Equal(0, second.GetInt(1));
    }

    [Fact]
    public void TheMessages_OfTheAdapterException()
    {
        // The null flag wins over the index and capacity, which do not appear in that message.
        Assert.Equal("ptr is null", LuaAdapterException.GenMessage(true, 3, 9));
        Assert.Equal("index error 3 9", LuaAdapterException.GenMessage(false, 3, 9));
        LuaAdapterException.ThrowIfNeeded(true, 3, 9); // a null table returns quietly
        Assert.Equal("index error 10 9", Assert.Throws<LuaAdapterException>(() => LuaAdapterException.ThrowIfNeeded(false, 10, 9)).Message);
    }
}
