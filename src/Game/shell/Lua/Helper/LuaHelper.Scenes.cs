using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' scene loads: in place of the loaded scenes (after the scene's own bundle) or beside them, with progress.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// Loads the scene in place of the loaded ones once its bundle is loaded; script event 11 gets the progress each
    /// frame until it is done, then the callback runs. Outside bundle mode, or when the load cannot start (no such
    /// scene), the error is logged, the callback runs at once and the answer is false.
    /// </summary>
    public static bool LoadScene(string? sceneName, Action? callback)
    {
        SceneLoadOperation? op = null;
        if (AssetBundleConfig.ResourceLoadMode == ResourceLoadMode.AssetBundle && !string.IsNullOrEmpty(sceneName))
        {
            SceneLoadManager.Instance.DynamicLoadScene(sceneName);
            op = Scenes.LoadAsync(sceneName, SceneLoadMode.Single);
        }
        return Follow(op, sceneName, callback);
    }

    /// <summary>
    /// Loads the scene beside the loaded ones; event 11 gets the progress each frame, the callback runs when it is
    /// done. A load that cannot start is logged and calls back at once (false).
    /// </summary>
    public static bool AdditiveScene(string? sceneName, Action? callback) =>
        Follow(Scenes.LoadAsync(sceneName, SceneLoadMode.Additive), sceneName, callback);

    /// <summary>Starts taking the loaded scene down; nothing waits for it.</summary>
    public static void UnLoadScene(string? sceneName) => Scenes.UnloadAsync(sceneName);

    private static bool Follow(SceneLoadOperation? op, string? sceneName, Action? callback)
    {
        if (op is null)
        {
            EngineLog.Error(SceneLoadManager.Tag + "没有执行加载场景" + sceneName);
            SceneLoadRoutine.RunCallback(callback, sceneName ?? string.Empty);
            return false;
        }
        SceneLoadRoutine.Follow(op, callback);
        return true;
    }
}
