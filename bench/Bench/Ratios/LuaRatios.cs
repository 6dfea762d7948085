/*
 * Times calls across the border between C# and Lua, and the one-time cost of first using the
 * exported types. Calls puts bound types and hand-made raw counterparts into one Lua state, then
 * gives RatioRunner pairs of loops that differ only in the road taken. FirstTouch can't repeat its
 * measurement in one process, so RunChild starts this program again for each round;
 * FirstTouchChild does the work there and hands back three numbers as its last line of output.
 * RepoRoot locates the content files and also serves DownloadRatios.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using KeraLua;

namespace Bench.Ratios;

/// <summary>
/// The binding's calls against raw KeraLua doing the same work in the same process: a raw userdata whose
/// metatable's __index is a table of KeraLua C functions, a raw C function for the facade, and the raw C API's
/// own pushes and pcall for the host-to-script calls.
/// </summary>
public static class LuaRatios
{
    /// <summary>
    /// Serves both as the iteration count of the timed bodies and as the count given to PerCall, so
    /// the two must stay equal.
    /// </summary>
    private const int Loop = 100_000;

    /// <summary>
    /// Held in a static field because Lua keeps only the native function pointer: without a managed
    /// reference the delegate could be collected while scripts still call it. The same goes for
    /// RawBump.
    /// </summary>
    private static readonly LuaFunction RawAdd = L =>
    {
        var s = KeraLua.Lua.FromIntPtr(L);
        s.PushNumber(s.ToNumber(1) + s.ToNumber(2));
        return 1;
    };

    // The raw instance method: the object is a userdata holding an int, the method reads and bumps it.
    private static readonly unsafe LuaFunction RawBump = L =>
    {
        var s = KeraLua.Lua.FromIntPtr(L);
        // In c:Bump(1) the object is argument 1 and the amount argument 2. The pointer leads
        // straight into the userdata's block, which is why that block is allocated with the 4
        // bytes of an int.
        int* p = (int*)s.ToUserData(1);
        *p += (int)s.ToInteger(2);
        s.PushInteger(*p);
        return 1;
    };

    public static IReadOnlyList<RatioRow> Calls(int rounds)
    {
        LuaBinder.Register(typeof(LuaBenchFacade));
        LuaBinder.Register(typeof(LuaBenchCounter));
        LuaBinder.Register(typeof(LuaBenchStepper));
        using var lua = new LuaRuntime();
        lua.Lua.Register("rawadd", RawAdd);
        lua.Lua.Register("rawbump", RawBump);
        // The loops run inside Lua, so one host call covers n calls into C# and its own entry cost
        // is spread over all of them. counter and stepper are locals captured by the loops, which
        // keeps a global lookup for the object out of each pass.
        lua.DoString("""
            local newud = ...
            frames = 0
            function UpdateFunc(dt) frames = frames + dt end
            function OnEvent(route, id, payload) last = id end
            function facadeLoop(n) local s = 0 for i = 1, n do s = LuaBenchFacade.Add(i, 1) end return s end
            function rawLoop(n) local s = 0 for i = 1, n do s = rawadd(i, 1) end return s end
            local counter = LuaBenchCounter.New()
            function methodLoop(n) for i = 1, n do counter:Bump(1) end end
            local stepper = LuaBenchStepper.New()
            function stepperLoop(n) for i = 1, n do stepper:Bump(1) end end
            """);
        // The raw object: a 4-byte userdata with a metatable { __index = { Bump = rawbump } }.
        var raw = lua.Lua;
        // Before the first RawSet the stack holds, from the bottom, userdata, metatable,
        // "__index", methods table, "Bump" and rawbump. RawSet(-3) pops a key and value into the
        // table beneath them, so the first call fills the methods table and the second hangs it on
        // the metatable. SetMetaTable and SetGlobal pop the rest, leaving the stack as it was.
        raw.NewUserData(4);
        raw.NewTable();
        raw.PushString("__index");
        raw.NewTable();
        raw.PushString("Bump");
        raw.GetGlobal("rawbump");
        raw.RawSet(-3);
        raw.RawSet(-3);
        raw.SetMetaTable(-2);
        raw.SetGlobal("rawcounter");
        lua.DoString("local c = rawcounter function rawMethodLoop(n) for i = 1, n do c:Bump(1) end end");
        // The floor of any binding whose objects have fields: a raw userdata whose __index is a C function (the
        // binding's own, which finds Bump in its methods table before any getter).
        bool cIndex = LuaNativeCalls.Available;
        // Without the native index function this object, its loop and its row are left out, and
        // Calls returns five rows instead of six.
        if (cIndex)
        {
            raw.NewUserData(4);
            raw.NewTable();
            raw.PushString("__index");
            raw.NewTable();
            raw.PushString("Bump");
            raw.GetGlobal("rawbump");
            raw.RawSet(-3);
            raw.NewTable();
            raw.PushNil();
            raw.PushBoolean(false);
            // The closure pops the top four values as its upvalues in push order: methods table,
            // empty table, nil, false. That leaves it directly above "__index", where RawSet(-3)
            // expects the value.
            LuaApi.lua_pushcclosure(raw.Handle, LuaNativeCalls.IndexPtr, 4);
            raw.RawSet(-3);
            raw.SetMetaTable(-2);
            raw.SetGlobal("rawcounter2");
            lua.DoString("local c = rawcounter2 function rawIndexLoop(n) for i = 1, n do c:Bump(1) end end");
        }

        var update = lua.GetFunction("UpdateFunc")!;
        var onEvent = lua.GetFunction("OnEvent")!;
        var facadeLoop = lua.GetFunction("facadeLoop")!;
        var rawLoop = lua.GetFunction("rawLoop")!;
        var methodLoop = lua.GetFunction("methodLoop")!;
        var stepperLoop = lua.GetFunction("stepperLoop")!;
        var rawMethodLoop = lua.GetFunction("rawMethodLoop")!;
        var payload = new byte[64];

        // Ref pops the function and returns an integer key into the registry, so the raw loops
        // below fetch it by number with no lookup by name.
        raw.GetGlobal("UpdateFunc");
        int updateRef = raw.Ref(LuaRegistry.Index);
        raw.GetGlobal("OnEvent");
        int eventRef = raw.Ref(LuaRegistry.Index);

        var rows = new List<RatioRow>
        {
            RatioRunner.PerCall("Lua->C#: instance method `obj:Bump(1)`", "raw userdata, __index table of KeraLua C functions",
                () => methodLoop.Call(Loop), () => rawMethodLoop.Call(Loop), Loop, rounds),
            RatioRunner.PerCall("Lua->C#: instance method `obj:Bump(1)`, type without fields or properties", "the same raw userdata",
                () => stepperLoop.Call(Loop), () => rawMethodLoop.Call(Loop), Loop, rounds),
        };
        if (cIndex)
        {
            // Fetched only here because the script defining it ran under the same condition. The
            // path is methodLoop again, now held against a costlier floor.
            var rawIndexLoop = lua.GetFunction("rawIndexLoop")!;
            rows.Add(RatioRunner.PerCall("Lua->C#: instance method `obj:Bump(1)` (type with a field)", "raw userdata, __index a C function over a table of KeraLua C functions",
                () => methodLoop.Call(Loop), () => rawIndexLoop.Call(Loop), Loop, rounds));
        }
        // The facade loops return their last sum, 100,001 for 100,000 passes, hence Invoke with a
        // result type; the method loops return nothing and use Call.
        rows.AddRange(new[]
        {
            RatioRunner.PerCall("Lua->C#: static facade `LuaBenchFacade.Add(i, 1)`", "raw KeraLua C function",
                () => facadeLoop.Invoke<int, double>(Loop), () => rawLoop.Invoke<int, double>(Loop), Loop, rounds),
            RatioRunner.PerCall("C#->Lua: `UpdateFunc(dt)` through its handle", "raw KeraLua: registry get, push, pcall",
                () => { for (int i = 0; i < Loop; i++) update.Call(0.016); },
                () =>
                {
                    for (int i = 0; i < Loop; i++)
                    {
                        // The function must be pushed before its argument. A successful PCall(1,
                        // 0, 0) takes both off and keeps no result, so the stack is no deeper
                        // after the whole loop.
                        raw.RawGetInteger(LuaRegistry.Index, updateRef);
                        raw.PushNumber(0.016);
                        raw.PCall(1, 0, 0);
                    }
                }, Loop, rounds),
            RatioRunner.PerCall("C#->Lua: event (string, uint, 64-byte byte[])", "raw KeraLua: registry get, 3 pushes, pcall",
                () => { for (int i = 0; i < Loop; i++) onEvent.Call("chat.say", 7u, payload); },
                () =>
                {
                    for (int i = 0; i < Loop; i++)
                    {
                        raw.RawGetInteger(LuaRegistry.Index, eventRef);
                        raw.PushString("chat.say");
                        raw.PushInteger(7);
                        // Copies the 64 bytes into a Lua string on each pass, so the raw side pays
                        // for the payload too.
                        raw.PushBuffer(payload);
                        raw.PCall(3, 0, 0);
                    }
                }, Loop, rounds),
        });
        return rows;
    }

    /// <summary>
    /// What a fresh process pays the first time the scripts touch the exported types: every global read once, then
    /// the sample HUD built (objects, components, properties). Each round is its own child process, since the cost
    /// is paid once per process; the anchor is a raw KeraLua state running the same loop over plain globals.
    /// </summary>
    public static RatioRow FirstTouch(int rounds)
    {
        var touch = new double[rounds];
        var hud = new double[rounds];
        var anchor = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            var parts = RunChild("first-touch-child").Split(' ');
            // The child writes its numbers with the invariant culture, so they must be read the
            // same way; a locale with a decimal comma would misread them.
            touch[i] = double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            hud[i] = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            anchor[i] = double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"first touch: 23 types read {RatioRunner.Median(touch):F1} ms, sample HUD built {RatioRunner.Median(hud):F1} ms (medians of {rounds} processes)");
        // The path adds two separate medians, which need not equal the median of the sums: touches
        // 1, 2, 9 with HUDs 9, 1, 2 give 2 + 2 = 4, while the sums 10, 3, 11 have the median 10.
        return new RatioRow("first touch of the exported types + the sample HUD built (fresh process)",
            "raw KeraLua state, same loop over plain globals", RatioRunner.Median(touch) + RatioRunner.Median(hud), RatioRunner.Median(anchor), "ms");
    }

    private static string RunChild(string command)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // When the first command-line entry is a .dll, it goes ahead of the other arguments, since
        // the dotnet host needs the assembly path before the program's own.
        foreach (var a in Environment.GetCommandLineArgs().Take(1).Where(a => a.EndsWith(".dll", StringComparison.Ordinal))) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("ratios");
        psi.ArgumentList.Add(command);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Only the last line counts, so anything printed earlier is ignored. A child that prints
        // nothing yields an empty string, on which the caller's double.Parse throws.
        return output.Trim().Split('\n')[^1];
    }

    /// <summary>The child of <see cref="FirstTouch"/>: prints "touch-ms hud-ms anchor-ms".</summary>
    public static void FirstTouchChild()
    {
        LuaBindings.RegisterAll();
        // Distinct is needed because a type can be listed and carry the attribute as well. The
        // names and the HUD source are gathered before the clock starts, so reflection over the
        // assembly and the disk read stay out of the figures.
        var names = LuaBindings.EngineTypes.Concat(LuaBindings.GameTypes)
            .Concat(typeof(LuaBindings).Assembly.GetTypes().Where(t => t.IsDefined(typeof(LuaExportAttribute), false)))
            .Select(LuaBinder.NameOf).Distinct().ToArray();
        string list = "{" + string.Join(", ", names.Select(n => "\"" + n + "\"")) + "}";
        string hudScript = File.ReadAllText(Path.Combine(RepoRoot(), "content", "bundles", "lua", "sample.hud.lua"));

        using var lua = new LuaRuntime();
        lua.AddSearcher(name => name == "sample.hud" ? System.Text.Encoding.UTF8.GetBytes(hudScript) : null);
        string touchScript = "local n = 0 for _, name in ipairs(" + list + ") do if _G[name] ~= nil then n = n + 1 end end return n";
        long t0 = Stopwatch.GetTimestamp();
        lua.DoString(touchScript);
        double touchMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        t0 = Stopwatch.GetTimestamp();
        // Runs after the touch loop, so the types are already read; swapping the two would move
        // first-use cost into the HUD figure. The time includes compiling the module, whose source
        // the searcher supplies from memory.
        lua.DoString("local hud = require('sample.hud') hud.create({}) hud.setCounter('frames 1')");
        double hudMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        var raw = new KeraLua.Lua();
        // Empty tables under the same names let the identical script find each global, with no
        // binding behind it.
        foreach (var n in names) { raw.NewTable(); raw.SetGlobal(n); }
        t0 = Stopwatch.GetTimestamp();
        raw.DoString(touchScript);
        double anchorMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        raw.Dispose();
        Console.WriteLine(FormattableString.Invariant($"{touchMs:F3} {hudMs:F3} {anchorMs:F3}"));
    }

    internal static string RepoRoot()
    {
        // Climbs from the program's folder to the nearest one holding Game.slnx; above the drive's
        // root Parent is null, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository (Game.slnx) is not above " + AppContext.BaseDirectory);
    }
}
