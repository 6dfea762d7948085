using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' update and start-up actions: back to login, version checks, freeing the loading screen, quitting.</summary>
public static partial class LuaHelper
{
    /// <summary>Tears the game down and runs the start-up road again from "Launch".</summary>
    public static void ReturnLoginScene() => GameHelper.ReturnLoginScene();

    /// <summary>Forgets every downloaded resource and preference, then returns to login.</summary>
    public static void ResetResHotState() => GameHelper.ResetResHotState();

    /// <summary>An in-game version check; the answer comes back as script event 20. Nothing without the entry object.</summary>
    public static void RunCheckVersionWhenPlay()
    {
        if (GameMain.HasInstance) GameMain.Instance.RunCheckVersionWhenPlay();
        else EngineLog.Warning("RunCheckVersionWhenPlay: there is no entry object, so no version check runs");
    }

    /// <summary>Whether the published configuration announces a server update (false before it is read).</summary>
    public static bool IsServerUpdate() => IoCRepository.Instance.Get<IApplicationService>()?.IsServerUpdate() ?? false;

    /// <summary>Takes the loading screen and the launch board down; the scripts call it once their first screen shows.</summary>
    public static void FreeUpdateScene()
    {
        if (GameMain.HasInstance) GameMain.Instance.FreeUpdateScene();
    }

    public static void HideCustomSplatView() => GameHelper.HideCustomSplatView();

    /// <summary>Kept for the scripts that call it: the user id reaches them through the platform layer instead.</summary>
    public static void RequestUserID() { }

    /// <summary>Quits through the application's own quit road (scripts stopped, preferences saved).</summary>
    public static void ExitGame() => App.Quit();

    /// <summary>Runs every configuration table of the bound script module; a failing table's error reaches the caller.</summary>
    public static void DoAllTableFiles()
    {
        var module = ScriptLuaModule.LuaModule;
        if (module is null) EngineLog.Error("DoAllTableFiles: no script module is bound");
        else module.DoAllTableFiles();
    }

    /// <summary>
    /// Collects the scripts' garbage and the host's, then has a routine on the entry object release the assets
    /// nothing references, wait for it and collect once more (logged when done).
    /// </summary>
    public static void CleanUnuseAssets()
    {
        var rt = ScriptLuaModule.LuaModule?.Env;
        if (rt is not null && !rt.IsDisposed) rt.FullGc();
        GC.Collect();
        CleanUnusedAssetsRoutine.Start();
    }
}
