namespace Engine;

/// <summary>
/// The render pipeline's settings asset: the renderer data sets (addressed by index; a camera picks one with
/// <see cref="Camera.RendererIndex"/>) and the asset-wide values. The desktop draws the features' own steps
/// and the render scale's effect on nothing: HDR, MSAA, shadows, batching switches and the depth and opaque
/// textures are stored for the scripts that read them, and <see cref="RenderPipeline"/> says so once.
/// The main light's shadow resolution and support are private, as the system writes them by field.
/// </summary>
public sealed class RenderPipelineSettings : Asset
{
    public const float MaxShadowDistance = 10000f;

    private int _mainLightShadowmapResolution = 2048;
    private bool _mainLightShadowsSupported = true;
    private float _shadowDistance = 50f;
    private float _renderScale = 1f;

    public RenderPipelineSettings(string name = "RenderPipelineSettings") : base(name) { }

    public List<RendererData> RendererDataList { get; } = new();

    /// <summary>Scale of the scene's resolution, 0.1 to 2.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 2f) : 1f;
    }

    public bool SupportsHDR { get; set; }
    public int MsaaSampleCount { get; set; } = 1;
    public bool SupportsCameraDepthTexture { get; set; }
    public bool SupportsCameraOpaqueTexture { get; set; }
    public bool SupportsDynamicBatching { get; set; }
    public bool UsePipelineBatcher { get; set; } = true;

    /// <summary>How far shadows reach; the setter keeps it within 0 and <see cref="MaxShadowDistance"/>.</summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxShadowDistance) : 0f;
    }

    public int MainLightShadowmapResolution => _mainLightShadowmapResolution;
    public bool SupportsMainLightShadows => _mainLightShadowsSupported;
}
