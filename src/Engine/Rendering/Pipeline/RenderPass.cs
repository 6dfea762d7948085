namespace Engine;

/// <summary>
/// Points of a camera's frame a render pass can be placed at. On the desktop every pass runs after the camera's
/// world pass; the points order the passes among themselves (lower first, equal ones in enqueue order).
/// </summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}

/// <summary>
/// A step of a camera's frame that a renderer feature enqueues (<see cref="PipelineRenderer.EnqueuePass"/>):
/// <see cref="Configure"/> with the camera target's descriptor, then <see cref="Execute"/>, then
/// <see cref="FrameCleanup"/> once every pass of the camera has run.
/// </summary>
public abstract class RenderPass
{
    public RenderPassEvent renderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>Before <see cref="Execute"/>: what the camera renders into. Commands put into <paramref name="cmd"/> run at once after.</summary>
    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) { }

    public abstract void Execute(RenderContext context, ref RenderingData renderingData);

    /// <summary>After all passes of the camera ran.</summary>
    public virtual void FrameCleanup(CommandBuffer cmd) { }
}
