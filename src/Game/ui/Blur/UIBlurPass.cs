using System.Numerics;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Grabs the camera's picture at a quarter of its size, blurs it in four separable blits (horizontal, vertical,
/// then both again at twice the step), copies the result into every queued mask's texture, shows the masks and
/// calls the queued finish actions. The offsets are in full-screen texture units, as the shader expects.
/// </summary>
public sealed class UIBlurPass : RenderPass
{
    public const string k_RenderGrabPassTag = "Blur Refraction Pass";
    public const string BlurRT1 = "_BlurRT1", BlurRT2 = "_BlurRT2", OffsetsName = "offsets";

    private static readonly int OffsetsId = Shader.PropertyToId(OffsetsName);

    private RenderTextureDescriptor m_OpaqueDesc;
    private readonly int blurredID;
    private readonly int blurredID2;
    private readonly UIBlurFeature.UIBlurSettings _settings;

    public UIBlurPass(UIBlurFeature.UIBlurSettings settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        blurredID = Shader.PropertyToId(BlurRT1);
        blurredID2 = Shader.PropertyToId(BlurRT2);
    }

    /// <summary>The camera target's descriptor of the last <see cref="Configure"/>.</summary>
    public RenderTextureDescriptor OpaqueDesc => m_OpaqueDesc;

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) =>
        m_OpaqueDesc = cameraTextureDescriptor;

    public override void FrameCleanup(CommandBuffer cmd) { }

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        var cmd = CommandBufferPool.Get(k_RenderGrabPassTag);
        int w = Math.Max(1, m_OpaqueDesc.width / 4), h = Math.Max(1, m_OpaqueDesc.height / 4);
        var rt1 = RenderTexture.GetTemporary(w, h, FilterMode.Bilinear);
        var rt2 = RenderTexture.GetTemporary(w, h, FilterMode.Bilinear);
        var grab = RenderTexture.GetTemporary(w, h);
        Shader.SetGlobalTexture(BlurRT1, rt1);
        Shader.SetGlobalTexture(BlurRT2, rt2);
        try
        {
            cmd.CopyCurrentTarget(grab);
            float sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
            var amount = _settings.m_BlurAmount;
            var material = _settings.m_Material;
            cmd.SetGlobalVector(OffsetsId, new Vector4(amount.X / sw, 0, 0, 0));
            cmd.Blit(grab, rt2, material);
            cmd.SetGlobalVector(OffsetsId, new Vector4(0, amount.Y / sh, 0, 0));
            cmd.Blit(rt2, rt1, material);
            cmd.SetGlobalVector(OffsetsId, new Vector4(2 * amount.X / sw, 0, 0, 0));
            cmd.Blit(rt1, rt2, material);
            cmd.SetGlobalVector(OffsetsId, new Vector4(0, 2 * amount.Y / sh, 0, 0));
            cmd.Blit(rt2, rt1, material);

            var masks = UIBlurMgr.Instance.UIBlurMaskList;
            for (int i = 0; i < masks.Count; i++)
            {
                var mask = masks[i];
                if (!EngineObject.IsAlive(mask)) continue;
                var target = mask.RenderTexture;
                cmd.Blit(rt1, target);
                mask.ResetColor();
                mask.ChildMask?.SetActive(true);
                if (mask.BlurMask is { } image) image.RenderTexture = target;
            }
            masks.Clear();
            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            // Our buffers hold the textures themselves, not names: they go back to the pool once the buffer ran.
            RenderTexture.ReleaseTemporary(rt1);
            RenderTexture.ReleaseTemporary(rt2);
            RenderTexture.ReleaseTemporary(grab);
            CommandBufferPool.Release(cmd);
        }
        UIBlurMgr.Instance.RunFinishActions();
    }
}
