namespace Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>The new scene takes the place of every loaded scene (those kept across loads stay).</summary>
    Single,
    /// <summary>The new scene is loaded beside the loaded ones; the active scene stays active.</summary>
    Additive,
}

/// <summary>
/// A scene load or unload that runs at the end of a frame after the one it was asked in: <see cref="Progress"/>
/// goes from 0 to 1 and <see cref="IsDone"/> turns true when it ran. A failed one is done too, with
/// <see cref="Failed"/> set.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, SceneLoadMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
    }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }
    public bool IsUnload { get; }
    public float Progress { get; private set; }
    public bool IsDone { get; private set; }
    public bool Failed { get; private set; }

    /// <summary>The loaded scene (null for an unload or a failure).</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Raised once, when the operation is done.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish(Scene? scene, bool failed)
    {
        Scene = scene;
        Failed = failed;
        Progress = 1f;
        IsDone = true;
        var done = Completed;
        Completed = null;
        try { done?.Invoke(this); }
        catch (Exception e) { EngineLog.Error($"a scene-load completion handler failed: {e}"); }
    }
}
