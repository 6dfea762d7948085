namespace Duvenor.Runtime.Shell;

/// <summary>The shell's shared resource loader and the hand-over from the loading screen to the game core.</summary>
public static class ResPreLoader
{
    public static void RunGame()
    {
        if (GameMain.HasInstance) GameMain.Instance.RunGame();
    }

    public static void Destroy() { }
}
