namespace Engine;

/// <summary>The engine's current render pipeline settings (null: none set).</summary>
public static class RenderPipeline
{
    private static RenderPipelineSettings? _current;
    private static bool _told;

    public static RenderPipelineSettings? Current
    {
        get => _current is { IsDestroyed: false } ? _current : null;
        set
        {
            _current = value;
            if (value is null || _told) return;
            _told = true;
            EngineLog.Info("render pipeline: render scale, HDR, MSAA, shadows, batching switches and post-processing are stored; the desktop draws none of them");
        }
    }

    /// <summary>The renderer data set of a camera (its index, else the first), or null.</summary>
    internal static RendererData? DataFor(Camera camera)
    {
        var list = Current?.RendererDataList;
        if (list is null || list.Count == 0) return null;
        int i = camera.RendererIndex;
        return (uint)i < (uint)list.Count ? list[i] : list[0];
    }

    /// <summary>Runs the active features of the camera's renderer data set.</summary>
    internal static void RunFeatures(Camera camera)
    {
        var data = DataFor(camera);
        if (data is null) return;
        var features = data.RendererFeatures;
        for (int i = 0; i < features.Count; i++)
        {
            var f = features[i];
            if (f is null || !f.IsActive) continue;
            try { f.Render(camera); }
            catch (Exception e) { EngineLog.Error($"renderer feature '{f.Name}' failed: {e.Message}"); }
        }
    }
}
