using System.Numerics;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// The UI renderer's blur: while a blur is requested, the next camera of the UI renderer that renders the "UI"
/// layer runs <see cref="UIBlurPass"/> once. Any camera of the UI renderer takes the request, so one request
/// gives at most one run.
/// </summary>
public sealed class UIBlurFeature : RendererFeature
{
    [Serializable]
    public sealed class UIBlurSettings
    {
        public RenderPassEvent m_renderPassEvent = RenderPassEvent.AfterRenderingTransparents;

        /// <summary>The blur offsets in screen pixels (x, y).</summary>
        public Vector2 m_BlurAmount = new(4, 4);

        /// <summary>Its shader reads the global vector "offsets".</summary>
        public Material? m_Material;

        /// <summary>True while no blur is requested.</summary>
        public bool bDisRun = true;
    }

    public UIBlurSettings settings;
    private UIBlurPass? m_uiBlurPass;

    public UIBlurFeature() : base("UIBlur") => settings = new UIBlurSettings();

    public UIBlurPass? Pass => m_uiBlurPass;

    public override void Create()
    {
        m_uiBlurPass = new UIBlurPass(settings) { renderPassEvent = settings.m_renderPassEvent };
    }

    public override void AddRenderPasses(PipelineRenderer renderer, ref RenderingData renderingData)
    {
        // There is no authoring editor here, so no scene-view camera to leave out.
        if (settings.bDisRun) return;
        var camera = renderingData.cameraData.camera;
        int ui = Layers.NameToLayer("UI");
        if (m_uiBlurPass is not null && camera is not null && ui >= 0 && (camera.CullingMask & (1 << ui)) != 0)
            renderer.EnqueuePass(m_uiBlurPass);
        settings.bDisRun = true;
    }

    public override void DisableFeatureRun(bool bDisRun) => settings.bDisRun = bDisRun;
}
