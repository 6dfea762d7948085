/*
 * Checks that a Lua table and the host can share one grid through a pinned accessor. Scripts build
 * a grid with makeGrid, which ties a table to a new accessor, and hand that accessor to
 * Grid2ShareLuaUtility; the host then reads or writes cells through Grid2ShareLua.Instance.Table.
 * Results are seen from both ends: in captured log lines and in values evaluated back from Lua.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Game.Tests.Core;

namespace Game.Tests.Shell;

/// <summary>The scripts' grid table shared with the host through <see cref="Grid2ShareLuaUtility"/>.</summary>
[Collection("World")]
public sealed class ScriptLuaGridTests : IDisposable
{
    private readonly LuaRuntime _lua;
    private readonly EngineLogCapture _log = new();

    public ScriptLuaGridTests()
    {
        // Singletons are torn down here as well as in Dispose, so a test does not start with
        // instances an earlier test class left behind.
        SingletonManager.Instance.DestorySingletons();
        LuaBindings.RegisterAll();
        _lua = new LuaRuntime();
        LuaArrAccessAPI.RegisterPinFunc(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        SingletonManager.Instance.DestorySingletons();
    }

    private const string MakeGrid = """
        function makeGrid(n)
          local g = {}
          for i = 1, n do g[i] = 0 end
          local acc = LuaArrAccessAPI.CreateLuaShareAccess()
          txj_fixl_yqw_xhjh(g, acc)
          return g, acc
        end

        """;

    [Fact]
    public void PrintTable_ShowsTheCellTheScriptsWrote()
    {
        // The cell is written after pinning, so a printed 7 shows that the accessor reads the live
        // table and not a snapshot of zeros.
        _lua.DoString(MakeGrid + """
            grid, acc = makeGrid(9)
            Grid2ShareLuaUtility.PinTable(acc)
            grid[3] = 7
            Grid2ShareLuaUtility.PrintTable(3)
            Grid2ShareLuaUtility.Check()
            """);

        Assert.Equal(1, _log.Count("Print Table 3 Value ：7"));
        Assert.Equal(1, _log.Count("LuaTestGCSafety is done"));
        // The host writes through the same accessor and the script sees it.
        Grid2ShareLua.Instance.Table!.SetInt(5, 12);
        Assert.Equal(12L, _lua.Eval<long>("return grid[5]"));
    }

    [Fact]
    public void PinningASecondAccessor_ReplacesTheFirst_AndNullClears()
    {
        // Cell 1 holds 100 in one grid and 200 in the other, so the printed value tells which
        // accessor is pinned.
        _lua.DoString(MakeGrid + """
            g1, a1 = makeGrid(2)
            g2, a2 = makeGrid(2)
            g1[1], g2[1] = 100, 200
            Grid2ShareLuaUtility.PinTable(a1)
            Grid2ShareLuaUtility.PinTable(a2)
            """);
        var first = _lua.GetGlobal<LuaArrAccess>("a1");

        Assert.NotSame(first, Grid2ShareLua.Instance.Table);
        Grid2ShareLuaUtility.PrintTable(1);
        Assert.Equal(1, _log.Count("Print Table 1 Value ：200"));

        Grid2ShareLuaUtility.PinTable(null);
        Assert.Null(Grid2ShareLua.Instance.Table);
        Grid2ShareLuaUtility.PrintTable(1); // nothing pinned: no line, no failure
        Assert.Equal(1, _log.Lines.Count(l => l.Text.StartsWith("Print Table", StringComparison.Ordinal)));
    }
}
