using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The frame's camera passes, drawn before the UI: enabled base cameras by ascending depth, each followed by
/// the overlay cameras of its stack. A camera's world pass draws the renderers of its culling mask inside its
/// view: opaque ones sorted by queue, material and mesh, then transparent ones far to near. Then its command
/// buffers run and its end-of-rendering handlers are called. Nothing is allocated per frame.
/// </summary>
public static class SceneRenderer
{
    /// <summary>Draw-hook order of the camera passes: before the UI (<see cref="UIRenderer.DefaultDrawOrder"/>).</summary>
    public const int DefaultDrawOrder = 0;

    private static readonly List<Renderer> Renderers = new(256);
    private static readonly Action Hook = Render;
    private static GameWindow? _window;
    private static Camera[] _cameras = new Camera[8];
    private static DrawItem[] _items = new DrawItem[256];
    private static readonly Vector4[] Planes = new Vector4[6];
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate on every sort.
    private static readonly Comparison<DrawItem> Order = ItemOrder.Compare;
    private static Camera? _current;
    private static RenderTexture? _cameraTarget;
    private static Matrix4x4 _savedProjection, _savedModelview;

    internal struct DrawItem
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public Material Material;
        public PropertyBlock? Block;
        public Matrix4x4 World;
        public int Submesh;
        public int Queue;
        public float Distance;
    }

    /// <summary>Draw calls of the last frame (every GPU mesh drawn by cameras, command buffers and blits).</summary>
    public static int LastDrawCalls { get; private set; }

    /// <summary>Cameras rendered in the last frame.</summary>
    public static int LastCamerasRendered { get; private set; }

    /// <summary>Renderers known now (enabled, on active objects).</summary>
    public static int RendererCount => Renderers.Count;

    /// <summary>The render texture the camera being rendered draws into (null: the window or no camera).</summary>
    internal static RenderTexture? CurrentTarget => _cameraTarget;

    /// <summary>The camera being rendered (inside command buffers and end-of-rendering handlers), else null.</summary>
    public static Camera? Current => _current;

    public static void Attach(GameWindow window, int order = DefaultDrawOrder)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (ReferenceEquals(_window, window)) return;
        _window?.RemoveDrawHook(Hook);
        _window = window;
        window.AddDrawHook(order, Hook);
    }

    public static void Detach(GameWindow window)
    {
        if (!ReferenceEquals(_window, window)) return;
        window.RemoveDrawHook(Hook);
        _window = null;
    }

    internal static void Register(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    internal static void Unregister(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= Renderers.Count || !ReferenceEquals(Renderers[i], r)) return;
        int last = Renderers.Count - 1;
        Renderers[i] = Renderers[last];
        Renderers[i].RegistryIndex = i;
        Renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    /// <summary>Renders every camera now (the draw hook does this each frame).</summary>
    public static void Render()
    {
        GpuDraw.DrawCalls = 0;
        int rendered = 0;
        int n = SortedBaseCameras();
        for (int i = 0; i < n; i++)
        {
            var cam = _cameras[i];
            _cameras[i] = null!;
            if (cam.IsDestroyed) continue;
            try
            {
                RenderCamera(cam, cam, overlay: false);
                rendered++;
                var stack = cam.Stack;
                for (int s = 0; s < stack.Count; s++)
                {
                    var o = stack[s];
                    if (o is null || o.IsDestroyed || !o.IsActiveAndEnabled || o.RenderType != CameraRenderType.Overlay) continue;
                    RenderCamera(o, cam, overlay: true);
                    rendered++;
                }
            }
            catch (Exception e)
            {
                EngineLog.Error($"rendering camera '{cam.Name}' failed: {e}");
            }
        }
        LastDrawCalls = GpuDraw.DrawCalls;
        LastCamerasRendered = rendered;
    }

    private static int SortedBaseCameras()
    {
        var all = Camera.EnabledList;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.RenderType != CameraRenderType.Base) continue;
            if (n == _cameras.Length) Array.Resize(ref _cameras, n * 2);
            // Insertion by depth; equal depths keep the order the cameras were enabled in.
            int at = n;
            while (at > 0 && _cameras[at - 1].Depth > c.Depth) { _cameras[at] = _cameras[at - 1]; at--; }
            _cameras[at] = c;
            n++;
        }
        return n;
    }

    private static void RenderCamera(Camera cam, Camera baseCam, bool overlay)
    {
        var target = baseCam.TargetTexture;
        bool toTexture = target is not null && target.TryGetTarget(out _);
        if (target is not null && !toTexture) return; // no GPU target yet (no window)
        if (!Raylib.IsWindowReady()) return;
        BeginTarget(target);
        _current = cam;
        _cameraTarget = target;
        try
        {
            SetView(cam);
            SetScreenParams(target);
            GpuDraw.BeginPass();
            if (overlay) GpuDraw.Clear(false, true, default);
            else
            {
                switch (cam.ClearFlags)
                {
                    case CameraClearFlags.Skybox:
                    case CameraClearFlags.SolidColor: GpuDraw.Clear(true, true, cam.BackgroundColor); break;
                    case CameraClearFlags.Depth: GpuDraw.Clear(false, true, default); break;
                }
            }
            DrawWorld(cam);
            RenderPipeline.RunFeatures(cam, target);
            var buffers = cam.CommandBuffers;
            for (int i = 0; i < buffers.Count; i++) Execute(buffers[i], cam);
            GpuDraw.EndPass();
            cam.RaiseEndRendering();
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            GpuDraw.EndPass();
            _current = null;
            _cameraTarget = null;
            EndTarget(target);
        }
    }

    private static readonly int ScreenParamsId = Shader.PropertyToId("_ScreenParams");
    private static Vector4 _screenParams;

    /// <summary>The global "_ScreenParams": the target's width and height in pixels, 1 + 1/width, 1 + 1/height (set when it changes).</summary>
    private static void SetScreenParams(RenderTexture? target)
    {
        float w = target?.Width ?? Screen.Width, h = target?.Height ?? Screen.Height;
        if (w < 1 || h < 1) return;
        var p = new Vector4(w, h, 1 + 1 / w, 1 + 1 / h);
        if (p == _screenParams) return;
        _screenParams = p;
        Shader.Globals.Set(ScreenParamsId, ShaderValueKind.Vector, p);
    }

    private static void BeginTarget(RenderTexture? target)
    {
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelview = Rlgl.GetMatrixModelview();
        if (target is not null && target.TryGetTarget(out var rt)) Raylib.BeginTextureMode(rt);
    }

    private static void EndTarget(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target is not null) Raylib.EndTextureMode();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelview);
    }

    /// <summary>After a redirected draw: binds the render texture of the camera being rendered again, if it has one.</summary>
    internal static void RebindCameraTarget()
    {
        if (_cameraTarget is not null && _cameraTarget.TryGetTarget(out var rt)) Raylib.BeginTextureMode(rt);
    }

    /// <summary>Loads a camera's view and projection into rlgl (raylib keeps column-vector matrices).</summary>
    internal static void SetView(Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
    }

    private static void DrawWorld(Camera cam)
    {
        var vp = cam.ViewProjectionMatrix;
        ExtractPlanes(vp);
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        int count = 0;
        int mask = cam.CullingMask;
        for (int i = Renderers.Count - 1; i >= 0; i--)
        {
            var r = Renderers[i];
            if (r.IsDestroyed) { Unregister(r); continue; }
            if ((mask & (1 << r.SceneObject.Layer)) == 0 || !r.CanDraw) continue;
            if (UICanvas.IsUnderCanvas(r.Transform)) continue; // drawn by the UI in its canvas's order
            if (!MeshToDraw(r, right, up, eye, out var mesh, out var world, out var block)) continue;
            var bounds = mesh.Bounds.Transformed(world);
            if (!Visible(bounds)) continue;
            float distance = Vector3.Dot(bounds.Center - eye, forward);
            int subs = mesh.SubMeshCount;
            var fallback = r.FallbackMaterial;
            int draws = MaterialDraws(r, subs);
            for (int s = 0; s < draws; s++)
            {
                var mat = r.MaterialAt(s) ?? fallback;
                if (mat is null || mat.IsDestroyed) continue;
                if (count == _items.Length) Array.Resize(ref _items, count * 2);
                ref var it = ref _items[count++];
                it.Renderer = r;
                it.Mesh = mesh;
                it.Material = mat;
                it.Block = block;
                it.World = world;
                it.Submesh = Math.Min(s, subs - 1);
                it.Queue = mat.RenderQueue;
                it.Distance = distance;
            }
        }
        _items.AsSpan(0, count).Sort(Order);
        for (int i = 0; i < count; i++)
        {
            ref var it = ref _items[i];
            try { GpuDraw.Draw(it.Mesh, it.Submesh, it.Material, it.World, it.Block); }
            catch (Exception e) { EngineLog.Error($"drawing '{it.Renderer.Name}' failed: {e.Message}"); }
            it = default;
        }
    }

    /// <summary>
    /// What a renderer draws for a view with screen axes <paramref name="right"/>, <paramref name="up"/> from
    /// <paramref name="eye"/>: the mesh, its world matrix and the values over its materials (its property block, or a
    /// sprite's own). False when it has nothing to draw.
    /// </summary>
    internal static bool MeshToDraw(Renderer r, Vector3 right, Vector3 up, Vector3 eye, out Mesh mesh, out Matrix4x4 world,
        out PropertyBlock? block)
    {
        block = r.Block;
        world = Matrix4x4.Identity;
        if (r is MeshRenderer mr && mr.Mesh is { } m) mesh = m;
        else if (r is SpriteRenderer sr) { mesh = sr.Quad; block ??= sr.SpriteValues; }
        else if (r is not MeshRenderer && r.FacingMesh(right, up, eye) is { } built) { mesh = built; return true; }
        else { mesh = null!; return false; }
        world = r.Transform.LocalToWorldMatrix;
        return true;
    }

    /// <summary>How many materials of <paramref name="r"/> draw on a mesh of <paramref name="subs"/> submeshes (materials
    /// past the submesh count draw the last submesh again: extra passes such as an outline).</summary>
    internal static int MaterialDraws(Renderer r, int subs)
    {
        var fallback = r.FallbackMaterial;
        int mats = r.MaterialCount == 0 && fallback is not null ? 1 : r.MaterialCount;
        return subs == 0 ? 0 : Math.Min(Math.Max(subs, mats), mats);
    }

    private static class ItemOrder
    {
        public static int Compare(DrawItem a, DrawItem b)
        {
            bool ta = a.Queue >= ShaderSource.TransparentQueue, tb = b.Queue >= ShaderSource.TransparentQueue;
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (ta && tb)
            {
                int so = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
                if (so != 0) return so;
                return b.Distance.CompareTo(a.Distance); // far first
            }
            int m = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
            if (m != 0) return m;
            return a.Mesh.InstanceId.CompareTo(b.Mesh.InstanceId);
        }
    }

    // ---- culling ----------------------------------------------------------------------------------

    private static void ExtractPlanes(in Matrix4x4 m)
    {
        // Row-vector clip = v * M, so clip component j is column j of M.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Planes[0] = c4 + c1; Planes[1] = c4 - c1;
        Planes[2] = c4 + c2; Planes[3] = c4 - c2;
        Planes[4] = c4 + c3; Planes[5] = c4 - c3;
    }

    private static bool Visible(in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        for (int i = 0; i < 6; i++)
        {
            var p = Planes[i];
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d + r < 0) return false;
        }
        return true;
    }

    // ---- command buffers --------------------------------------------------------------------------

    internal static void Execute(CommandBuffer buffer, Camera? cam)
    {
        RenderTexture? redirected = null;
        for (int i = 0; i < buffer.Count; i++)
        {
            ref readonly var c = ref buffer[i];
            try
            {
                switch (c.Op)
                {
                    case CommandBuffer.Op.ClearTarget:
                        GpuDraw.Clear(c.ClearColor, c.ClearDepth || c.ClearColor, c.Color);
                        break;
                    case CommandBuffer.Op.DrawMesh:
                        if (c.Mesh is { IsDestroyed: false } && c.Material is { IsDestroyed: false })
                            GpuDraw.Draw(c.Mesh, c.Submesh, c.Material, c.Matrix, c.Block);
                        break;
                    case CommandBuffer.Op.SetTarget:
                        if (redirected is not null) { Rlgl.DrawRenderBatchActive(); Raylib.EndTextureMode(); RebindCameraTarget(); redirected = null; }
                        if (c.Target is not null && c.Target.TryGetTarget(out var rt))
                        {
                            Raylib.BeginTextureMode(rt);
                            redirected = c.Target;
                        }
                        if (cam is not null) SetView(cam);
                        GpuDraw.BeginPass();
                        break;
                    case CommandBuffer.Op.SetGlobalVector:
                        Shader.Globals.Set(c.NameId, ShaderValueKind.Vector, c.Color);
                        break;
                    case CommandBuffer.Op.CopyTarget:
                        Graphics.CopyCurrentTarget(c.Target!);
                        break;
                    case CommandBuffer.Op.Blit:
                        Graphics.Blit(c.Source!, c.Target, c.Material);
                        if (cam is not null) SetView(cam);
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Error($"command buffer '{buffer.Name}' step {i} ({c.Op}) failed: {e.Message}");
            }
        }
        if (redirected is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            RebindCameraTarget();
            if (cam is not null) SetView(cam);
            GpuDraw.BeginPass();
        }
    }
}
