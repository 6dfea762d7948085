/*
 * Runs the Lua network sample end to end against two local socket servers, and checks the shipped
 * binary descriptor set and the LocalServers resource that scripts read. Each test gets a fresh
 * Lua runtime, whose require can load scripts found below the content folder, and a started
 * network module from the rig. Network events reach the script while frames run, so the tests
 * alternate between Frames and Lua expressions that read the script's tables. Listeners, remotes
 * and the registered resource are static state, which is why Dispose clears them after a test.
 */
using System.Text;
using System.Text.RegularExpressions;
using DevServer.Sockets;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Shell;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Game.Tests.Network;

/// <summary>The sample network script (content/lua/netsample.lua) and its schema against the local servers.</summary>
[Collection("World")]
public sealed partial class NetSampleTests : IDisposable
{
    // The content folder: the sample's files may sit in content/lua or in a bundle folder below content/bundles.
    private static readonly string ContentFolder = FindContentFolder();
    private readonly NetworkRig _net;
    private readonly LuaRuntime _lua;

    public NetSampleTests()
    {
        LuaEventFixture.RegisterScriptTypes();
        // Listeners and remotes are static, so whatever an earlier test left is cleared before
        // this test's module starts.
        LuaEventMgr.Instance.RemoveAllListeners();
        RemoteBuilderMgr.CloseAllConnect();
        _net = new NetworkRig();
        _lua = new LuaRuntime();
        LuaPbModule.Register(_lua);
        _lua.AddSearcher(ScriptByName);
    }

    /// <summary>
    /// The network goes down before the Lua state, and the listeners are removed before it too,
    /// because they can hold functions that live in that state.
    /// </summary>
    public void Dispose()
    {
        _net.Dispose();
        RemoteBuilderMgr.CloseAllConnect();
        LuaEventMgr.Instance.RemoveAllListeners();
        _lua.Dispose();
        BuiltinResources.Unregister(LocalServers.ResourceName);
    }

    /// <summary>
    /// Walks up from the test binaries. A folder named content counts only if netsample.lua lies
    /// somewhere below it, otherwise the search goes on with the parent. The result feeds a static
    /// field, so the exception at the root surfaces as a type initialization failure of the class.
    /// </summary>
    private static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && ContentFile(candidate, "netsample.lua") is not null) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder with netsample.lua above the test folder");
    }

    private static string? ContentFile(string content, string fileName)
    {
        // The first match ends the walk. The enumeration order is not specified, so a file name
        // has to be unique below the content folder to be found reliably.
        foreach (var file in Directory.EnumerateFiles(content, fileName, SearchOption.AllDirectories)) return file;
        return null;
    }

    /// <summary>Scripts by their require name, as the packaged content names them: the file name without ".lua".</summary>
    private static byte[]? ScriptByName(string name)
    {
        var file = ContentFile(ContentFolder, name + ".lua");
        return file is null ? null : File.ReadAllBytes(file);
    }

    private SnetServer Server(string name) => _net.Server(name);

    private bool Frames(Func<bool> condition, int timeoutMs = 5000) => _net.Frames(condition, timeoutMs);

    [Fact]
    public void TheSample_PingsTheGameServer_DecodesTheAnswer_AndLogsPushesOfBothServers()
    {
        var game = Server("game");
        var battle = Server("battle");
        // The ports are known only once the servers run, so the resource is registered after both
        // Server calls and before the script starts.
        BuiltinResources.Register(LocalServers.ResourceName, new LocalServers { GamePort = game.Port, BattlePort = battle.Port });

        Assert.True(_lua.Eval<bool>("ns = require('netsample'); return ns.start()"));
        // The message is evaluated after the frames have run, so a timeout shows the events the
        // script had seen by then.
        Assert.True(Frames(() => _lua.Eval<long>("return #ns.answers") == 1), _lua.Eval<string>("return table.concat(ns.events, ' ')"));

        Assert.True(_lua.Eval<bool>("""
            local a = ns.answers[1]
            return a.seq == 1 and a.text == "hello from the sample" and a.tags[1] == "sample" and a.tags[2] == "first"
               and a.origin == "ORIGIN_SAMPLE" and a.client_time > 0 and next(ns.pending) == nil
            """));
        // The battle server connects independently of the game server's answer, so its last
        // connect event is awaited before the list is read.
        Assert.True(Frames(() => _lua.Eval<string>("return table.concat(ns.events, ' ')").Contains("53:1")));
        var events = _lua.Eval<string>("return table.concat(ns.events, ' ')").Split(' ');
        // Events of the two servers may interleave, so the list is first cut down to one server's
        // ids. For example "10 50 41:1 53:1" gives 10, 41:1 here and 50, 53:1 below.
        Assert.Equal(["10", "41:1"], events.Where(e => e is "10" or "13" || e.StartsWith("41")).Take(2));
        Assert.Equal(["50", "53:1"], events.Where(e => e is "50" or "51" || e.StartsWith("53")).Take(2));

        game.PushAll("dev.push", Encoding.UTF8.GetBytes("{\"seq\":7}"));
        // The leading zero byte shows that the payload travels by length and is not cut at a
        // terminator.
        battle.PushAll("bs.round", "\0round"u8);
        Assert.True(Frames(() => _lua.Eval<long>("return #ns.pushes") == 2));
        // Two sockets give no fixed arrival order, so the pushes are looked up by server name and
        // not by position.
        Assert.True(_lua.Eval<bool>("""
            local byServer = {}
            for _, p in ipairs(ns.pushes) do byServer[p.server] = p end
            return byServer.game.route == "dev.push" and byServer.game.text == '{"seq":7}'
               and byServer.battle.route == "bs.round" and byServer.battle.text == "\0round"
            """));

        _lua.DoString("ns.stop()");
        // The constructor removed the listeners of earlier tests, so a count of zero means stop()
        // took back what the script had registered.
        Assert.Equal(0, LuaEventMgr.Instance.Count);
        // The servers notice the closed sockets on their own, so this waits without running
        // frames.
        Assert.True(SpinWait.SpinUntil(() => game.ConnectedCount == 0 && battle.ConnectedCount == 0, 5000));
    }

    /// <summary>
    /// Groups are the optional "repeated", the type, the name and the number: "repeated string tags
    /// = 5;" gives "repeated ", "string", "tags" and "5". A field with options in brackets before
    /// the semicolon does not match and would be missing from the comparison.
    /// </summary>
    [GeneratedRegex(@"^\s*(repeated\s+)?(\w+)\s+(\w+)\s*=\s*(\d+)\s*;", RegexOptions.Multiline)]
    private static partial Regex ProtoField();

    [Fact]
    public void TheShippedDescriptorSet_IsTheProtoFile()
    {
        // The Lua module returns the serialized set as a string; reading it as byte[] keeps the
        // bytes unchanged.
        byte[] bytes = _lua.Eval<byte[]>("return require('netsample_pb')");
        var set = FileDescriptorSet.Parser.ParseFrom(bytes);
        var file = Assert.Single(set.File);
        Assert.Equal("netsample_schema.proto", file.Name);
        Assert.Equal("netsample", file.Package);
        Assert.Equal("proto3", file.Syntax);
        var built = FileDescriptor.BuildFromByteStrings([file.ToByteString()]).Single();

        string proto = File.ReadAllText(ContentFile(ContentFolder, "netsample_schema.proto")!);
        // Cuts the text from "message Ping" to the first closing brace, so fields of other
        // messages are not matched. This holds as long as Ping contains no nested block.
        string ping = proto[proto.IndexOf("message Ping", StringComparison.Ordinal)..];
        ping = ping[..ping.IndexOf('}')];
        var fromProto = ProtoField().Matches(ping)
            .Select(m => (Name: m.Groups[3].Value, Number: int.Parse(m.Groups[4].Value), Repeated: m.Groups[1].Success, Type: m.Groups[2].Value))
            .ToList();
        var message = built.FindTypeByName<MessageDescriptor>("Ping");
        // The descriptor side is sorted by field number while the other side keeps the order of
        // the text, so Ping's fields must be written in ascending number order.
        Assert.Equal(fromProto.Select(f => (f.Name, f.Number, f.Repeated)),
            message.Fields.InFieldNumberOrder().Select(f => (f.Name, f.FieldNumber, f.IsRepeated)));
        Assert.Equal("Origin", message.FindFieldByName("origin").EnumType.Name);
        Assert.Equal(["ORIGIN_UNKNOWN", "ORIGIN_SAMPLE", "ORIGIN_TEST"], built.FindTypeByName<EnumDescriptor>("Origin").Values.Select(v => v.Name));
    }

    [Fact]
    public void LocalServers_AnswersTheRegisteredAddresses_WithDefaultsForWhatIsMissingOrUnusable()
    {
        var none = LocalServers.Get();
        Assert.Equal((LocalServers.DefaultHost, LocalServers.DefaultGamePort, LocalServers.DefaultHost, LocalServers.DefaultBattlePort),
            (none.GameHost, none.GamePort, none.BattleHost, none.BattlePort));

        // Each value falls back by itself: the blank battle host and the port 70000, above the
        // limit of 65535, become defaults, while the valid game host and port are kept.
        BuiltinResources.Register(LocalServers.ResourceName, new LocalServers { GameHost = "10.0.0.5", GamePort = 9001, BattleHost = " ", BattlePort = 70000 });
        var got = LocalServers.Get();
        Assert.Equal(("10.0.0.5", 9001, LocalServers.DefaultHost, LocalServers.DefaultBattlePort), (got.GameHost, got.GamePort, got.BattleHost, got.BattlePort));
        Assert.Equal("game 10.0.0.5:9001", _lua.Eval<string>("local s = LocalServers.Get(); return 'game ' .. s.GameHost .. ':' .. s.GamePort"));
    }
}
