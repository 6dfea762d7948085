using Duvenor.Runtime.Shell;

namespace Game.Tests.Shell;

/// <summary>
/// A Lua runtime with the event and network facades exported, and a script helper <c>rec(tag)</c> that makes
/// handlers writing "tag type:value ..." lines into the table <c>journal</c>.
/// </summary>
internal sealed class LuaEventFixture : IDisposable
{
    public const string Recorder = """
        journal = {}
        function describe(v)
          if type(v) == "number" then return math.type(v) .. ":" .. tostring(v) end
          if type(v) == "string" then return "string:" .. v end
          return type(v) .. ":" .. tostring(v)
        end
        function rec(tag)
          return function(...)
            local parts = { tag }
            for i = 1, select("#", ...) do parts[#parts + 1] = describe((select(i, ...))) end
            journal[#journal + 1] = table.concat(parts, " ")
          end
        end
        function journalText() return table.concat(journal, "|") end
        function clearJournal() journal = {} end
        """;

    public LuaEventFixture()
    {
        RegisterScriptTypes();
        LuaEventMgr.Instance.RemoveAllListeners();
        Lua = new LuaRuntime();
        Lua.DoString(Recorder, "recorder");
    }

    public LuaRuntime Lua { get; }

    public string Journal => Lua.Eval<string>("return journalText()");

    public void ClearJournal() => Lua.DoString("clearJournal()");

    /// <summary>A new handle of the recorder for <paramref name="tag"/>.</summary>
    public ScriptFunction Handler(string tag) => Lua.Eval<ScriptFunction>("return rec('" + tag + "')");

    public static void RegisterScriptTypes()
    {
        LuaBinder.Register(typeof(LuaEventUtility));
        LuaBinder.Register(typeof(LuaEventDefine));
        LuaBinder.Register(typeof(RemoteBuilderMgr));
        LuaBinder.Register(typeof(LocalServers));
    }

    public void Dispose()
    {
        LuaEventMgr.Instance.RemoveAllListeners();
        Lua.Dispose();
    }
}
