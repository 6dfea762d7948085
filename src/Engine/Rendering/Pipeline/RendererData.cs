namespace Engine;

/// <summary>A renderer data set: the ordered features that run for the cameras that use it.</summary>
public sealed class RendererData
{
    public RendererData(string name) => Name = name ?? string.Empty;

    public string Name { get; set; }

    /// <summary>The features in order; positions are what callers address them by.</summary>
    public List<RendererFeature> RendererFeatures { get; } = new();
}
