namespace Duvenor.Runtime.Shell;

/// <summary>The script host as a service: its runtime, new tables, and modules by require name.</summary>
public interface IScriptLuaService
{
    /// <summary>The current runtime; null before the host starts and after it ends.</summary>
    LuaRuntime? Env { get; }

    /// <summary>A new empty table of the current runtime; null without one.</summary>
    ScriptTable? NewTable();

    /// <summary>What <c>require(fileName)</c> answers when that is a table; else null.</summary>
    ScriptTable? Require(string fileName);
}
