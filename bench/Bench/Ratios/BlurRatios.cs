using System.Numerics;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;
using Raylib_cs;

namespace Bench.Ratios;

/// <summary>
/// "blur": a 1920 x 1080 frame whose UI camera runs the panel-background blur (grab at a quarter, the four blur
/// blits, one copy into a mask's half-screen texture) against the same frame without a request, in the same
/// window under the software renderer. Both sides are whole frames (clear, scene camera with its UI overlay,
/// present); the difference is what the blur costs a frame.
/// </summary>
public static class BlurRatios
{
    private const int W = 1920, H = 1080;

    public static IReadOnlyList<RatioRow> Frames(int rounds)
    {
        using var window = new BenchWindow(W, H, "blur bench");
        RenderPipeline.Current = GamePipelineAsset.Create();

        var sceneCamera = new SceneObject("SceneCamera").AddComponent<Camera>();
        sceneCamera.BackgroundColor = new Vector4(0.2f, 0.3f, 0.4f, 1);
        var uiCamera = new SceneObject("UICamera").AddComponent<Camera>();
        uiCamera.CullingMask = 1 << Layers.UI;
        uiCamera.ClearFlags = CameraClearFlags.Depth;
        uiCamera.RendererIndex = (int)RendererDataType.UI;
        uiCamera.RenderType = CameraRenderType.Overlay;
        sceneCamera.Stack.Add(uiCamera);
        var maskObject = SceneObject.CreateRect("Backdrop");
        maskObject.AddComponent<UIRawImage>();
        SceneObject.CreateRect("Content", maskObject.Transform);
        var mask = maskObject.AddComponent<UIBlurMask>();
        new FrameDriver().Step(1f / 60);

        int blurs = 0;
        Action counted = () => blurs++;
        void Frame() => BenchWindow.Frame(SceneRenderer.Render);
        void Blurred() { UIBlurMgr.Instance.BlurUIMask(mask, counted); Frame(); }
        Blurred();
        if (blurs != 1) throw new InvalidOperationException("the blur pass did not run");

        var (pathMs, anchorMs) = BenchWindow.MedianFrameMs(Blurred, Frame, rounds);
        Console.WriteLine($"blur alone: {pathMs - anchorMs:F2} ms per frame ({blurs} blurs run)");

        // The four blur blits by themselves, between two quarter-size targets, with the pass's offsets.
        var material = UIBlurShader.CreateMaterial();
        var a = new RenderTexture(W / 4, H / 4) { FilterMode = FilterMode.Bilinear };
        var b = new RenderTexture(W / 4, H / 4) { FilterMode = FilterMode.Bilinear };
        void FourBlits() => BenchWindow.Frame(() =>
        {
            SceneRenderer.Render();
            Engine.Shader.SetGlobalVector("offsets", new Vector4(4f / W, 0, 0, 0));
            Graphics.Blit(a, b, material);
            Engine.Shader.SetGlobalVector("offsets", new Vector4(0, 4f / H, 0, 0));
            Graphics.Blit(b, a, material);
            Engine.Shader.SetGlobalVector("offsets", new Vector4(8f / W, 0, 0, 0));
            Graphics.Blit(a, b, material);
            Engine.Shader.SetGlobalVector("offsets", new Vector4(0, 8f / H, 0, 0));
            Graphics.Blit(b, a, material);
        });
        var (blitsMs, plainMs) = BenchWindow.MedianFrameMs(FourBlits, Frame, rounds);
        Console.WriteLine($"four blits alone: {blitsMs - plainMs:F2} ms per frame");
        RenderPipeline.Current = null;
        return new[]
        {
            new RatioRow("1920 x 1080 frame with the panel blur (quarter grab, 4 blur blits, 1 mask copy)", "the same frame without a blur request", pathMs, anchorMs, "ms"),
            new RatioRow("1920 x 1080 frame with the four blur blits alone (480 x 270 targets)", "the same frame without them", blitsMs, plainMs, "ms"),
        };
    }
}
