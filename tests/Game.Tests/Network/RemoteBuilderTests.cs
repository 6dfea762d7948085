/*
 * Follows events and messages from the socket library through the two remotes, GSRemote and
 * BSRemote, to Lua handlers registered by event id. SetRoutes builds both remotes, ConnectServer
 * opens their sockets, and module frames deliver to the handlers, which write into the fixture's
 * journal or the Lua table msgs. Tests run frames until enough has arrived and then compare. The
 * remotes and the log are static state, so the constructor closes leftovers and sets up the log
 * before it starts the module.
 */
using DevServer.Sockets;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Services;
using Game.Tests.Shell;

namespace Game.Tests.Network;

/// <summary>The remotes and their script facade: library events and messages reaching Lua handlers as script events.</summary>
[Collection("World")]
public sealed class RemoteBuilderTests : IDisposable
{
    /// <summary>
    /// The function rec is not defined here, so this must run in the fixture's Lua state, which
    /// supplies it. Plain events go to the journal, while keep makes one handler per server that
    /// stores a message's route, id and payload in msgs, tagged with that server.
    /// </summary>
    private const string Handlers = """
        msgs = {}
        local function keep(server)
          return function(route, mid, payload) msgs[#msgs + 1] = { server = server, route = route, mid = mid, payload = payload } end
        end
        for _, id in ipairs({ 10, 13, 40, 41, 50, 51, 53 }) do LuaEventMgr.RegisterFunc(id, rec(tostring(id))) end
        LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_GSReceiverProcess, keep("gs"))
        LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_BSReceiverProcess, keep("bs"))
        """;

    private readonly LogScratch _log = new();
    private readonly NetworkRig _net;
    private readonly NetworkModule _module;
    private readonly LuaEventFixture _f;

    public RemoteBuilderTests()
    {
        // The log comes first so that lines written by the steps below are already captured.
        _log.Config(LogScratch.Xml("DEBUG", LogScratch.Console));
        LogManager.Init();
        RemoteBuilderMgr.CloseAllConnect();
        _net = new NetworkRig();
        _module = _net.Module;
        _f = new LuaEventFixture();
        _f.Lua.DoString(Handlers, "handlers");
    }

    /// <summary>
    /// The module and the remotes go down while Lua and the log still exist, so an event or line
    /// raised during closing still has somewhere to go.
    /// </summary>
    public void Dispose()
    {
        _net.Dispose();
        RemoteBuilderMgr.CloseAllConnect();
        _f.Dispose();
        _log.Dispose();
    }

    private SnetServer Server(string name, int heartbeatMs = 0) => _net.Server(name, heartbeatMs);

    private void Lua(string code) => _f.Lua.DoString(code, "test");

    private bool Frames(Func<bool> condition, int timeoutMs = 5000) => _net.Frames(condition, timeoutMs);

    /// <summary>The journal lines of one remote's event ids.</summary>
    private List<string> Lines(params string[] ids)
        => _f.Journal.Split('|', StringSplitOptions.RemoveEmptyEntries).Where(l => ids.Contains(l.Split(' ')[0])).ToList();

    /// <summary>
    /// Event ids by server: 10 and 50 report a connect, 13 and 51 a break, and 41 and 53 carry the
    /// library's event code. 40 brings the game server's heartbeat time and has no battle
    /// counterpart. With these ids, Lines turns "10|50|41 integer:1" into "10" and "41 integer:1".
    /// </summary>
    private static readonly string[] Gs = ["10", "13", "40", "41"];
    private static readonly string[] Bs = ["50", "51", "53"];

    /// <summary>
    /// SetRoutes must come first, since the remotes do not exist before it. The doubled dollar sign
    /// makes only {{ }} an insertion, so the single braces of the Lua tables stay as they are.
    /// </summary>
    private void ConnectBoth(SnetServer game, SnetServer battle)
    {
        Lua($$"""
            RemoteBuilderMgr.SetRoutes({ "echo", "dev.kick" }, { "echo" })
            RemoteBuilderMgr.ConnectServer("GSRemote", "127.0.0.1", {{game.Port}})
            RemoteBuilderMgr.ConnectServer("BSRemote", "127.0.0.1", {{battle.Port}})
            """);
        // A connect gives two lines per remote, the connect and its code. Waiting for both lets a
        // test clear the journal without a late line following.
        Assert.True(Frames(() => Lines(Gs).Count >= 2 && Lines(Bs).Count >= 2), _f.Journal);
    }

    [Fact]
    public void Connect_Raises10Then41_AndABattleConnect50Then53_AndABreak13Then41()
    {
        var game = Server("game");
        var battle = Server("battle");
        ConnectBoth(game, battle);
        Assert.Equal(["10", "41 integer:1"], Lines(Gs));
        Assert.Equal(["50", "53 integer:1"], Lines(Bs));
        Assert.Contains(_log.Lines, l => l.text.Contains("[Remote] On Game Server Remote Connected"));

        _f.ClearJournal();
        // The servers end their connections in different ways: a plain drop arrives as code 3 and
        // a kick as code 4, and in both cases the break event comes first.
        game.DropAll();
        battle.KickAll("maintenance");
        Assert.True(Frames(() => Lines(Gs).Count >= 2 && Lines(Bs).Count >= 2), _f.Journal);
        Assert.Equal(["13", "41 integer:3"], Lines(Gs));
        Assert.Equal(["51", "53 integer:4"], Lines(Bs));

        // Reconnecting is the scripts' call.
        _f.ClearJournal();
        // The reconnect raises 10 like a first connect, but its code is 5 instead of 1.
        Assert.True(_f.Lua.Eval<bool>("return RemoteBuilderMgr.ReConnectServer('GSRemote')"));
        Assert.True(Frames(() => Lines(Gs).Count >= 2), _f.Journal);
        Assert.Equal(["10", "41 integer:5"], Lines(Gs));
    }

    [Fact]
    public void Heartbeats_Raise40Then41OnTheGameServer_AndOnly53OnTheBattleServer()
    {
        var game = Server("game", heartbeatMs: 40);
        var battle = Server("battle", heartbeatMs: 40);
        ConnectBoth(game, battle);
        Assert.True(Frames(() => Lines(Gs).Count(l => l == "41 integer:9") >= 2 && Lines(Bs).Contains("53 integer:9")), _f.Journal);

        var gs = Lines(Gs);
        for (int i = 0; i < gs.Count; i++)
        {
            // Index i - 1 is valid because the two connect lines stand before the first heartbeat.
            // The line directly before each code 9 must be the 40 with the server's time.
            if (gs[i] != "41 integer:9") continue;
            Assert.StartsWith("40 integer:", gs[i - 1]);
            long serverTime = long.Parse(gs[i - 1]["40 integer:".Length..]);
            Assert.InRange(serverTime, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
        }
        // Equal counts rule out a 40 without its 41, which the loop above would not notice.
        Assert.Equal(gs.Count(l => l.StartsWith("40 ")), gs.Count(l => l == "41 integer:9"));
        // The battle server's time raises no event, but the remote keeps it and scripts can ask
        // for it.
        Assert.True(_f.Lua.Eval<long>("return RemoteBuilderMgr.GetServerTime('BSRemote')") > 0);
    }

    [Theory]
    [InlineData(64)]
    [InlineData(1500)]
    [InlineData(0)]
    public void APush_ReachesTheLuaHandlerWithItsExactBytes_AndTheBufferGoesBackToThePool(int size)
    {
        var game = Server("game");
        var battle = Server("battle");
        ConnectBoth(game, battle);
        var payload = new byte[size];
        new Random(size).NextBytes(payload);
        // A zero byte inside the payload shows that it is passed on by length, whatever the random
        // bytes are.
        if (size > 2) payload[1] = 0;

        byte[]? pooled = null;
        // A second subscriber on the connection notes which pooled array carried the message, for
        // comparison with the pool afterwards.
        RemoteBuilderMgr.SwitchRemoteBuilder("GSRemote")!.Connection!.NetworkOnReceivedEvent += (_, _, buffer, _) => pooled = buffer;
        Assert.Equal(1, game.PushAll("dev.push", payload));
        Assert.True(Frames(() => _f.Lua.Eval<long>("return #msgs") == 1));

        Assert.Equal("gs", _f.Lua.Eval<string>("return msgs[1].server"));
        Assert.Equal("dev.push", _f.Lua.Eval<string>("return msgs[1].route"));
        Assert.Equal(0, _f.Lua.Eval<long>("return msgs[1].mid"));
        // An empty push still reaches the handler, but with a nil payload and without taking a
        // buffer.
        if (size == 0)
        {
            Assert.True(_f.Lua.Eval<bool>("return msgs[1].payload == nil"));
            Assert.Null(pooled);
            return;
        }
        Assert.Equal(payload, _f.Lua.Eval<byte[]>("return msgs[1].payload"));
        Assert.NotNull(pooled);
        // Asking the pool for the same size hands out the very array that carried the message, so
        // it was given back after delivery.
        Assert.Same(pooled, NetworkModule.ByteCache.Pop(size));
    }

    [Fact]
    public void Pushes_on_changing_routes_of_both_servers_reach_Lua_each_with_its_route()
    {
        var game = Server("game");
        var battle = Server("battle");
        ConnectBoth(game, battle);
        // Runs on one route, a switch to a route of the same length, and the other server in between.
        (SnetServer Server, string Route)[] pushes =
            [(game, "dev.push"), (game, "dev.push"), (game, "dev.pull"), (battle, "dev.push"), (battle, "bat.tle"), (game, "dev.push")];
        // Each push is awaited before the next, which keeps msgs in push order although two
        // sockets are involved. The one-byte payload is the push's index.
        for (int i = 0; i < pushes.Length; i++)
        {
            Assert.Equal(1, pushes[i].Server.PushAll(pushes[i].Route, [(byte)i]));
            int want = i + 1;
            Assert.True(Frames(() => _f.Lua.Eval<long>("return #msgs") == want));
        }
        var got = string.Join(" ", Enumerable.Range(1, pushes.Length).Select(i =>
            _f.Lua.Eval<string>($"return msgs[{i}].server .. ':' .. msgs[{i}].route")));
        Assert.Equal("gs:dev.push gs:dev.push gs:dev.pull bs:dev.push bs:bat.tle gs:dev.push", got);
    }

    [Fact]
    public void ARequestFromLua_GetsItsResponseInLua_WithTheSameIdAndBytes()
    {
        var game = Server("game");
        var battle = Server("battle");
        ConnectBoth(game, battle);
        // The 3 + 100 + 1 = 104 bytes include zeros and 255, which is not valid UTF-8, so a
        // conversion to text on the way would change them.
        Lua("""
            sent = "\0\1\2" .. string.rep("z", 100) .. "\255"
            gsMid = RemoteBuilderMgr.SendMessage("GSRemote", "echo", sent)
            bsMid = RemoteBuilderMgr.SendMessage("BSRemote", "echo", "battle")
            """);
        Assert.True(_f.Lua.Eval<long>("return gsMid") > 0);
        Assert.True(_f.Lua.Eval<long>("return bsMid") > 0);
        Assert.True(Frames(() => _f.Lua.Eval<long>("return #msgs") == 2));

        // The two responses may arrive in either order, so they are matched by server, each
        // against the id its own SendMessage returned.
        Assert.True(_f.Lua.Eval<bool>("""
            local byServer = {}
            for _, m in ipairs(msgs) do byServer[m.server] = m end
            return byServer.gs.mid == gsMid and byServer.gs.payload == sent and byServer.gs.route == "echo"
               and byServer.bs.mid == bsMid and byServer.bs.payload == "battle"
            """));
    }

    [Fact]
    public void CallsBeforeTheRoutesOrWithAnUnknownName_AreLoggedAndAnswerTheirUnknownResult()
    {
        var game = Server("game");
        // Before SetRoutes there are no remotes: sending and the server time answer 0,
        // reconnecting answers false, and connecting or closing does nothing.
        Assert.Equal(0, RemoteBuilderMgr.SendMessage("GSRemote", "echo", [1]));
        Assert.Contains(_log.Lines, l => l.channel == LogChannel.Error && l.text.Contains("SendMessage : GSRemote before the routes are set"));
        Assert.Equal(0, RemoteBuilderMgr.GetServerTime("BSRemote"));
        Assert.False(RemoteBuilderMgr.ReConnectServer("GSRemote"));
        RemoteBuilderMgr.ConnectServer("GSRemote", "127.0.0.1", game.Port);
        RemoteBuilderMgr.CloseConnect("BSRemote");

        Lua("""RemoteBuilderMgr.SetRoutes({ "echo" }, { "echo" })""");
        // Remote names are case-sensitive, so "gsremote" is unknown even though GSRemote now
        // exists.
        Assert.Equal(0, _f.Lua.Eval<long>("""return RemoteBuilderMgr.SendMessage("gsremote", "echo", "x")"""));
        Assert.Contains(_log.Lines, l => l.channel == LogChannel.Error && l.text.Contains("SendMessage : no remote named \"gsremote\""));
        Assert.Null(RemoteBuilderMgr.SwitchRemoteBuilder("Other"));
        Assert.Null(RemoteBuilderMgr.SwitchRemoteBuilder(null));

        // Known remotes with missing pieces refuse instead of throwing into the script.
        Assert.Equal(-1, _f.Lua.Eval<long>("""return RemoteBuilderMgr.SendMessage("GSRemote", nil, "x")"""));
        // The nil payload gets the code for a connection id that does not exist, as GSRemote has
        // not been connected, whereas the nil route above is answered with -1.
        Assert.Equal(LibSNet.E_ErrConnectIdNoExist, _f.Lua.Eval<long>("""return RemoteBuilderMgr.SendMessage("GSRemote", "echo", nil)"""));
        Lua("""RemoteBuilderMgr.ConnectServer("GSRemote", nil, 1)""");
        Assert.Contains(_log.Lines, l => l.text.Contains("Address is Empty"));
        // Zero clients shows that neither the early ConnectServer with a valid address nor the one
        // without an address opened a socket.
        Assert.Equal(0, game.ConnectedCount);
    }

    [Fact]
    public void MissingRouteLists_BuildNothing()
    {
        // One usable list is not enough: with the other one missing neither remote is built, and a
        // single error line tells which was null.
        Lua("""RemoteBuilderMgr.SetRoutes({ "echo" }, nil)""");
        Assert.Null(RemoteBuilderMgr.SwitchRemoteBuilder("GSRemote"));
        Assert.Null(RemoteBuilderMgr.SwitchRemoteBuilder("BSRemote"));
        var line = Assert.Single(_log.Lines, l => l.channel == LogChannel.Error);
        Assert.Contains("gsRoutes is null = False, bsRoutes is null = True", line.text);
    }

    [Fact]
    public void SettingTheRoutesTwice_DisposesTheOldRemotes_AndTheNewOnesTakeTheirNames()
    {
        var game = Server("game");
        var battle = Server("battle");
        ConnectBoth(game, battle);
        // References to the old remote and its connection are kept, because the names lead to new
        // objects after the second SetRoutes.
        var oldGs = RemoteBuilderMgr.SwitchRemoteBuilder("GSRemote")!;
        var oldConnection = oldGs.Connection!;
        Assert.Same(oldConnection, NetworkModule.GetConnection("GSRemote"));

        _f.ClearJournal();
        Lua($$"""
            RemoteBuilderMgr.SetRoutes({ "echo" }, { "echo" })
            RemoteBuilderMgr.ConnectServer("GSRemote", "127.0.0.1", {{game.Port}})
            """);
        // The old remote is emptied within the SetRoutes call, before any frame: no connection, no
        // name and a released library instance.
        Assert.Null(oldGs.Connection);
        Assert.Equal("", oldGs.RemoteName);
        Assert.Equal(0, oldConnection.PNet);
        var newGs = RemoteBuilderMgr.SwitchRemoteBuilder("GSRemote")!;
        Assert.NotSame(oldGs, newGs);

        Assert.True(Frames(() => Lines(Gs).Count >= 2), _f.Journal);
        // Code 1 and not 5, because the new remote makes a first connect and does not continue the
        // old one.
        Assert.Equal(["10", "41 integer:1"], Lines(Gs));
        // The old connection's removal and the new one's registration fall into the same frame,
        // and the name must end up with the new one.
        Assert.Same(newGs.Connection, NetworkModule.GetConnection("GSRemote"));
        Assert.NotSame(oldConnection, NetworkModule.GetConnection("BSRemote"));
        // SetRoutes closed both old sockets but only GSRemote was connected again, so the battle
        // server is left without clients.
        Assert.True(SpinWait.SpinUntil(() => game.ConnectedCount == 1 && battle.ConnectedCount == 0, 5000));
        Assert.True(_f.Lua.Eval<long>("""return RemoteBuilderMgr.SendMessage("GSRemote", "echo", "again")""") > 0);
        Assert.True(Frames(() => _f.Lua.Eval<long>("return #msgs") == 1));
    }

    [Fact]
    public void EndingTheNetworkModule_DisposesBothRemotes()
    {
        var game = Server("game");
        var battle = Server("battle");
        ConnectBoth(game, battle);
        var gs = RemoteBuilderMgr.SwitchRemoteBuilder("GSRemote")!.Connection!;

        // Ending the module clears the remotes along with their connections, so the calls below
        // answer as they do before SetRoutes.
        _module.End();
        Assert.Null(RemoteBuilderMgr.SwitchRemoteBuilder("GSRemote"));
        Assert.Null(RemoteBuilderMgr.SwitchRemoteBuilder("BSRemote"));
        Assert.Equal(0, gs.PNet);
        Assert.Equal(0, RemoteBuilderMgr.GetServerTime("GSRemote"));
        Assert.False(RemoteBuilderMgr.ReConnectServer("GSRemote"));
        Assert.True(SpinWait.SpinUntil(() => game.ConnectedCount == 0 && battle.ConnectedCount == 0, 5000));
    }
}
