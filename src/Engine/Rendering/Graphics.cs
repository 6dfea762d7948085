using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>Immediate drawing: meshes in the current camera's view, blits between textures, command buffers now.</summary>
public static class Graphics
{
    private static Mesh? _screenQuad;
    private static Material? _blitMaterial;
    private static readonly PropertyBlock BlitValues = new();
    private static readonly Vector3[] QuadCorners = { new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0) };
    private static readonly Vector2[] QuadUvs = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
    private static readonly int[] QuadIndices = { 0, 1, 2, 0, 2, 3 };

    /// <summary>
    /// Draws a mesh now with a material at a position and rotation, in the view of the camera being rendered
    /// (call it from an end-of-rendering handler). Nothing happens outside a camera's rendering.
    /// </summary>
    public static void DrawMeshNow(Mesh mesh, Material material, Vector3 position, Quaternion rotation, int submesh = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (SceneRenderer.Current is null) return;
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        GpuDraw.BeginPass();
        try { GpuDraw.Draw(mesh, submesh, material, world, null); }
        finally { GpuDraw.EndPass(); }
    }

    /// <summary>Runs a command buffer now, in the current camera's view when inside one's rendering.</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!Raylib.IsWindowReady()) return;
        GpuDraw.BeginPass();
        try { SceneRenderer.Execute(buffer, SceneRenderer.Current); }
        finally { GpuDraw.EndPass(); }
    }

    /// <summary>
    /// Copies <paramref name="source"/> (a texture or render texture) over the whole of
    /// <paramref name="destination"/> (null: the current target) through <paramref name="material"/> (null: a
    /// plain copy). The source is handed to the material's shader as "_MainTex" for this draw only.
    /// </summary>
    public static void Blit(EngineObject source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!Raylib.IsWindowReady()) return;
        _screenQuad ??= MakeQuad();
        _blitMaterial ??= new Material(BuiltinShaders.Get(BuiltinShaders.Blit)!, "Blit");
        var mat = material ?? _blitMaterial;
        switch (source)
        {
            case Texture2D t: BlitValues.SetTexture(Shader.MainTexId, t); break;
            case RenderTexture r: BlitValues.SetTexture(Shader.MainTexId, r); break;
            default: throw new ArgumentException("a texture or render texture is expected", nameof(source));
        }
        // Images keep their top row first, render targets their bottom row: flip the former.
        BlitValues.SetVector(Shader.MainTexStId, source is Texture2D ? new Vector4(1, -1, 0, 1) : new Vector4(1, 1, 0, 0));

        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        bool redirected = destination is not null && destination.TryGetTarget(out var rt) && Begin(rt);
        try
        {
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            GpuDraw.BeginPass();
            Rlgl.DisableDepthTest();
            GpuDraw.Draw(_screenQuad, 0, mat, Matrix4x4.Identity, BlitValues);
            GpuDraw.EndPass();
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            if (redirected) End();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelview);
        }
    }

    // raylib's own binding of this call lost its arguments; the native function takes the two rectangles and a mask.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void NativeBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    /// <summary>
    /// Copies what the current target shows so far (the window, or the render texture of the camera being
    /// rendered) over the whole of <paramref name="destination"/>, scaled: the grab a blurred background starts from.
    /// </summary>
    public static void CopyCurrentTarget(RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (!Raylib.IsWindowReady() || !destination.TryGetTarget(out var dst)) return;
        Rlgl.DrawRenderBatchActive();
        uint source = 0;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (Targets.Count > 0) { var t = Targets.Peek(); source = t.Id; w = t.Texture.Width; h = t.Texture.Height; }
        else if (SceneRenderer.CurrentTarget is { } camTarget && camTarget.TryGetTarget(out var ct)) { source = ct.Id; w = ct.Texture.Width; h = ct.Texture.Height; }
        Rlgl.BindFramebuffer(ReadFramebuffer, source);
        Rlgl.BindFramebuffer(DrawFramebuffer, dst.Id);
        NativeBlitFramebuffer(0, 0, w, h, 0, 0, destination.Width, destination.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, source);
    }

    private static readonly Stack<RenderTexture2D> Targets = new();

    private static bool Begin(RenderTexture2D rt)
    {
        Raylib.BeginTextureMode(rt);
        Targets.Push(rt);
        return true;
    }

    private static void End()
    {
        Raylib.EndTextureMode();
        Targets.Pop();
        // Back to the target that was bound before (a camera's render texture), not straight to the window.
        if (Targets.Count > 0) Raylib.BeginTextureMode(Targets.Peek());
        else SceneRenderer.RebindCameraTarget();
    }

    private static Mesh MakeQuad()
    {
        var m = new Mesh("screen quad");
        m.SetVertices(QuadCorners);
        m.SetUVs(QuadUvs);
        m.SetTriangles(QuadIndices);
        return m;
    }
}
