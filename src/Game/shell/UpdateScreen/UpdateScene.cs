using Duvenor.Runtime.Platform;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The hot-update loading screen: it starts the platform road, shows its progress and, once the road hands
/// over with a remote app configuration, goes on to the game core.
/// </summary>
public class UpdateScene : Component
{
    private static UpdateScene? _current;

    public float ProgressCeiling { get; private set; }
    public float Progress { get; private set; }
    public string ProgressKey { get; private set; } = string.Empty;
    public bool Started { get; private set; }

    public static bool IsCreated() => _current is not null && _current;

    protected override void OnCreate() => _current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }

    public void StartGame(bool runUpdate)
    {
        Started = true;
        PlatformManager.Instance.StartPlatformSdk();
    }

    public void SetUpdateSceneProgressRate(int rate, int maxRate, string context)
    {
        ProgressCeiling = maxRate / 100f;
        Progress = Math.Min(rate / 100f, ProgressCeiling);
        ProgressKey = context ?? string.Empty;
    }

    public void SetUpdateSceneStart()
    {
        var bridge = YoskGlobalBehaviour.ShareInstance;
        if (bridge is null || bridge.appConfGetType != AppConfGetType.RemoteAppConfig)
        {
            EngineLog.Warning("No remote app configuration: the start-up road stops here.");
            return;
        }
        ResPreLoader.RunGame();
    }
}

public class OpenUpdateScene : UpdateScene { }
