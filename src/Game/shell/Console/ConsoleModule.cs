using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The game core's console module. Debug builds (the build symbol USE_DEBUG) start the console and fill it with
/// the game-master commands; a release build never starts it. Ending the module takes the console down either way.
/// </summary>
public sealed class ConsoleModule : ModuleBase
{
    private bool isInit;

    /// <summary>Whether this build starts the console.</summary>
    public static bool StartsConsole =>
#if USE_DEBUG
        true;
#else
        false;
#endif

    protected override void OnInit()
    {
        base.OnInit();
        isInit = true;
#if USE_DEBUG
        LoadConsole();
#endif
    }

    protected override void OnEnd()
    {
        base.OnEnd();
        if (!isInit) return;
        isInit = false;
        DebugPanel.Destroy();
    }

    public void LoadConsole()
    {
        DebugPanel.Init();
        new GMOptionController().Init();
        EngineLog.Info($"console ready with {DebugPanel.LuaService?.Commands.Count ?? 0} command(s): the back-quote key opens it");
    }
}
