using Engine;

namespace GameApp;

/// <summary>The first scene: its root object "GameApp" carries the entry component.</summary>
public static class Launch
{
    public const string SceneName = "Launch";
    public const string RootName = "GameApp";

    public static void RegisterScenes()
    {
        Scenes.Register(SceneName, scene =>
        {
            _ = new SceneObject(RootName);
        });
    }
}
