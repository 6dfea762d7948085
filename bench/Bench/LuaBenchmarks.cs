/*
 * Measures the cost of crossing between C# and Lua, and of protobuf work done from Lua. Each class
 * builds a LuaRuntime in its setup, runs a script that defines global functions, and keeps handles
 * to them for the benchmarks. For the Lua-side figures the loop runs inside the script and its
 * length is passed in, so one entry from C# is spread over many calls. The schema for the protobuf
 * half is assembled in code and handed to the script as bytes.
 */
using BenchmarkDotNet.Attributes;
using Duvenor.Runtime.Shell;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Bench;

/// <summary>The facade the Lua-to-C# benchmark calls through the binding layer.</summary>
public static class LuaBenchFacade
{
    /// <summary>
    /// The body is a single addition, so nearly all of the measured time belongs to the binding
    /// around it.
    /// </summary>
    public static double Add(double a, double b) => a + b;
}

/// <summary>An object whose method the instance-call benchmark uses.</summary>
public sealed class LuaBenchCounter
{
    public int Value;
    public int Bump(int by) => Value += by;
}

/// <summary>The same method on a type with nothing to read from the object itself (no public fields or properties).</summary>
public sealed class LuaBenchStepper
{
    private int _value;
    public int Bump(int by) => _value += by;
}

/// <summary>
/// Calls across the boundary. The Lua-side loops run 1000 calls per invocation, so their figures are per call and
/// include the Lua loop itself (see LuaToLuaFunction for that floor).
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class LuaCallBenchmarks
{
    /// <summary>
    /// Used both as the argument of the Lua loops and as OperationsPerInvoke; the two must stay
    /// equal, or the per-call figures are scaled wrongly.
    /// </summary>
    private const int Loop = 1000;

    // A KeraLua C function written the plain way: delegate marshalling and KeraLua's own stack wrappers.
    private static readonly KeraLua.LuaFunction RawAdd = L =>
    {
        // Lua passes the arguments at stack positions 1 and 2. The sum is pushed on top, and the
        // returned 1 tells Lua that one value on the stack is the result.
        var s = KeraLua.Lua.FromIntPtr(L);
        s.PushNumber(s.ToNumber(1) + s.ToNumber(2));
        return 1;
    };

    private LuaRuntime _lua = null!;
    private ScriptFunction _update = null!, _event = null!, _facadeLoop = null!, _rawLoop = null!, _luaLoop = null!, _methodLoop = null!;
    private readonly byte[] _payload = new byte[64];

    [GlobalSetup]
    public void Setup()
    {
        // The binder's registrations are static and may outlive one setup, hence the check first.
        // Both types are registered before the runtime is created, since the script below uses
        // them by name.
        if (!LuaBinder.IsRegistered(typeof(LuaBenchFacade))) LuaBinder.Register(typeof(LuaBenchFacade));
        if (!LuaBinder.IsRegistered(typeof(LuaBenchCounter))) LuaBinder.Register(typeof(LuaBenchCounter));
        _lua = new LuaRuntime();
        // RawAdd lives in a static field, which keeps the delegate reachable for as long as Lua
        // may call it; a delegate that only native code knew of could be collected.
        _lua.Lua.Register("rawadd", RawAdd);
        // The facade, raw and Lua loops have the same shape, so their differences come from the
        // function called and how it is looked up. With n = 1000 each ends on 1000 + 1 and returns
        // 1001. luaadd is a local, while rawadd and LuaBenchFacade.Add are looked up through
        // globals on each pass. The counter is created once, outside methodLoop, so no
        // construction is measured.
        _lua.DoString("""
            frames = 0
            function UpdateFunc(dt) frames = frames + dt end
            function OnEvent(route, id, payload) last = id end
            local add = LuaBenchFacade.Add
            function facadeLoop(n) local s = 0 for i = 1, n do s = LuaBenchFacade.Add(i, 1) end return s end
            function rawLoop(n) local s = 0 for i = 1, n do s = rawadd(i, 1) end return s end
            local function luaadd(a, b) return a + b end
            function luaLoop(n) local s = 0 for i = 1, n do s = luaadd(i, 1) end return s end
            local counter = LuaBenchCounter.New()
            function methodLoop(n) for i = 1, n do counter:Bump(1) end end
            """);
        // Handles are fetched once here, so benchmarks that use them do not pay for finding the
        // function by name.
        _update = _lua.GetFunction("UpdateFunc")!;
        _event = _lua.GetFunction("OnEvent")!;
        _facadeLoop = _lua.GetFunction("facadeLoop")!;
        _rawLoop = _lua.GetFunction("rawLoop")!;
        _luaLoop = _lua.GetFunction("luaLoop")!;
        _methodLoop = _lua.GetFunction("methodLoop")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    /// <summary>
    /// Passes the name on every call; set against the handle version below, which runs the same Lua
    /// function, the difference is the price of going by name.
    /// </summary>
    [Benchmark(Description = "C#->Lua: CallGlobal(\"UpdateFunc\", dt)")]
    public bool CallGlobalUpdateFunc() => _lua.CallGlobal("UpdateFunc", 0.016);

    [Benchmark(Description = "C#->Lua: UpdateFunc handle .Call(dt)")]
    public void HandleUpdateFunc() => _update.Call(0.016);

    /// <summary>
    /// The payload array is a field that is reused, so its creation does not count towards the
    /// allocation figure of this call.
    /// </summary>
    [Benchmark(Description = "C#->Lua: event (string, uint, byte[])")]
    public void EventThreeArguments() => _event.Call("chat.say", 7u, _payload);

    [Benchmark(Description = "Lua->C#: facade Add(a, b) via binding", OperationsPerInvoke = Loop)]
    public double FacadeCall() => _facadeLoop.Invoke<int, double>(Loop);

    [Benchmark(Description = "Lua->C#: raw KeraLua C function", OperationsPerInvoke = Loop)]
    public double RawKeraLuaCall() => _rawLoop.Invoke<int, double>(Loop);

    /// <summary>
    /// methodLoop returns nothing, so it is run through Call and not through Invoke with a result
    /// type.
    /// </summary>
    [Benchmark(Description = "Lua->C#: instance method obj:Bump(1)", OperationsPerInvoke = Loop)]
    public void InstanceMethodCall() => _methodLoop.Call(Loop);

    /// <summary>
    /// Subtracting this figure from the facade or raw one leaves roughly the cost of crossing into
    /// C#.
    /// </summary>
    [Benchmark(Description = "Lua->Lua: local function (floor)", OperationsPerInvoke = Loop)]
    public double LuaToLuaFunction() => _luaLoop.Invoke<int, double>(Loop);
}

/// <summary>pb.encode and pb.decode of a 20-field message, 100 per invocation from a Lua loop.</summary>
[ShortRunJob, MemoryDiagnoser]
public class LuaPbBenchmarks
{
    private const int Loop = 100;
    private LuaRuntime _lua = null!;
    private ScriptFunction _encode = null!, _decode = null!;

    /// <summary>
    /// Describes the package bench with two messages: Pos, and Hero with twenty fields that refer
    /// to it. Building the descriptors here means no schema file or protobuf compiler is needed.
    /// </summary>
    internal static FileDescriptorSet TwentyFieldSchema()
    {
        var inner = new DescriptorProto { Name = "Pos" };
        inner.Field.Add(new FieldDescriptorProto { Name = "x", Number = 1, Type = FieldType.Float, Label = Label.Optional });
        inner.Field.Add(new FieldDescriptorProto { Name = "y", Number = 2, Type = FieldType.Float, Label = Label.Optional });
        var m = new DescriptorProto { Name = "Hero" };
        void Add(string name, FieldType t, string? typeName = null, Label label = Label.Optional)
        {
            // Numbers follow the order of the calls: "id" gets 1 as the list is still empty,
            // "tags" gets 20. Inserting a field in the middle renumbers those after it, which is
            // harmless only because both directions use this same schema.
            var f = new FieldDescriptorProto { Name = name, Number = m.Field.Count + 1, Type = t, Label = label };
            if (typeName is not null) f.TypeName = typeName;
            m.Field.Add(f);
        }
        Add("id", FieldType.Int64);
        Add("name", FieldType.String);
        Add("level", FieldType.Int32);
        Add("exp", FieldType.Int64);
        Add("hp", FieldType.Int32);
        Add("max_hp", FieldType.Int32);
        Add("attack", FieldType.Int32);
        Add("defense", FieldType.Int32);
        Add("speed", FieldType.Float);
        Add("crit", FieldType.Double);
        Add("alive", FieldType.Bool);
        Add("guild", FieldType.String);
        Add("title", FieldType.String);
        Add("star", FieldType.Uint32);
        Add("quality", FieldType.Sint32);
        Add("skin", FieldType.Fixed32);
        Add("token", FieldType.Bytes);
        // The leading dot makes the type name fully qualified, so it is not resolved relative to
        // the enclosing message.
        Add("pos", FieldType.Message, ".bench.Pos");
        Add("skills", FieldType.Int32, label: Label.Repeated);
        Add("tags", FieldType.String, label: Label.Repeated);
        var file = new FileDescriptorProto { Name = "bench/hero.proto", Package = "bench", Syntax = "proto3" };
        file.MessageType.Add(inner);
        file.MessageType.Add(m);
        return new FileDescriptorSet { File = { file } };
    }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaRuntime();
        LuaPbModule.Register(_lua);
        // The module and the schema global must both be in place before the script runs, because
        // its first lines require pb and load the schema.
        _lua.SetGlobal("schema", TwentyFieldSchema().ToByteArray());
        // The raw C# string leaves backslashes alone, so Lua itself reads the token's escapes. The
        // hero is encoded once up front, and decodeLoop works on those bytes without paying for
        // encoding. A failed schema load stops the setup through assert.
        _lua.DoString("""
            local pb = require('pb')
            assert(pb.load(schema))
            local hero = {
              id = 100200300400, name = "Aurelia", level = 57, exp = 987654321, hp = 8800, max_hp = 9000,
              attack = 1234, defense = 987, speed = 1.25, crit = 0.175, alive = true, guild = "Northwind",
              title = "Warden", star = 5, quality = -2, skin = 7, token = "\1\2\3\4\5\6\7\8",
              pos = { x = 10.5, y = -3.25 }, skills = { 1001, 1002, 1003, 1004 }, tags = { "tank", "melee" },
            }
            local bytes = pb.encode("bench.Hero", hero)
            function encodeLoop(n) local b for i = 1, n do b = pb.encode("bench.Hero", hero) end return #b end
            function decodeLoop(n) local m for i = 1, n do m = pb.decode("bench.Hero", bytes) end return m.level end
            """);
        _encode = _lua.GetFunction("encodeLoop")!;
        _decode = _lua.GetFunction("decodeLoop")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    /// <summary>
    /// Returns the length of the last encoded message. The loop has to run at least once, as #b
    /// would fail on nil.
    /// </summary>
    [Benchmark(Description = "pb.encode 20-field message", OperationsPerInvoke = Loop)]
    public long Encode() => _encode.Invoke<int, long>(Loop);

    /// <summary>
    /// Reads the level of the last decoded message, which is 57 when the round trip holds.
    /// </summary>
    [Benchmark(Description = "pb.decode 20-field message", OperationsPerInvoke = Loop)]
    public long Decode() => _decode.Invoke<int, long>(Loop);
}
