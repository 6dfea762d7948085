/*
 * Collects shared names and sizes for rendering code. GamePipelineAsset.Create names its settings
 * with PIPELINE_ASSET, and RenderPipelineMgr.SetCurPipelineAsset loads settings by such a name, so
 * changing a string here also means changing the asset it refers to.
 */
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Shell;

/// <summary>Render constants and the names of the packaged pipeline assets.</summary>
[LuaExport]
public static class RenderPipelineDefine
{
    public const int SCENE_WIDTH = 1920;
    public const int SCENE_HIGHT = 1080;
    public const string BLIT_RT_COLOR_ATTACHMENT = "_BlitRTColorAttachment";
    public const string CAMERA_DEPTH_TEXTURE = "_CameraDepthTexture";
    public const string GRAB_CACHE_RT = "_GrabCacheRT";
    public const string PIPELINE_RENDERER_DEFAULT_ASSET = "PipelineRendererDefault";
    public const string PIPELINE_RENDERER_MAIN_ASSET = "PipelineRendererMain";
    public const string PIPELINE_RENDERER_UI_ASSET = "PipelineRendererUI";
    public const string PIPELINE_ASSET = "PipelineAsset";
}
