using Duvenor.Runtime.Modules;

namespace Duvenor.Runtime.Shell;

/// <summary>The shell's shared resource loader and the hand-over from the loading screen to the game core.</summary>
public static class ResPreLoader
{
    private static ResourceLoader? _goLoader;

    /// <summary>The shared loader (HUD atlases and fonts load through it); released only by <see cref="Destroy"/>.</summary>
    public static ResourceLoader goLoader => _goLoader ??= ResourceLoader.Create();

    public static void RunGame()
    {
        if (GameMain.HasInstance) GameMain.Instance.RunGame();
    }

    public static void Destroy()
    {
        if (_goLoader is null) return;
        ResourceLoader.Destroy(_goLoader);
        _goLoader = null;
    }
}
