using System.Numerics;

namespace Engine;

public enum CameraProjection { Perspective, Orthographic }

/// <summary>A base camera renders on its own; an overlay camera renders only in a base camera's stack, on top of it.</summary>
public enum CameraRenderType { Base, Overlay }

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// Looks along its object's forward axis (+Z) and renders the renderers whose layer is in its culling mask.
/// Enabled base cameras render in ascending <see cref="Depth"/>, each followed by the overlay cameras of its
/// <see cref="Stack"/>; after each camera's world pass its command buffers run, then
/// <see cref="EndRendering"/>. Screen points are pixels from the bottom-left corner of the target, y up,
/// with z the distance in world units in front of the camera; viewport points run 0..1.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> EnabledCameras = new();
    private readonly List<Camera> _stack = new();
    private readonly List<CommandBuffer> _commandBuffers = new();

    public CameraProjection Projection { get; set; } = CameraProjection.Perspective;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }

    /// <summary>Layers this camera draws (bit i = layer i); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Vector4 BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Which renderer data set of the current pipeline settings runs for this camera (-1: the first).</summary>
    public int RendererIndex { get; set; } = -1;

    /// <summary>Where the camera renders; null for the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool Orthographic
    {
        get => Projection == CameraProjection.Orthographic;
        set => Projection = value ? CameraProjection.Orthographic : CameraProjection.Perspective;
    }

    /// <summary>Raised after this camera's world pass and command buffers, while its view is still set.</summary>
    public event Action<Camera>? EndRendering;

    /// <summary>Raised after every camera's own <see cref="EndRendering"/>.</summary>
    public static event Action<Camera>? AnyEndRendering;

    // ---- the registry -----------------------------------------------------------------------------

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < EnabledCameras.Count; i++)
                if (EnabledCameras[i].IsAlive() && EnabledCameras[i].SceneObject.CompareTag(MainCameraTag)) return EnabledCameras[i];
            return null;
        }
    }

    public static int AllCamerasCount => EnabledCameras.Count;

    /// <summary>Fills <paramref name="into"/> with the enabled cameras (in the order they were enabled).</summary>
    public static int GetAllCameras(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < EnabledCameras.Count; i++) if (EnabledCameras[i].IsAlive()) into.Add(EnabledCameras[i]);
        return into.Count;
    }

    internal static List<Camera> EnabledList => EnabledCameras;

    private bool IsAlive() => !IsDestroyed && IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        if (!EnabledCameras.Contains(this)) EnabledCameras.Add(this);
    }

    protected internal override void OnDisable() => EnabledCameras.Remove(this);
    protected internal override void OnDestroy() => EnabledCameras.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Handlers belong to the original; the copied stack and buffers are the copy's own lists.
        EndRendering = null;
    }

    // ---- stack ------------------------------------------------------------------------------------

    /// <summary>Overlay cameras drawn after this base camera, in order.</summary>
    public List<Camera> Stack => _stack;

    // ---- command buffers --------------------------------------------------------------------------

    public void AddCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _commandBuffers.Add(buffer);
    }

    public void RemoveCommandBuffer(CommandBuffer buffer) => _commandBuffers.Remove(buffer);
    public void RemoveAllCommandBuffers() => _commandBuffers.Clear();
    public int CommandBufferCount => _commandBuffers.Count;
    internal List<CommandBuffer> CommandBuffers => _commandBuffers;

    internal void RaiseEndRendering()
    {
        var own = EndRendering;
        if (own is not null)
        {
            try { own(this); }
            catch (Exception e) { EngineLog.Error($"end-of-rendering handler of camera '{Name}' failed: {e}"); }
        }
        var any = AnyEndRendering;
        if (any is not null)
        {
            try { any(this); }
            catch (Exception e) { EngineLog.Error($"end-of-rendering handler failed for camera '{Name}': {e}"); }
        }
    }

    // ---- matrices ---------------------------------------------------------------------------------

    public int PixelWidth => TargetTexture is { } t ? t.Width : Screen.Width;
    public int PixelHeight => TargetTexture is { } t ? t.Height : Screen.Height;
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>World to camera space (row vectors; +Z forward, left-handed).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (row vectors; depth -1 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (f <= n) f = n + 0.01f;
            if (Projection == CameraProjection.Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float y = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            float x = y / Aspect;
            return new Matrix4x4(
                x, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    // ---- points -----------------------------------------------------------------------------------

    /// <summary>World point to viewport (0..1 from the bottom left; z = distance in front of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    /// <summary>World point to screen pixels (from the bottom left; z = distance in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Viewport point with z = distance in front of the camera, to the world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var r = ViewportPointToRay(viewport);
        // z is measured along the camera's forward axis, not along the ray.
        float along = Vector3.Dot(r.Direction, Transform.Forward);
        if (Projection == CameraProjection.Orthographic || MathF.Abs(along) < 1e-6f)
            return r.Origin + Transform.Forward * (viewport.Z - (Projection == CameraProjection.Orthographic ? NearClipPlane : 0));
        var eye = Transform.Position;
        return eye + r.Direction * (viewport.Z / along);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var t = Transform;
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        if (Projection == CameraProjection.Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            var origin = t.Position + t.Right * (nx * w) + t.Up * (ny * h) + t.Forward * NearClipPlane;
            return new Ray(origin, t.Forward);
        }
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dirLocal = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var dir = Vector3.Transform(dirLocal, t.Rotation);
        var n = Vector3.Normalize(dir);
        return new Ray(t.Position + n * (NearClipPlane / Vector3.Dot(n, t.Forward)), n);
    }

    /// <summary>The ray through a screen point (pixels from the bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));
}
