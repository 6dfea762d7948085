/*
 * Runs Lua scripts that call LuaHelper's network functions against a local socket server and
 * checks what comes back. The constructor sets up logging, the NetworkRig and the Lua state, and
 * registers handlers that store replies in a Lua table and note connection events in the fixture's
 * journal. Network work moves on only while frames run, so tests wait with _net.Frames on a
 * condition before they read a result. Error cases are read from the captured log.
 */
using DevServer.Sockets;
using Duvenor.Runtime.Shell;
using Engine;
using Duvenor.Runtime.Services;
using Game.Tests.Services;
using Game.Tests.Shell;

namespace Game.Tests.Network;

/// <summary>The script helper's network entries against real socket servers on 127.0.0.1.</summary>
[Collection("World")]
public sealed class LuaHelperNetworkTests : IDisposable
{
    private readonly LogScratch _log = new();
    private readonly NetworkRig _net;
    private readonly LuaEventFixture _f;

    public LuaHelperNetworkTests()
    {
        _log.Config(LogScratch.Xml("DEBUG", LogScratch.Console));
        LogManager.Init();
        // RemoteBuilderMgr is static and outlives a test, so its connections are closed both
        // before and after each one.
        RemoteBuilderMgr.CloseAllConnect();
        _net = new NetworkRig();
        LuaBinder.Register(typeof(LuaHelper));
        _f = new LuaEventFixture();
        // Replies go into a global Lua table that later scripts can read; events 10 and 13 only
        // leave the tags "connected" and "broken" in the journal.
        _f.Lua.DoString("""
            replies = {}
            LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_GSReceiverProcess, function(route, mid, payload)
              replies[#replies + 1] = { route = route, mid = mid, payload = payload }
            end)
            LuaEventMgr.RegisterFunc(10, rec("connected"))
            LuaEventMgr.RegisterFunc(13, rec("broken"))
            """, "handlers");
    }

    public void Dispose()
    {
        _net.Dispose();
        RemoteBuilderMgr.CloseAllConnect();
        _f.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Compares whole journal entries between the bars, so a tag that merely contains another is
    /// not counted.
    /// </summary>
    private int Count(string tag) => _f.Journal.Split('|').Count(l => l == tag);

    [Fact]
    public void A_script_connects_sends_gets_the_reply_reads_the_server_time_reconnects_after_a_drop_and_closes()
    {
        var game = _net.Server("game", heartbeatMs: 40);
        // With two dollar signs, single braces stay Lua tables and only the doubled ones insert
        // the port.
        _f.Lua.DoString($$"""
            LuaHelper.InitNetwork({ "echo" }, { "echo" })
            LuaHelper.Connect("127.0.0.1", {{game.Port}}, "GSRemote")
            """);
        Assert.True(_net.Frames(() => Count("connected") == 1), _f.Journal);
        Assert.Contains(_log.Lines, l => l.text == "[NetWork] ConnectGS ip:127.0.0.1 port:" + game.Port);

        // The payload has a zero byte and a byte 255, which text handling could cut or change. It
        // is kept in a Lua global so the comparison below is made on Lua's own bytes.
        long mid = _f.Lua.Eval<long>("""sent = "\0ping\255"; return LuaHelper.RemoteSend("echo", sent, "GSRemote")""");
        Assert.True(mid > 0);
        Assert.True(_net.Frames(() => _f.Lua.Eval<long>("return #replies") == 1));
        Assert.True(_f.Lua.Eval<bool>($"return replies[1].mid == {mid} and replies[1].payload == sent and replies[1].route == 'echo'"));

        // The server time stays 0 until one is known, so frames run until it is positive.
        Assert.True(_net.Frames(() => _f.Lua.Eval<long>("return LuaHelper.GetServerTime('GSRemote')") > 0));
        long serverTime = _f.Lua.Eval<long>("return LuaHelper.GetServerTime('GSRemote')");
        Assert.InRange(serverTime, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);

        // The server drops the line: the script connects again, then closes for good.
        game.DropAll();
        // Waits for the script to hear of the break before reconnecting, so the second "connected"
        // belongs to the new line.
        Assert.True(_net.Frames(() => Count("broken") == 1), _f.Journal);
        Assert.True(_f.Lua.Eval<bool>("return LuaHelper.ReConnect('GSRemote')"));
        // Both ends have to agree: the script has heard of its second connection and the server
        // counts one client.
        Assert.True(_net.Frames(() => Count("connected") == 2 && game.ConnectedCount == 1), _f.Journal);
        _f.Lua.DoString("LuaHelper.CloseConnect('GSRemote')");
        Assert.True(_net.Frames(() => game.ConnectedCount == 0));
    }

    /// <summary>
    /// A call that cannot work answers 0 or false and, where a text is given, logs an error instead
    /// of raising one. The last row turns its boolean into 1 or 0 because the test reads a number.
    /// </summary>
    [Theory]
    [InlineData("return LuaHelper.RemoteSend('echo', 'x', 'Nowhere')", 0, "SendMessage : no remote named \"Nowhere\"")]
    [InlineData("return LuaHelper.RemoteSend('echo', 'x', 'GSRemote')", 0, "SendMessage : GSRemote before the routes are set")]
    [InlineData("return LuaHelper.GetServerTime('BSRemote')", 0, null)]
    [InlineData("return LuaHelper.ReConnect(nil) and 1 or 0", 0, "ReConnectServer : no remote named \"\"")]
    public void Calls_before_the_routes_or_to_an_unknown_remote_answer_their_empty_result(string call, long expected, string? error)
    {
        Assert.Equal(expected, _f.Lua.Eval<long>(call));
        if (error is not null) Assert.Contains(_log.Lines, l => l.channel == LogChannel.Error && l.text.Contains(error));
    }

    [Fact]
    public void A_port_of_the_wrong_kind_is_a_clear_script_error()
    {
        // Unlike the calls above, a wrong argument type raises a script error, which names the
        // function and counts arguments from 1.
        var e = Assert.Throws<LuaScriptException>(() => _f.Lua.DoString("LuaHelper.Connect('127.0.0.1', 'http', 'GSRemote')", "net"));
        Assert.Contains("bad argument #2 to 'LuaHelper.Connect' (number expected, got string)", e.LuaMessage);
    }
}
