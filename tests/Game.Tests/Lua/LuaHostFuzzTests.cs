/*
 * Throws random values at the Lua modules and bound C# methods, and checks that control comes back
 * to the script every time. The constructor registers the fixture types, the pb and lsqlite3
 * modules and a small "inflight" probe. The theory passes a schema, a seed, a round count and the
 * names in Bound as globals, then runs the Driver script, which builds its list of targets and
 * calls them under pcall. The script returns how many calls it made, how many failed, and a text
 * of faults that must be empty. LuaStubs.InFlight is compared as well, inside the script and
 * around it.
 */
using Duvenor.Runtime.Shell;

namespace Game.Tests.Lua;

/// <summary>
/// Property: whatever a script passes to the host's modules and bound methods, the process lives on and the call
/// comes back to the script as a result or a Lua error. One runtime, many thousands of random calls; a raising C API
/// call inside a C# function would take the test process down here, not in a player's hands.
/// </summary>
[Collection("World")] // shares the binding fixtures' static state
public sealed class LuaHostFuzzTests : IDisposable
{
    /// <summary>
    /// One runtime serves all rounds of a seed, so damage done by one call can show up in a later
    /// one.
    /// </summary>
    private readonly LuaRuntime _lua = new();

    public LuaHostFuzzTests()
    {
        BindingSetup.Ensure();
        // Makes the module available to require; the driver also asks for pb.conv, pb.slice,
        // pb.buffer and pb.unsafe.
        LuaPbModule.Register(_lua);
        _lua.AddBuiltinModule("lsqlite3", LuaSqliteModule.Open);
        // C# frames entered and not left, seen from inside a call (which is one of them)
        _lua.AddBuiltinModule("inflight", (L, rt) =>
        {
            // The module's value is the function itself, so the driver can call what
            // require("inflight") gives it. Taking 1 off leaves out the probe's own frame. An
            // error that jumps over a C# frame skips the code that would count it out, and so the
            // number stays raised.
            rt.PushFunction(L, (l, _) => { LuaApi.lua_pushinteger(l, LuaStubs.InFlight - 1); return 1; }, "inflight");
            return 1;
        });
    }

    public void Dispose() => _lua.Dispose();

    // A seeded generator of awkward values and a driver that calls every target with them.
    private const string Driver = """
        local pb = require("pb")
        local sqlite3 = require("lsqlite3")
        local seed, rounds = fuzz_seed, fuzz_rounds
        math.randomseed(seed)
        local random = math.random

        assert(pb.load(schema))
        local db = sqlite3.open_memory()
        db:exec("CREATE TABLE t (a, b)")
        local stmt = db:prepare("SELECT ?1, ?2, :name")

        local function thrower() error(setmetatable({}, { __tostring = function() error("tostring throws") end })) end
        local throwingMeta = {
          __index = thrower, __newindex = thrower, __len = thrower, __tostring = thrower, __eq = thrower,
          __lt = thrower, __le = thrower, __concat = thrower, __call = thrower, __pairs = thrower, __close = thrower,
          __name = 42,
        }
        local names = { "t.All", ".t.All", "t.Inner", "t.Kind", "t.All.CountsEntry", "nope", "", "i", "int32", "v", "s",
          "(v", "v)", "c", "*", "@", "+", "enum_as_value", "use_default_metatable", "enable_hooks", "int64_as_string",
          "SELECT 1", "SELECT * FROM t", "INSERT INTO t VALUES (1, 2)", "garbage sql", "KIND_A", "#123", "#0xff" }

        local value
        local function table_of(depth)
          local t = {}
          for _ = 1, random(0, 4) do
            local k = random(1, 3) == 1 and random(-2, 5) or names[random(#names)]
            t[k] = value(depth + 1)
          end
          local kind = random(1, 8)
          if kind == 1 then t.self = t; t[1] = t end                    -- cyclic
          if kind == 2 then setmetatable(t, throwingMeta) end           -- metamethods that throw
          if kind == 3 then t.inner = { inner = { inner = t } } end
          if kind == 4 then t.counts = { [1] = 1, [2.5] = "x", [true] = {} } end
          if kind == 5 then t.packed = { 1, "two", {}, 2^70 } end
          return t
        end

        local specials = { 0, -1, 1, math.maxinteger, math.mininteger, 2^31, 2^32, -2^31 - 1, 0.5, -0.0, 1/0, -1/0, 0/0,
          "", "\0", "\255\255\255\255", string.rep("\128", 20), "\10\5\8\1", true, false }
        function value(depth)
          depth = depth or 0
          local r = random(1, 12)
          if r == 1 then return nil end
          if r == 2 then return specials[random(#specials)] end
          if r == 3 then return random(-1000, 1000) end
          if r == 4 then return names[random(#names)] end
          if r == 5 and depth < 3 then return table_of(depth) end
          if r == 6 then return thrower end
          if r == 7 then return coroutine.create(thrower) end
          if r == 8 then return db end
          if r == 9 then return stmt end
          if r == 10 then
            local bytes = {}
            for i = 1, random(0, 12) do bytes[i] = string.char(random(0, 255)) end
            return table.concat(bytes)
          end
          if r == 11 then return require("pb.slice").new("\8\1\18\3abc") end
          return require("pb.buffer").new("\8\1")
        end

        -- messages shaped like the schema (maps with number keys, nested and repeated values) and damaged bytes
        local fields = { "d", "f", "i64", "u64", "i32", "fx64", "fx32", "b", "s", "by", "u32", "kind", "sf32", "sf64",
          "si32", "si64", "inner", "packed", "unpacked", "names", "inners", "counts" }
        local function scalar(depth)
          local r = random(1, 4)
          if r == 1 then return random(-5, 5) end
          if r == 2 then return names[random(#names)] end
          return value(depth + 1)
        end
        -- mostly values of the right kind, so that calls get deep before something is wrong
        local good = {
          d = function() return random() * 100 end, f = function() return random(-9, 9) / 4 end,
          b = function() return random(1, 2) == 1 end, s = function() return names[random(#names)] end,
          by = function() return "\0\255" end, kind = function() return random(1, 2) == 1 and "KIND_B" or random(0, 3) end,
        }
        local clean = false -- a clean message has only right values, so the encoder gets to its last field
        local function fit(k, depth)
          if not clean and random(1, 3) == 1 then return scalar(depth) end
          local g = good[k]
          if g then return g() end
          return random(-1000, 1000)
        end
        local message
        function message(depth)
          local t = {}
          for _ = 1, random(0, 8) do
            local k = random(1, 3) == 1 and "counts" or fields[random(#fields)]
            if k == "counts" then
              local m = {}
              for _ = 1, random(0, 5) do
                local key = random(1, 2) == 1 and random(-3, 3) or names[random(#names)]
                m[key] = (not clean and random(1, 4) == 1) and scalar(depth) or random(-9, 9)
              end
              t[k] = m
            elseif (k == "inner" or k == "inners") and depth < 4 then
              t[k] = k == "inner" and message(depth + 1) or { message(depth + 1), fit(k, depth), message(depth + 1) }
            elseif k == "packed" or k == "unpacked" or k == "names" then
              local list = {}
              for i = 1, random(0, 5) do list[i] = k == "names" and names[random(#names)] or fit(k, depth) end
              t[k] = list
            else
              t[k] = fit(k, depth)
            end
          end
          return t
        end
        local function damaged()
          clean = true
          local ok, bytes = pcall(pb.encode, "t.All", message(0))
          clean = false
          if not ok then bytes = "\8\1\18\3abc" end
          local b = { bytes:byte(1, -1) }
          for _ = 1, random(0, 3) do
            if #b > 0 then b[random(#b)] = random(0, 255) end
          end
          if random(1, 3) == 1 then for _ = 1, random(0, #b) do b[#b] = nil end end
          return string.char(table.unpack(b))
        end
        local typeNames = { "t.All", "t.Inner", ".t.All", "t.All.CountsEntry", "t.Kind" }

        -- every function of the modules, every method of their objects, a sample of bound C# methods
        local targets = {}
        local function add(prefix, t, skip)
          for k, f in pairs(t) do
            if type(f) == "function" and not (skip and skip[k]) then targets[#targets + 1] = { prefix .. k, f } end
          end
        end
        add("pb.", pb, { loadfile = true })
        add("pb.conv.", require("pb.conv"))
        add("pb.slice.", require("pb.slice"))
        add("pb.buffer.", require("pb.buffer"))
        add("pb.unsafe.", require("pb.unsafe"))
        add("sqlite3.", sqlite3, { open = true })          -- no files made under random names
        add("db:", getmetatable(db).__index, { close = true })
        add("stmt:", getmetatable(stmt).__index)
        add("slice:", getmetatable(require("pb.slice").new("")).__index)
        add("buffer:", getmetatable(require("pb.buffer").new()).__index)
        for _, name in ipairs(bound) do
          local cls, member = name:match("^(%w+)%.(%w+)$")
          targets[#targets + 1] = { name, _G[cls][member], bound = true }
        end
        local thing = BindFacade.Make("fuzz")
        for _, m in ipairs({ "Bump", "Rename", "AddListener", "RemoveListener" }) do
          targets[#targets + 1] = { "BindThing:" .. m, function(...) return thing[m](thing, ...) end, bound = true }
        end

        -- the functions that walk script values deepest get a larger share of the calls
        local hot = {}
        for _, t in ipairs(targets) do
          if t[1] == "pb.encode" or t[1] == "pb.decode" or t[1] == "pb.pack" or t[1] == "db:exec" or t[1] == "stmt:bind_names" then
            hot[#hot + 1] = t
          end
        end
        local inflight = require("inflight")
        local base = inflight()
        local calls, failures, internal = 0, 0, {}
        -- known hard cases first, then random ones
        local fixed = {
          { pb.encode, "t.All", { counts = { [1] = 1, [2] = 2, three = 3 } } },
          { pb.encode, "t.All", { counts = { [1] = {}, [2] = 2 } } },
          { pb.encode, "t.All", setmetatable({}, throwingMeta) },
        }
        for round = 1, rounds do
          local target = random(1, 3) == 1 and hot[random(#hot)] or targets[random(#targets)]
          local args, n = {}, random(0, 6)
          for i = 1, n do args[i] = value() end
          if fixed[round] then
            target = { "fixed case " .. round, fixed[round][1] }
            args, n = { table.unpack(fixed[round], 2) }, #fixed[round] - 1
          end
          if random(1, 4) == 1 then args[1] = db end            -- methods called on the wrong object
          if target[1]:sub(1, 3) == "pb." and random(1, 3) > 1 then
            -- earlier random calls may have cleared types or switched states
            if not (pb.type("t.All") and pb.type("t.Inner") and pb.type("t.All.CountsEntry") and pb.type("t.Kind")) then
              pb.load(schema)
            end
            args[1] = typeNames[random(#typeNames)]
            clean = random(1, 2) == 1
            args[2] = random(1, 2) == 1 and message(0) or damaged()
            clean = false
            n = random(1, 3) == 1 and math.max(n, 2) or 2
          end
          local ok, err = pcall(target[2], table.unpack(args, 1, n))
          calls = calls + 1
          if not ok then
            failures = failures + 1
            -- a C# exception that is not a deliberate Lua error means a fault in the module
            if not target.bound and type(err) == "string" and err:find("Exception: ", 1, true) then
              internal[#internal + 1] = target[1] .. " -> " .. err
            end
          end
          if inflight() ~= base then
            internal[#internal + 1] = target[1] .. " -> an error jumped over a C# frame: " .. tostring(err)
            base = inflight()
          end
          if stmt:isopen() == false then stmt = db:prepare("SELECT ?1, ?2, :name") end
          if not db:isopen() then db = sqlite3.open_memory() end
        end
        collectgarbage()
        return calls, failures, table.concat(internal, "\n")
        """;

    /// <summary>
    /// Names are in the form class.member, as scripts see them: the driver splits them at the dot
    /// and looks both parts up in the globals. An unknown class would stop the driver with an error
    /// before its first round. BindFacade.Close is not listed, because it would dispose the runtime
    /// that the driver is running in. The BindThing methods are not listed either; the driver wraps
    /// them itself around one shared object.
    /// </summary>
    private static readonly string[] Bound =
    {
        "BindFacade.Add", "BindFacade.TryParse", "BindFacade.Swap", "BindFacade.Reverse", "BindFacade.Length",
        "BindFacade.Kind", "BindFacade.NextShade", "BindFacade.Sum", "BindFacade.Greet", "BindFacade.Checked",
        "BindFacade.Scale", "BindFacade.Make", "BindFacade.Echo", "BindFacade.Total", "BindFacade.TypeName",
        "BindFacade.Store", "BindFacade.Fail", "BindDogFactory.Adopt",
    };

    /// <summary>
    /// The seed goes to math.randomseed, so a failing row can be run again with the same sequence
    /// of random choices.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomCallsComeBackAsResultsOrLuaErrors(int seed)
    {
        // One round in three picks from a short list of functions that walk script values deeply,
        // such as pb.encode and db:exec; the others pick from all targets. The first three rounds
        // replace the target with fixed pb.encode cases: a map with mixed keys, a map with a table
        // as a value, and a message whose metamethods throw.
        const int rounds = 20000;
        // Purely random arguments would mostly be turned down at the first check. For targets
        // whose name starts with "pb.", two rounds in three therefore pass a type name of this
        // schema together with either a message built from its field names or encoded bytes with
        // some of them changed or cut off.
        var set = new Google.Protobuf.Reflection.FileDescriptorSet { File = { LuaPbTests.AllKinds() } };
        // The bytes cross as a Lua string, which pb.load reads. The driver keeps the global
        // because random calls can clear the loaded types, and it then loads the schema again.
        _lua.SetGlobal("schema", Google.Protobuf.MessageExtensions.ToByteArray(set));
        _lua.SetGlobal("fuzz_seed", seed);
        _lua.SetGlobal("fuzz_rounds", rounds);
        // Disposing the list gives up only the host's hold on it; the table stays reachable for
        // the driver through the global.
        using (var list = _lua.NewTable())
        {
            // Lua lists start at 1 and the driver walks this one with ipairs, so an entry at index
            // 0 would be passed over.
            for (int i = 0; i < Bound.Length; i++) list.Set(i + 1, Bound[i]);
            _lua.SetGlobal("bound", list);
        }

        // Taken right before the run, so the check after it measures only what the driver left
        // behind.
        int before = LuaStubs.InFlight;
        // Each round picks a target and up to six values, among them cyclic tables, throwing
        // metamethods, coroutines, extreme numbers and open database handles, and calls it under
        // pcall. One round in four puts the database in the first place, so methods meet the wrong
        // self. After the call the script compares the in-flight count with its base and takes the
        // new count as base if it moved, so one jump is reported once. It also makes a new
        // statement or database if the call closed the old one.
        var r = _lua.DoString(Driver, "fuzz");
        Assert.Equal(before, LuaStubs.InFlight);

        // The driver counts a call after its pcall returns, so this number shows that control came
        // back in all 20000 rounds.
        Assert.Equal((long)rounds, r[0]);
        Assert.InRange((long)r[1]!, 1L, rounds - 1L); // some calls fail, some succeed: the values do reach the code
        // Holds one line per fault. For module functions, an error text containing "Exception: "
        // counts as a fault, since it means that a C# exception got out where a plain Lua error
        // was due. Bound methods are exempt, because their C# exceptions are reported to scripts
        // in just that form. A changed in-flight count is a fault for any target.
        Assert.Equal("", r[2]);
        // the runtime is still whole afterwards
        Assert.Equal(3L, _lua.DoString("return 1 + 2")[0]);
    }
}
