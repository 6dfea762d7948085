/*
 * Checks projection, main-camera lookup, mesh data, shader-text parsing, materials, property
 * blocks and pooled render textures through their CPU-side state, with no window open. The
 * constructor fixes Screen at 800 x 600 because the expected pixel positions depend on it, and
 * Dispose puts the old size back before the base class cleans up. Cameras, renderers and
 * registered shaders are found through static lookups, so leftovers would be seen by other tests;
 * the "World" collection keeps its tests from running side by side.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>Cameras, meshes, shaders and materials without a window.</summary>
[Collection("World")]
public sealed class RenderingTests : WorldTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the size from before it is
    /// overwritten.
    /// </summary>
    private readonly int _screenW = Screen.Width, _screenH = Screen.Height;

    public RenderingTests()
    {
        Screen.Width = 800;
        Screen.Height = 600;
    }

    public override void Dispose()
    {
        Screen.Width = _screenW;
        Screen.Height = _screenH;
        base.Dispose();
    }

    private static Camera NewCamera(Vector3 at, Vector3 lookAt, bool ortho = false)
    {
        var go = new SceneObject("cam");
        // The position must be set before LookAt, since the direction to the target depends on
        // where the object stands.
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_and_screen_points_and_rays_agree(bool ortho)
    {
        var cam = NewCamera(new Vector3(1, 8, -12), new Vector3(0, 0, 2), ortho);
        cam.OrthographicSize = 6;
        foreach (var p in new[] { new Vector3(0, 0, 2), new Vector3(3, 1, -1), new Vector3(-4, 2, 6) })
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0, "in front of the camera");
            // The Z of the screen point carries the depth; without it a pixel would stand for a
            // whole line of world points and could not be turned back into one.
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // The dot product is the distance along the ray to the spot nearest p, so the next
            // assert measures how far the ray passes from the point.
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f, "the ray through the point's pixel passes through the point");
        }
        // The point the camera looks at is the screen's centre; up in the world is up on the screen.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 2));
        Assert.Equal(400, centre.X, 2);
        Assert.Equal(300, centre.Y, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 2)).Y > centre.Y);
        // Five units ahead and one to the right must land right of the centre column, which a
        // mirrored projection would fail.
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 5 + cam.Transform.Right).X > 400);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_main()
    {
        var a = NewCamera(Vector3.Zero, Vector3.UnitZ);
        var b = NewCamera(Vector3.Zero, Vector3.UnitZ);
        // Both cameras are enabled, yet neither carries the tag, so there is no main camera.
        Assert.Null(Camera.Main);
        b.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Null(Camera.Main);
        a.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        // After this, b is still tagged but disabled, so Main is null. The count of 0 below shows
        // that GetAllCameras leaves disabled cameras out as well.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Null(Camera.Main);
        var all = new List<Camera>();
        Assert.Equal(0, Camera.GetAllCameras(all));
    }

    [Fact]
    public void Mesh_setters_check_sizes_and_bounds_follow_the_positions()
    {
        var m = new Mesh();
        // The fourth vector lies beyond the count of 3. If it slipped in, the bounds would reach
        // 99 instead of the componentwise maximum (2, 3, 5).
        var buffer = new[] { new Vector3(-1, 0, 0), new Vector3(2, 3, 0), new Vector3(0, -1, 5), new Vector3(99, 99, 99) };
        m.SetVertices(buffer, 3); // a larger buffer with a count, as dynamic meshes hand them over
        Assert.Equal(3, m.VertexCount);
        m.SetTriangles(new[] { 0, 1, 2 });
        Assert.Equal(new Vector3(-1, -1, 0), m.Bounds.Min);
        Assert.Equal(new Vector3(2, 3, 5), m.Bounds.Max);
        // With three vertices the highest valid index is 2. The next two calls fail because two
        // indices make no whole triangle and two colours do not cover three vertices.
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => m.SetColors(new Color32[2]));
        m.SubMeshCount = 2;
        // The last argument picks the submesh; filling submesh 1 must leave the indices of submesh
        // 0 as they were.
        m.SetTriangles(new[] { 2, 1, 0 }, 1);
        Assert.Equal(new[] { 2, 1, 0 }, m.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(0));
        int v = m.Version;
        m.SetUVs2(new Vector2[3]);
        // Only growth is asserted, so a setter may raise the version by more than one.
        Assert.True(m.Version > v);
        m.RecalculateNormals();
        Assert.Equal(3, m.Normals.Length);
    }

    [Fact]
    public void A_mesh_renderer_reports_world_bounds()
    {
        var go = new SceneObject("box");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var mesh = new Mesh();
        // The first two vertices are opposite corners, so they alone fix the local bounds at -1 to
        // 1 on each axis.
        mesh.SetVertices(new[] { new Vector3(-1, -1, -1), new Vector3(1, 1, 1), new Vector3(1, -1, 1) });
        mesh.SetTriangles(new[] { 0, 1, 2 });
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        // Scale comes first, then position: -1 to 1 becomes -2 to 2, and adding 10 on X gives 8 to
        // 12.
        Assert.Equal(new Vector3(8, -2, -2), r.Bounds.Min);
        Assert.Equal(new Vector3(12, 2, 2), r.Bounds.Max);
        Assert.Equal(1, SceneRenderer.RendererCount);
        go.SetActive(false);
        Assert.Equal(0, SceneRenderer.RendererCount);
    }

    [Theory]
    [InlineData("--- vertex\nvoid main(){}\n", "fragment")]
    [InlineData("#pragma cull sideways\n--- vertex\nx\n--- fragment\ny\n", "cull")]
    [InlineData("#pragma unknown 1\n--- vertex\nx\n--- fragment\ny\n", "unknown pragma")]
    [InlineData("hello\n--- vertex\nx\n--- fragment\ny\n", "only #pragma")]
    [InlineData("--- vertex\nx\n--- geometry\ny\n", "unknown stage")]
    public void Broken_shader_texts_are_refused_with_the_reason(string source, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => new Shader("bad", source));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Shader_headers_set_queue_blending_and_keywords()
    {
        // The single "queue transparent" line has to yield three settings: queue 3000, alpha
        // blending and no depth writes.
        var s = new Shader("Test/Glass", "#pragma queue transparent\n#pragma keywords _A _B\n--- vertex\n#version 330\nvoid main(){}\n--- fragment\n#version 330\nvoid main(){}\n");
        Assert.Equal(3000, s.RenderQueue);
        Assert.Equal(Raylib_cs.BlendMode.Alpha, s.Blend);
        Assert.False(s.ZWrite);
        Assert.Equal(new[] { "_A", "_B" }, s.Keywords);
        // Constructing a shader does not make it findable; Register does, and destroying it takes
        // the name away again.
        Assert.Null(Shader.Find("Test/Glass"));
        Shader.Register(s);
        Assert.Same(s, Shader.Find("Test/Glass"));
        Assert.NotNull(Shader.Find(BuiltinShaders.Lit));
        EngineObject.DestroyImmediate(s);
        Assert.Null(Shader.Find("Test/Glass"));
    }

    [Fact]
    public void A_material_copy_changes_independently_and_keeps_values_through_a_shader_swap()
    {
        var shader = new Shader("Test/K", "#pragma keywords _LIGHT_ON _FLASH\n--- vertex\nx\n--- fragment\ny\n");
        Shader.Register(shader);
        var a = new Material(Shader.Find(BuiltinShaders.Lit)!);
        a.SetFloat("_Cutoff", 0.5f);
        a.SetInt("_StencilComp", 3);
        a.Color = new Vector4(1, 0, 0, 1);
        a.MainTextureScale = new Vector2(2, 3);
        a.MainTextureOffset = new Vector2(0.5f, 0);
        a.EnableKeyword("_LIGHT_ON");

        var b = new Material(a);
        b.SetFloat("_Cutoff", 0.9f);
        b.DisableKeyword("_LIGHT_ON");
        Assert.Equal(0.5f, a.GetFloat("_Cutoff"));
        Assert.Equal(0.9f, b.GetFloat("_Cutoff"));
        Assert.True(a.IsKeywordEnabled("_LIGHT_ON"));
        Assert.False(b.IsKeywordEnabled("_LIGHT_ON"));
        // Scale goes into X and Y and offset into Z and W of one vector.
        Assert.Equal(new Vector4(2, 3, 0.5f, 0), a.GetVector("_MainTex_ST"));
        // Set on a before the copy and never on b, so it shows that the copy carried the values
        // over.
        Assert.Equal(3, b.GetInt("_StencilComp"));

        Assert.True(a.SetShader("Test/K"));
        Assert.Same(shader, a.Shader);
        Assert.Equal(1u, a.KeywordMask); // _LIGHT_ON is the shader's first keyword
        a.EnableKeyword("_FLASH");
        Assert.Equal(3u, a.KeywordMask);
        Assert.Equal(new Vector4(1, 0, 0, 1), a.Color);
        // An unknown name returns false, keeps the current shader and logs a warning, so the
        // material stays usable.
        Assert.False(a.SetShader("No/Such"));
        Assert.Same(shader, a.Shader);
        Assert.Contains(Warnings, w => w.Contains("No/Such"));
    }

    [Fact]
    public void A_renderer_material_instance_leaves_the_shared_material_alone()
    {
        var shared = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        var go = new SceneObject("r");
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials = new Material?[] { shared, shared };
        // Reading Material gives the renderer its own instance for the first slot. Later reads
        // return that same instance, and slot 1 keeps the shared one.
        var own = r.Material!;
        own.Color = Vector4.Zero;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.Material);
        Assert.Equal(Vector4.One, shared.Color);
        Assert.Same(shared, r.SharedMaterials[1]);

        var block = new PropertyBlock();
        block.SetColor("_Color", new Vector4(0, 1, 0, 1));
        r.SetPropertyBlock(block);
        block.Clear(); // the renderer keeps its own copy
        var read = new PropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(new Vector4(0, 1, 0, 1), read.GetColor("_Color"));
    }

    [Fact]
    public void Temporary_render_textures_are_pooled_by_size()
    {
        var a = RenderTexture.GetTemporary(64, 32);
        var b = RenderTexture.GetTemporary(64, 32);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a); // twice: ignored
        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 32));
        var own = new RenderTexture(64, 32);
        RenderTexture.ReleaseTemporary(own); // not a temporary: ignored
        // At this point a is in use again and b was not released, so the pool has no free 64 x 32
        // texture. Had it accepted own, this request would return it.
        Assert.NotSame(own, RenderTexture.GetTemporary(64, 32));
    }
}
