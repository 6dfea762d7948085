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
            // Told once per pipeline put in place after none.
            if (value is null) { _told = false; return; }
            if (_told) return;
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

    private static readonly PipelineRenderer Renderer = new();
    private static readonly RenderContext Context = new();

    /// <summary>
    /// Runs the active features of the camera's renderer data set, then the passes they enqueued, by pass event.
    /// <paramref name="target"/> is the render texture the camera draws into (null: the window).
    /// </summary>
    internal static void RunFeatures(Camera camera, RenderTexture? target = null)
    {
        var data = DataFor(camera);
        if (data is null) return;
        var rendering = new RenderingData
        {
            cameraData = new CameraData
            {
                camera = camera,
                cameraTargetDescriptor = new RenderTextureDescriptor(target?.Width ?? Screen.Width, target?.Height ?? Screen.Height),
            },
        };
        var features = data.RendererFeatures;
        Renderer.Clear();
        for (int i = 0; i < features.Count; i++)
        {
            var f = features[i];
            if (f is null || !f.IsActive) continue;
            try
            {
                if (!f.Created) { f.Created = true; f.Create(); }
                f.Render(camera);
                f.AddRenderPasses(Renderer, ref rendering);
            }
            catch (Exception e) { EngineLog.Error($"renderer feature '{f.Name}' failed: {e.Message}"); }
        }
        if (Renderer.Count == 0) return;
        var cmd = CommandBufferPool.Get("Configure");
        try
        {
            for (int i = 0; i < Renderer.Count; i++)
            {
                var pass = Renderer[i];
                try
                {
                    cmd.Clear();
                    pass.Configure(cmd, rendering.cameraData.cameraTargetDescriptor);
                    if (cmd.Count > 0) Context.ExecuteCommandBuffer(cmd);
                    pass.Execute(Context, ref rendering);
                }
                catch (Exception e) { EngineLog.Error($"render pass '{pass.GetType().Name}' failed: {e.Message}"); }
            }
            for (int i = 0; i < Renderer.Count; i++)
            {
                try { cmd.Clear(); Renderer[i].FrameCleanup(cmd); }
                catch (Exception e) { EngineLog.Error($"render pass '{Renderer[i].GetType().Name}' cleanup failed: {e.Message}"); }
            }
        }
        finally
        {
            CommandBufferPool.Release(cmd);
            Renderer.Clear();
        }
    }
}
