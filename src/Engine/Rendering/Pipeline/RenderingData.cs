namespace Engine;

/// <summary>Size and kind of a render target: what a pass learns of the camera's target and asks temporaries with.</summary>
public struct RenderTextureDescriptor
{
    public int width;
    public int height;
    public int depthBufferBits;

    public RenderTextureDescriptor(int width, int height, int depthBufferBits = 24)
    {
        this.width = width;
        this.height = height;
        this.depthBufferBits = depthBufferBits;
    }
}

/// <summary>The camera a feature's passes render for, and its target's descriptor.</summary>
public struct CameraData
{
    public Camera camera;
    public RenderTextureDescriptor cameraTargetDescriptor;
}

/// <summary>What the pipeline hands to features and passes for one camera.</summary>
public struct RenderingData
{
    public CameraData cameraData;
}
