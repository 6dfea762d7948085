using System.Numerics;

namespace Engine;

/// <summary>
/// One step of a renderer data set (a fog, a blur, a screen grab ...). Besides its active flag, every feature
/// offers five operations that the base answers by doing nothing: <see cref="DisableFeatureRun"/>,
/// <see cref="ChangeRendererPassEvent"/>, <see cref="GetRendererPassEvent"/> (0), <see cref="SetParameter"/>
/// and <see cref="SetColor"/>. For every camera that uses its renderer data set, an active feature's
/// <see cref="Render"/> runs after the world pass, then <see cref="AddRenderPasses"/> may enqueue passes, which
/// run by their pass event before the camera's command buffers. <see cref="Create"/> runs once, before the
/// feature's first frame.
/// </summary>
public abstract class RendererFeature
{
    protected RendererFeature(string name) => Name = name ?? string.Empty;

    public string Name { get; set; }

    /// <summary>The flag the pipeline's owners switch directly.</summary>
    public bool IsActive { get; set; } = true;

    public void SetActive(bool active) => IsActive = active;

    /// <summary>True keeps the feature from running (features that can be held back override it).</summary>
    public virtual void DisableFeatureRun(bool disable) { }

    /// <summary>Moves the feature's pass to another point of the frame.</summary>
    public virtual void ChangeRendererPassEvent(int passEvent) { }

    /// <summary>The point of the frame the feature's pass runs at.</summary>
    public virtual int GetRendererPassEvent() => 0;

    /// <summary>Sets a named parameter of the feature's material or settings.</summary>
    public virtual void SetParameter(string name, Vector4 value) { }

    public virtual void SetColor(string name, Vector4 color) { }

    /// <summary>The feature's own drawing for a camera (nothing in the base).</summary>
    protected internal virtual void Render(Camera camera) { }

    internal bool Created { get; set; }

    /// <summary>Makes the feature's passes; runs once, before its first frame.</summary>
    public virtual void Create() { }

    /// <summary>Enqueues the feature's passes for the camera being rendered (nothing in the base).</summary>
    public virtual void AddRenderPasses(PipelineRenderer renderer, ref RenderingData renderingData) { }
}

/// <summary>
/// A feature that keeps what it is told (active flag, pass event, parameters, colours) without drawing: what
/// the packaged pipeline lists for effects the desktop does not draw.
/// </summary>
public class StoredRendererFeature : RendererFeature
{
    private readonly Dictionary<string, Vector4> _values = new(StringComparer.Ordinal);
    private int _passEvent;

    public StoredRendererFeature(string name, int passEvent = 0) : base(name) => _passEvent = passEvent;

    public bool RunDisabled { get; private set; }

    public override void DisableFeatureRun(bool disable) => RunDisabled = disable;
    public override void ChangeRendererPassEvent(int passEvent) => _passEvent = passEvent;
    public override int GetRendererPassEvent() => _passEvent;
    public override void SetParameter(string name, Vector4 value) => _values[name ?? string.Empty] = value;
    public override void SetColor(string name, Vector4 color) => _values[name ?? string.Empty] = color;

    public bool TryGetValue(string name, out Vector4 value) => _values.TryGetValue(name, out value);
}
