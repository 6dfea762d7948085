using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The system's wrapper of the in-game debug console.</summary>
public static class DebugPanel
{
    private static ConsoleCommandService? _luaService;

    /// <summary>Extra console tabs by name; made on the first <see cref="AddTab"/>.</summary>
    public static Dictionary<string, Action<bool>>? OtherTab { get; private set; }

    /// <summary>A slot for the console; nothing in the system sets or calls it.</summary>
    public static Func<string, string>? EvalGM { get; set; }

    /// <summary>Starts the console and lets its commands run through the script module.</summary>
    public static void Init()
    {
        var console = DevConsole.Start();
        console.Commands.Runner = RunScript;
    }

    /// <summary>The console's debug service; null while it does not run.</summary>
    public static DevConsole? Instance => DevConsole.Current;

    /// <summary>The console's script-command service, looked up once and cached.</summary>
    public static ConsoleCommandService? LuaService => _luaService ??= DevConsole.Current?.Commands;

    public static void AddTab(string name, Action<bool> action)
    {
        OtherTab ??= new Dictionary<string, Action<bool>>();
        OtherTab[name] = action;
    }

    /// <summary>Empties the tabs and takes the console's objects down (nothing when it never started).</summary>
    public static void ClearTab()
    {
        OtherTab?.Clear();
        DevConsole.Shutdown();
    }

    public static void Destroy()
    {
        ClearTab();
        _luaService = null;
    }

    /// <summary>
    /// Runs a command: its script text names a function, which gets the parameter values as arguments (never
    /// spliced into the script, so a typed text stays a text). Answers the function's results as text.
    /// </summary>
    internal static string? RunScript(string script, object?[] values)
    {
        var env = ScriptLuaModule.LuaModule?.Env;
        if (env is null || env.IsDisposed) return "no script runtime";
        using var fn = env.Eval<ScriptFunction>("return " + script, "=console");
        if (fn is null) return $"'{script}' is not a function";
        var results = fn.Invoke(values);
        if (results.Length == 0) return null;
        var parts = new string[results.Length];
        for (int i = 0; i < results.Length; i++) parts[i] = ConsoleCommandService.FormatValue(results[i] ?? "nil");
        Log.Debug("console {0}: {1}", script, string.Join(", ", parts));
        return string.Join(", ", parts);
    }
}
