namespace Engine;

/// <summary>
/// The renderer of a renderer data set while one camera renders: features enqueue their passes here from
/// <see cref="RendererFeature.AddRenderPasses"/>, and the pipeline runs them by their pass event. The queue is
/// reused, so a frame allocates nothing.
/// </summary>
public sealed class PipelineRenderer
{
    private RenderPass[] _passes = new RenderPass[8];

    /// <summary>Passes queued for the camera being rendered.</summary>
    public int Count { get; private set; }

    internal RenderPass this[int index] => _passes[index];

    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (Count == _passes.Length) Array.Resize(ref _passes, Count * 2);
        // Insertion by event; equal events keep the enqueue order.
        int at = Count;
        while (at > 0 && _passes[at - 1].renderPassEvent > pass.renderPassEvent) { _passes[at] = _passes[at - 1]; at--; }
        _passes[at] = pass;
        Count++;
    }

    internal void Clear()
    {
        Array.Clear(_passes, 0, Count);
        Count = 0;
    }
}

/// <summary>Where passes hand their recorded command buffers to run (in the view of the camera being rendered).</summary>
public class RenderContext
{
    /// <summary>Runs the buffer now (nothing without a window).</summary>
    public virtual void ExecuteCommandBuffer(CommandBuffer buffer) => Graphics.ExecuteCommandBuffer(buffer);
}
