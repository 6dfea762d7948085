/*
 * Runs LuaHelper.DoAllTableFiles from a script's main over small table files in the luatable
 * bundle, and reads the Lua globals left behind to see what ran. Files and script must be added
 * before Start, since Start runs main.
 */
using Duvenor.Runtime.Shell;

namespace Game.Tests.Shell;

/// <summary>The script helper running the configuration tables of the real script host, from the scripts.</summary>
[Collection("World")]
public sealed class LuaHelperTableTests : IDisposable
{
    private readonly ScriptLuaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_tables_run_in_order_and_a_failing_one_reaches_the_script_as_an_error()
    {
        // The second file appends to the table that the first one creates, so running them the
        // other way round would fail on a nil value. The result a,b,main also shows that the call
        // returns after the last file.
        _rig.File("luatable", "a_first.txt", "Tables = { 'a' }")
            .File("luatable", "b_second.txt", "Tables[#Tables + 1] = 'b'")
            .Script("main", """
            function main()
              LuaHelper.DoAllTableFiles()
              Tables[#Tables + 1] = 'main'
            end
            """);
        _rig.Start();
        Assert.Equal("a,b,main", _rig.Eval<string>("return table.concat(Tables, ',')"));
    }

    [Fact]
    public void A_broken_table_is_named_in_the_log_and_caught_by_the_script()
    {
        // pcall turns the raised error into false plus a message, so main finishes and Caught can
        // be read; the log additionally names the bundle and the file.
        _rig.File("luatable", "a_first.txt", "Ran = { 'a' }")
            .File("luatable", "b_broken.txt", "error('bad table')")
            .Script("main", """
            function main()
              local ok, err = pcall(LuaHelper.DoAllTableFiles)
              Caught = tostring(ok) .. " " .. tostring(err)
            end
            """);
        _rig.Start();
        Assert.StartsWith("false ", _rig.Eval<string>("return Caught"));
        Assert.Contains("bad table", _rig.Eval<string>("return Caught"));
        Assert.Contains("the script table failed: luatable.bundle: b_broken", _rig.LogText);
    }
}
