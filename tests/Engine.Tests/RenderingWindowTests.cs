/*
 * Draws small scenes in a real window and judges them by the pixels of a screenshot, mostly at
 * places that Camera.WorldToScreenPoint predicts. A typical test requires a display, sets Screen
 * to W x H, builds cameras and renderers with the helpers, and takes an image through Shoot or
 * ShootEach. The image is native memory, so the asserts on it run in a try whose finally unloads
 * it. Image rows count from the top while screen points count from the bottom, so predictions are
 * flipped with H. GPU buffers, render-texture contents and audio state are read in the inWindow
 * callback and asserted afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Support;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>Cameras drawing meshes in a real window, checked on the frame read back.</summary>
[Collection("Window")]
public sealed class RenderingWindowTests : WorldTest
{
    /// <summary>
    /// The shots are taken at the size Screen is set to, so a projected point and an image pixel
    /// share one scale.
    /// </summary>
    private const int W = 320, H = 240;
    private readonly DisplayFixture _display;
    /// <summary>
    /// Screen is static, so its size is kept here, before a test body changes it, and restored in
    /// Dispose.
    /// </summary>
    private readonly int _screenW = Screen.Width, _screenH = Screen.Height;

    public RenderingWindowTests(DisplayFixture display) => _display = display;

    public override void Dispose()
    {
        Screen.Width = _screenW;
        Screen.Height = _screenH;
        base.Dispose();
    }

    private static Camera NewCamera(string name, Vector3 at, Vector3 lookAt, float depth = 0)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        // The blue clear colour is what tests expect as (0, 0, 255) wherever nothing is drawn, so
        // drawn objects should avoid blue.
        cam.BackgroundColor = new Vector4(0, 0, 1, 1);
        return cam;
    }

    internal static Mesh Cube(float size)
    {
        float h = size / 2;
        var corners = new Vector3[8];
        // The bits of i choose the signs: bit 0 for X, bit 1 for Y, bit 2 for Z. Corner 5 (binary
        // 101) is (h, -h, h). The triangle list below depends on this numbering.
        for (int i = 0; i < 8; i++) corners[i] = new Vector3((i & 1) != 0 ? h : -h, (i & 2) != 0 ? h : -h, (i & 4) != 0 ? h : -h);
        var m = new Mesh("cube");
        m.SetVertices(corners);
        // Clockwise from outside, faces -Z, +Z, -X, +X, -Y, +Y.
        m.SetTriangles(new[]
        {
            0, 2, 3, 0, 3, 1,  4, 5, 7, 4, 7, 6,
            0, 4, 6, 0, 6, 2,  1, 3, 7, 1, 7, 5,
            0, 1, 5, 0, 5, 4,  2, 6, 7, 2, 7, 3,
        });
        // Three faces meet at each of the eight corners and share its one normal, so the cube has
        // no flat per-face normals.
        m.RecalculateNormals();
        return m;
    }

    private static MeshRenderer Place(string name, Mesh mesh, Material material, Vector3 at, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Each call makes a new material, so a change to one object's material does not reach
    /// another's.
    /// </summary>
    private static Material Unlit(Vector4 color) => new(Shader.Find(BuiltinShaders.Unlit)!) { Color = color };

    private Raylib_cs.Image Shoot(int frames = 2, Action? inWindow = null) => ShootEach(frames, _ => { }, inWindow);

    /// <summary>Centre of the pixels close to a colour, in image pixels from the top left, and their count.</summary>
    private static (Vector2 center, int count) Blob(Raylib_cs.Image image, int r, int g, int b)
    {
        // Positions are summed at pixel centres, hence the 0.5. Matching pixels at x 10 and 11
        // give (10.5 + 11.5) / 2 = 11, the edge between them.
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (Math.Abs(c.R - r) <= 30 && Math.Abs(c.G - g) <= 30 && Math.Abs(c.B - b) <= 30) { sx += x + 0.5; sy += y + 0.5; n++; }
            }
        // With no match the centre is (-1, -1), outside the image, which also avoids dividing by
        // zero. Callers check the count before they trust the centre.
        return n == 0 ? (new Vector2(-1, -1), 0) : (new Vector2((float)(sx / n), (float)(sy / n)), n);
    }

    [Fact]
    public void A_model_at_a_world_point_is_drawn_at_its_projected_pixel()
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        var cam = NewCamera("cam", new Vector3(0, 6, -10), Vector3.Zero);
        cam.SceneObject.Tag = Camera.MainCameraTag;
        var anchor = new Vector3(2.5f, 0.5f, 3f);
        var cube = Cube(0.6f);
        Place("red", cube, Unlit(new Vector4(1, 0, 0, 1)), anchor);
        // A second model off to the side, layer 8, left out by the culling mask.
        Place("hidden", cube, Unlit(new Vector4(0, 1, 0, 1)), new Vector3(-2.5f, 0.5f, 0), layer: 8);
        // Clears only bit 8, so the other layers, including the red cube's layer 0, stay visible.
        cam.CullingMask = ~(1 << 8);

        var image = Shoot();
        try
        {
            var projected = Camera.Main!.WorldToScreenPoint(anchor);
            var expected = new Vector2(projected.X, H - projected.Y); // screen points count from the bottom
            var (center, count) = Blob(image, 255, 0, 0);
            // The minimum count keeps a few stray reddish pixels from passing as the cube.
            Assert.True(count > 30, $"only {count} red pixels");
            // Two pixels of slack, because in perspective the middle of the cube's visible outline
            // is not exactly the projection of its centre.
            Assert.True(Vector2.Distance(center, expected) <= 2f, $"the cube is drawn at {center}, projected at {expected}");
            Assert.Equal(0, Blob(image, 0, 255, 0).count);
            var bg = Raylib.GetImageColor(image, 5, 5);
            Assert.True(bg.B > 200 && bg.R < 30, "the camera clears to its background colour");
        }
        finally { Raylib.UnloadImage(image); }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Cameras_draw_by_depth_overlays_draw_on_top_and_property_blocks_tint_one_renderer()
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        // The later (higher depth) base camera clears the whole screen: only what it sees survives.
        var back = NewCamera("back", new Vector3(0, 0, -10), Vector3.Zero, depth: 5);
        // Layer 0 only, so the white cube on layer 9 can reach the final picture through the
        // overlay camera alone.
        back.CullingMask = 1 << 0;
        // Despite its name this camera draws first, as depth -5 comes before 5, and its whole
        // picture is then cleared away.
        var front = NewCamera("front", new Vector3(0, 0, -10), Vector3.Zero, depth: -5);
        front.BackgroundColor = new Vector4(1, 1, 0, 1); // yellow: must be covered by "back"'s clear
        var overlay = NewCamera("overlay", new Vector3(0, 0, -10), Vector3.Zero);
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 1 << 9;
        // The overlay is drawn as part of the stack of "back", after that camera's own renderers.
        back.Stack.Add(overlay);

        var shared = Unlit(new Vector4(1, 0, 0, 1));
        var cube = Cube(1f);
        Place("left", cube, shared, new Vector3(-2, 0, 0));
        var right = Place("right", cube, shared, new Vector3(2, 0, 0));
        // The block belongs to one renderer. Both cubes use the same material, so green on the
        // right and red on the left shows that the override did not leak.
        var block = new PropertyBlock();
        block.SetColor("_Color", new Vector4(0, 1, 0, 1));
        right.SetPropertyBlock(block);
        // On layer 9, behind the green cube but drawn by the overlay after a depth clear: it shows on top.
        Place("overlay cube", cube, Unlit(new Vector4(1, 1, 1, 1)), new Vector3(2, 0, 3), layer: 9);

        int endings = 0;
        back.EndRendering += _ => endings++;
        var image = Shoot(frames: 2);
        try
        {
            Assert.Equal(0, Blob(image, 255, 255, 0).count);
            var red = Blob(image, 255, 0, 0);
            var green = Blob(image, 0, 255, 0);
            Assert.True(red.count > 50 && green.count > 50, $"red {red.count}, green {green.count}");
            Assert.True(red.center.X < W / 2f && green.center.X > W / 2f, "the block tints only the right cube");
            var white = Blob(image, 255, 255, 255);
            Assert.True(white.count > 50, "the overlay camera draws on top");
            Assert.True(white.center.X > W / 2f, "the white cube sits in front of the green one");
        }
        finally { Raylib.UnloadImage(image); }
        // Two frames give two events: the overlay in the stack does not raise the base camera's
        // event a second time.
        Assert.Equal(2, endings);
        // The count for the last frame is front, back and the stacked overlay.
        Assert.Equal(3, SceneRenderer.LastCamerasRendered);
        Assert.Equal(new Vector4(1, 0, 0, 1), shared.Color); // the shared material is untouched
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_mesh_over_65535_vertices_is_split_into_parts_and_drawn_whole()
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        var cam = NewCamera("cam", new Vector3(0, 0, -3), Vector3.Zero);
        // 300 x 250 quads (four vertices each, 300,000 vertices) covering a 2 x 2 square in front of the camera.
        const int cols = 300, rows = 250;
        var v = new Vector3[cols * rows * 4];
        var idx = new int[cols * rows * 6];
        // q numbers the quads row by row from the bottom, so the first vertices lie at y = -1 and
        // the last at y = 1. Quad x = 1, y = 2 has q = 601, with its vertices from 2404 and its
        // indices from 3606.
        for (int y = 0, q = 0; y < rows; y++)
            for (int x = 0; x < cols; x++, q++)
            {
                // Both edges use the same formula with x and x + 1, so the right edge of one quad
                // equals the left edge of the next and no gap opens between them.
                float x0 = -1 + 2f * x / cols, x1 = -1 + 2f * (x + 1) / cols, y0 = -1 + 2f * y / rows, y1 = -1 + 2f * (y + 1) / rows;
                v[q * 4] = new(x0, y0, 0); v[q * 4 + 1] = new(x0, y1, 0); v[q * 4 + 2] = new(x1, y1, 0); v[q * 4 + 3] = new(x1, y0, 0);
                int b = q * 4;
                // Two triangles, bottom left, top left, top right and then bottom left, top right,
                // bottom right: clockwise as seen from the camera on the -Z side.
                idx[q * 6] = b; idx[q * 6 + 1] = b + 1; idx[q * 6 + 2] = b + 2; idx[q * 6 + 3] = b; idx[q * 6 + 4] = b + 2; idx[q * 6 + 5] = b + 3;
            }
        var big = new Mesh("big");
        big.SetVertices(v);
        big.SetTriangles(idx);
        Place("big", big, Unlit(new Vector4(1, 0, 0, 1)), Vector3.Zero);

        int parts = 0;
        var image = Shoot(inWindow: () => parts = big.Gpu.PartCount);
        try
        {
            // 300,000 / 65,535 is about 4.58, which rounds up to 5.
            Assert.Equal(5, parts); // 300,000 vertices in parts of at most 65,535
            // The square spans the middle of the view; its top and bottom rows are both drawn.
            var projTop = cam.WorldToScreenPoint(new Vector3(0, 0.95f, 0));
            var projBottom = cam.WorldToScreenPoint(new Vector3(0, -0.95f, 0));
            var top = Raylib.GetImageColor(image, W / 2, (int)(H - projTop.Y));
            var bottom = Raylib.GetImageColor(image, W / 2, (int)(H - projBottom.Y));
            Assert.True(top.R > 200 && top.B < 50, "the last part (top rows) is drawn");
            Assert.True(bottom.R > 200 && bottom.B < 50, "the first part (bottom rows) is drawn");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void In_a_window_sources_play_on_the_device_or_silently_with_one_log_line()
    {
        _display.RequireDisplay();
        var clip = new AudioClip("beep", new short[4000], 1, 8000); // half a second
        var a = new SceneObject("a").AddComponent<AudioSource>();
        var b = new SceneObject("b").AddComponent<AudioSource>();
        a.Clip = clip;
        b.Clip = clip;
        bool silent = false, open = false, playing = false;
        Shoot(frames: 1, inWindow: () =>
        {
            a.Play();
            b.Play();
            silent = AudioOutput.IsSilent;
            open = AudioOutput.IsOpen;
            playing = a.IsPlaying && b.IsPlaying;
        });
        // Exactly one of the two flags must be set. Which one depends on the machine, so the test
        // accepts either.
        Assert.True(silent != open, "either a device plays or the output is silent");
        Assert.True(playing);
        // Two sources play, yet silent output is logged once and not once per source.
        Assert.Equal(silent ? 1 : 0, Infos.Count(i => i.Contains("run silently")));
        // 30 steps of 0.02 s make 0.6 s, longer than the half-second clip, so the source must have
        // stopped by itself.
        Driver.Run(30, 0.02f);
        Assert.False(a.IsPlaying);
    }

    private static string ModelsFolder()
    {
        // Climbs from the folder of the test binaries until one holds Game.slnx, so the depth of
        // the build output folder does not matter. Running out of parents throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "content", "bundles", "models");
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void A_generated_model_template_is_drawn_lit_at_its_anchor()
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        // The sample models bundle as the builder packs it: templates and meshes of the generated files.
        var w = new AssetBundleWriter("models.bundle");
        foreach (var f in Directory.GetFiles(ModelsFolder()))
        {
            var name = Path.GetFileName(f);
            // The suffix is cut off to form the asset name: "Soldier.template.json" is added as
            // "Soldier", the name that LoadAsset asks for below. Files with neither suffix are
            // left out of the bundle.
            if (name.EndsWith(".template.json")) w.Add(name[..^".template.json".Length], AssetKinds.Template, File.ReadAllBytes(f), ".json");
            else if (name.EndsWith(".mesh")) w.Add(name[..^".mesh".Length], MeshKind.KindName, File.ReadAllBytes(f), ".mesh");
        }
        var path = Path.Combine(Dir, "models.bundle");
        w.WriteTo(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        try
        {
            Shader.SetGlobalVector("_LightDir", new Vector4(0, -0.3f, 1, 0)); // from behind the camera
            Shader.SetGlobalVector("_Ambient", new Vector4(0.5f, 0.5f, 0.5f, 1));
            var cam = NewCamera("cam", new Vector3(0, 2, -6), new Vector3(0, 1, 0));
            var anchor = new Vector3(1.5f, 0, 0);
            // The loaded asset is a template; the scene gets an instance of it, and the instance
            // is what moves to the anchor.
            var soldier = EngineObject.Instantiate(bundle.LoadAsset<SceneObject>("Soldier")!);
            soldier.Transform.Position = anchor;
            var ground = EngineObject.Instantiate(bundle.LoadAsset<SceneObject>("Ground")!);
            Assert.NotNull(ground.Transform.Find("slab"));

            var image = Shoot();
            try
            {
                // The body's centre (1.05 above the anchor) shows the body's red, lit.
                var body = cam.WorldToScreenPoint(anchor + new Vector3(0, 1.05f, 0));
                var c = Raylib.GetImageColor(image, (int)body.X, (int)(H - body.Y));
                // Lighting changes the exact shade, so the check asks for clearly dominant red
                // instead of one colour.
                Assert.True(c.R > 120 && c.G < 80 && c.B < 80, $"the body shows ({c.R}, {c.G}, {c.B})");
                var below = cam.WorldToScreenPoint(new Vector3(-2, 0, 2));
                var g = Raylib.GetImageColor(image, (int)below.X, (int)(H - below.Y));
                // Here too only the balance counts: green must exceed both other channels, however
                // bright the light makes it.
                Assert.True(g.G > g.R && g.G > g.B, $"the ground shows ({g.R}, {g.G}, {g.B})");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { bundle.Unload(true); }
        Assert.Empty(Errors);
    }

    /// <summary>
    /// beforeFrame is given the frame's number. In a run of three frames the dynamic-mesh test acts
    /// on numbers 2 and 3, so the last frame carries the full count.
    /// </summary>
    private Raylib_cs.Image ShootEach(int frames, Action<int> beforeFrame, Action? inWindow = null) =>
        SceneShots.Take(Dir, W, H, Driver, frames, beforeFrame, inWindow);

    private static Vector2 Pixel(Camera cam, Vector3 world)
    {
        // Turns a world point into an image position: a screen Y of 60 counted from the bottom
        // becomes 240 - 60 = 180 from the top.
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, H - s.Y);
    }

    private static bool IsColor(Raylib_cs.Image image, Vector2 at, int r, int g, int b, int tol = 40)
    {
        // The casts drop the fraction, which picks the pixel that contains the point.
        var c = Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
        return Math.Abs(c.R - r) <= tol && Math.Abs(c.G - g) <= tol && Math.Abs(c.B - b) <= tol;
    }

    [Fact]
    public void A_dynamic_mesh_refills_its_buffers_in_place_when_its_sizes_stay()
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        var cam = NewCamera("cam", new Vector3(0, 0, -6), Vector3.Zero);
        var mesh = new Mesh("dynamic");
        mesh.MarkDynamic();
        var quad = new Vector3[4];
        // Rewrites the same array with four vertices and six indices each time, so only the
        // contents change. That is the condition for reusing the GPU buffers.
        void Square(float x)
        {
            quad[0] = new(x - 0.5f, -0.5f, 0); quad[1] = new(x - 0.5f, 0.5f, 0); quad[2] = new(x + 0.5f, 0.5f, 0); quad[3] = new(x + 0.5f, -0.5f, 0);
            mesh.SetVertices(quad);
            mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        }
        Square(-2);
        Place("dyn", mesh, Unlit(new Vector4(1, 0, 0, 1)), Vector3.Zero);
        uint vaoFirst = 0, vaoLast = 0;
        var image = ShootEach(3, f =>
        {
            // Frame 1 has been drawn by now, so the mesh is on the GPU and has a vertex array id
            // to remember.
            if (f == 2) vaoFirst = mesh.Gpu.Part(0, 0).VaoId;
            // Moves the square before the last frame, so the screenshot shows whether the refill
            // took effect.
            if (f == 3) Square(2);
        }, () => vaoLast = mesh.Gpu.Part(0, 0).VaoId);
        try
        {
            // Without this, two ids left at 0 would compare equal and the test would prove
            // nothing.
            Assert.NotEqual(0u, vaoFirst);
            Assert.Equal(vaoFirst, vaoLast); // the same GPU mesh, refilled
            Assert.True(IsColor(image, Pixel(cam, new Vector3(2, 0, 0)), 255, 0, 0), "the square is drawn where it moved to");
            Assert.True(IsColor(image, Pixel(cam, new Vector3(-2, 0, 0)), 0, 0, 255), "and no more where it was");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void Command_buffers_draw_after_the_world_and_a_blit_copies_a_render_texture_through_a_material()
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        var offscreen = new RenderTexture(64, 64);
        // Depth -1 puts this camera ahead of "main", so the texture is filled before main's
        // EndRendering handler copies it.
        var rtCam = NewCamera("rt", new Vector3(0, 0, -6), Vector3.Zero, depth: -1);
        rtCam.TargetTexture = offscreen;
        rtCam.BackgroundColor = new Vector4(1, 1, 0, 1);
        // With nothing to draw, the texture ends up as a plain field of the yellow clear colour.
        rtCam.CullingMask = 0;
        var main = NewCamera("main", new Vector3(0, 0, -6), Vector3.Zero);
        main.CullingMask = 0; // draws no renderer: only its command buffer

        var buffer = new CommandBuffer("cube");
        buffer.DrawMesh(Cube(1f), Matrix4x4.CreateTranslation(1.5f, 0, 0), Unlit(new Vector4(1, 0, 0, 1)));
        main.AddCommandBuffer(buffer);
        var copy = new RenderTexture(32, 32);
        var tint = new Material(Shader.Find(BuiltinShaders.Blit)!) { Color = new Vector4(0.5f, 1, 1, 1) };
        main.EndRendering += _ => Graphics.Blit(offscreen, copy, tint);
        byte[]? pixels = null;
        // The texture is read back inside the window callback and kept in a managed array for the
        // asserts that follow.
        var image = Shoot(frames: 2, inWindow: () => pixels = copy.ReadPixels());
        try
        {
            Assert.True(IsColor(image, Pixel(main, new Vector3(1.5f, 0, 0)), 255, 0, 0), "the buffer's cube is drawn");
            Assert.True(IsColor(image, Pixel(main, new Vector3(-1.5f, 0, 0)), 0, 0, 255), "the rest is the main camera's clear");
        }
        finally { Raylib.UnloadImage(image); }
        Assert.NotNull(pixels);
        // Four bytes per pixel at row 16, column 16 of the 32 x 32 copy: byte 2112, well away from
        // the edges.
        int at = (16 * 32 + 16) * 4;
        // Red is 255 x 0.5, about 128. Green stays near 255 and blue near 0, so the range shows
        // both the copy and the tint.
        Assert.InRange(pixels![at], 110, 145); // yellow times the blit material's half red
        Assert.InRange(pixels[at + 1], 230, 255);
        Assert.InRange(pixels[at + 2], 0, 30);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(3, 0, true)]   // equal to the cleared 0: drawn
    [InlineData(6, 0, false)]  // not equal: nothing (a window without a stencil buffer would draw it)
    [InlineData(3, 1, false)]  // equal to 1: the cleared stencil holds 0
    [InlineData(8, 1, true)]   // always
    [InlineData(0, 1, true)]   // no compare
    public void Materials_compare_the_stencil_by_their_StencilComp(int comp, int reference, bool drawn)
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        var main = NewCamera("main", new Vector3(0, 0, -6), Vector3.Zero);
        // No renderer is drawn, so both cubes come from the command buffer, in the order they are
        // recorded there.
        main.CullingMask = 0;
        var buffer = new CommandBuffer("stencil");
        var material = Unlit(new Vector4(1, 0, 0, 1));
        material.SetInt("_StencilComp", comp);
        material.SetInt("_StencilRef", reference);
        buffer.DrawMesh(Cube(1f), Matrix4x4.CreateTranslation(1.5f, 0, 0), material);
        buffer.DrawMesh(Cube(1f), Matrix4x4.CreateTranslation(-1.5f, 0, 0), Unlit(new Vector4(0, 1, 0, 1))); // drawn after: the compare is off again
        main.AddCommandBuffer(buffer);
        var image = Shoot(frames: 2);
        try
        {
            var at = Pixel(main, new Vector3(1.5f, 0, 0));
            // Compares in both directions: a cube that appears when it should be refused fails
            // just like one that is absent.
            Assert.Equal(drawn, IsColor(image, at, 255, 0, 0));
            // Not being red is not enough for a refused cube; the spot must show the untouched
            // clear colour.
            if (!drawn) Assert.True(IsColor(image, at, 0, 0, 255), "the camera's clear shows where the cube was refused");
            Assert.True(IsColor(image, Pixel(main, new Vector3(-1.5f, 0, 0)), 0, 255, 0), "a material without a compare draws after one with it");
        }
        finally { Raylib.UnloadImage(image); }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Sprite_renderers_draw_their_sprite_tinted_and_flipped()
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        var cam = NewCamera("cam", new Vector3(0, 0, -5), Vector3.Zero);
        cam.Orthographic = true;
        cam.OrthographicSize = 2;
        // Left pixel red, right pixel white.
        var tex = new Texture2D("two", 2, 1, new byte[] { 255, 0, 0, 255, 255, 255, 255, 255 });
        // At one pixel per unit the 2 x 1 texture covers two units by one. Placed at x = -2 it
        // spans -3 to -1, so its halves are sampled at -2.5 and -1.5.
        var sprite = new UISprite("two", tex, new UIRect(0, 0, 2, 1), pixelsPerUnit: 1);
        SpriteRenderer Add(string name, float x, bool flip, Vector4 color)
        {
            var go = new SceneObject(name);
            go.Transform.Position = new Vector3(x, 0, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.FlipX = flip;
            sr.Color = color;
            return sr;
        }
        Add("plain", -2, false, Vector4.One);
        Add("flipped", 2, true, new Vector4(0, 1, 0, 1)); // white turns green, red turns black
        var image = Shoot();
        try
        {
            Assert.True(IsColor(image, Pixel(cam, new Vector3(-2.5f, 0, 0)), 255, 0, 0), "left half of the plain sprite is red");
            Assert.True(IsColor(image, Pixel(cam, new Vector3(-1.5f, 0, 0)), 255, 255, 255), "right half is white");
            Assert.True(IsColor(image, Pixel(cam, new Vector3(1.5f, 0, 0)), 0, 255, 0), "the flipped one shows its white half on the left, tinted green");
            Assert.True(IsColor(image, Pixel(cam, new Vector3(2.5f, 0, 0)), 0, 0, 0), "and its red half on the right, tinted to black");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void The_camera_passes_allocate_nothing_per_frame()
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        var cam = NewCamera("cam", new Vector3(0, 4, -10), Vector3.Zero);
        var overlay = NewCamera("overlay", new Vector3(0, 4, -10), Vector3.Zero);
        overlay.RenderType = CameraRenderType.Overlay;
        cam.Stack.Add(overlay);
        var cube = Cube(0.5f);
        var lit = new Material(Shader.Find(BuiltinShaders.Lit)!);
        var glass = new Material(Shader.Find(BuiltinShaders.Transparent)!) { Color = new Vector4(1, 1, 1, 0.5f) };
        var block = new PropertyBlock();
        block.SetColor("_Color", new Vector4(0, 1, 0, 1));
        for (int i = 0; i < 40; i++)
        {
            // Lays the 40 renderers out in rows of eight: x runs from -4 to 3 and z from 0 to 4.
            // Lit and transparent materials alternate, and every fifth renderer has a property
            // block, so the passes have several kinds of work.
            var r = Place("r" + i, cube, i % 2 == 0 ? lit : glass, new Vector3(i % 8 - 4, 0, i / 8));
            if (i % 5 == 0) r.SetPropertyBlock(block);
        }
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = UISprite.FromTexture(new Texture2D("px", 1, 1, new byte[] { 255, 255, 255, 255 }));
        var buffer = new CommandBuffer("b");
        buffer.DrawMesh(cube, Matrix4x4.Identity, lit);
        cam.AddCommandBuffer(buffer);
        int handled = 0;
        cam.EndRendering += _ => handled++;

        // Starts at -1 so that a callback that did not run cannot pass for zero allocations.
        long allocated = -1;
        Shoot(frames: 3, inWindow: () =>
        {
            // Drives the renderer directly between BeginDrawing and EndDrawing, so the count
            // covers the camera passes and not the driver or the screenshot.
            void Frame()
            {
                Raylib.BeginDrawing();
                SceneRenderer.Render();
                Raylib.EndDrawing();
            }
            // One uncounted frame first, to take the costs of first use, such as compiling methods
            // and growing buffers, out of the measurement.
            Frame();
            // The counter is per thread, so allocations on other threads do not disturb the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 5; f++) Frame();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
        // The warm-up and the five measured frames raise the event six times; frames drawn by
        // Shoot itself can add to that.
        Assert.True(handled >= 6);
        // At least 40 renderers, one sprite and one command-buffer mesh must have been drawn. This
        // guards against zero allocations from an empty scene.
        Assert.True(SceneRenderer.LastDrawCalls >= 42, $"{SceneRenderer.LastDrawCalls} draws");
    }

    [Fact]
    public void What_a_camera_drew_so_far_is_copied_into_a_render_texture()
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        var cam = NewCamera("cam", new Vector3(0, 0, -6), Vector3.Zero);
        cam.BackgroundColor = new Vector4(1, 1, 0, 1);
        // The right half of the view holds a red cube; the grab is taken after the world pass.
        Place("cube", Cube(4f), Unlit(new Vector4(1, 0, 0, 1)), new Vector3(3, 0, 0));
        var grab = new RenderTexture(40, 30);
        var buffer = new CommandBuffer("grab");
        // Command buffers run after the camera's renderers, so the copy already contains the red
        // cube.
        buffer.CopyCurrentTarget(grab);
        cam.AddCommandBuffer(buffer);
        byte[]? pixels = null;
        var image = Shoot(frames: 2, inWindow: () => pixels = grab.ReadPixels());
        // Only the grabbed texture matters here, so the screenshot is freed at once.
        Raylib.UnloadImage(image);
        Assert.NotNull(pixels);
        var cubeAt = Pixel(cam, new Vector3(3, 0, 0));
        // The grab is an eighth of the window on both axes, so the window position is scaled down:
        // Y 120 becomes 15.
        int gx = (int)(cubeAt.X * 40 / W), gy = (int)(cubeAt.Y * 30 / H);
        int i = (gy * 40 + gx) * 4;
        Assert.True(pixels![i] > 200 && pixels[i + 1] < 60, $"the cube shows in the grab ({pixels[i]}, {pixels[i + 1]}, {pixels[i + 2]})");
        int j = (15 * 40 + 2) * 4; // the left edge: the clear colour
        Assert.True(pixels[j] > 200 && pixels[j + 1] > 200 && pixels[j + 2] < 60, $"the clear colour shows in the grab ({pixels[j]}, {pixels[j + 1]}, {pixels[j + 2]})");
        Assert.Empty(Errors);
    }

    [Fact]
    public void Drawing_after_an_opaque_camera_pass_still_blends()
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        NewCamera("cam", new Vector3(0, 0, -6), Vector3.Zero);
        Place("cube", Cube(1f), Unlit(new Vector4(1, 0, 0, 1)), Vector3.Zero); // an opaque draw switches blending off
        var shot = Path.Combine(Dir, "shots", "blend.png");
        // Uses its own window instead of Shoot because the test needs a draw hook that runs after
        // the camera pass.
        using (var window = new GameWindow(W, H, "blend test") { ShowFrameCounter = false })
        {
            window.Open();
            SceneRenderer.Attach(window);
            // What the UI draws later: half-transparent white over the blue clear.
            window.AddDrawHook(UIRenderer.DefaultDrawOrder, () => Raylib.DrawRectangle(0, 0, 40, 40, new Color(255, 255, 255, 128)));
            window.RunFrame(Driver);
            // The request is made between two frames and served by the second, when the cube has
            // already been drawn once.
            window.RequestScreenshot(shot);
            window.RunFrame(Driver);
            SceneRenderer.Detach(window);
        }
        var image = Raylib.LoadImage(shot);
        try
        {
            var c = Raylib.GetImageColor(image, 20, 20);
            // White at 128 / 255 over blue gives red and green near 128 and leaves blue at 255.
            // With blending still off, red would be 255.
            Assert.True(c.R is > 100 and < 160 && c.B > 230, $"the rectangle blends over the clear colour: ({c.R}, {c.G}, {c.B})");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void A_property_block_value_the_material_lacks_reaches_only_its_own_renderer()
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        var cam = NewCamera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        // "_Glow" is in no material: only a property block sets it, on the left cube.
        var shader = new Shader("Test/Glow", $$"""
            #pragma queue 2000
            --- vertex
            {{BuiltinShaders.StandardVertex}}
            --- fragment
            #version 330
            uniform vec4 _Color;
            uniform vec4 _Glow;
            out vec4 finalColor;
            void main() { finalColor = vec4(_Color.rgb + _Glow.rgb, 1.0); }
            """);
        var shared = new Material(shader) { Color = new Vector4(0.5f, 0, 0, 1) };
        var cube = Cube(1f);
        var left = Place("left", cube, shared, new Vector3(-2, 0, 0));
        // Drawn with the same shader and material but no block. A uniform keeps its value in the
        // shader program between draws, so _Glow has to be reset or this cube would turn green as
        // well.
        Place("right", cube, shared, new Vector3(2, 0, 0));
        var block = new PropertyBlock();
        block.SetColor("_Glow", new Vector4(0, 1, 0, 0));
        left.SetPropertyBlock(block);

        var image = Shoot(frames: 2);
        try
        {
            // Half red gives 0.5 x 255, about 128, and the block adds full green on top.
            Assert.True(IsColor(image, Pixel(cam, new Vector3(-2, 0, 0)), 128, 255, 0), "the left cube glows green");
            Assert.True(IsColor(image, Pixel(cam, new Vector3(2, 0, 0)), 128, 0, 0), "the right cube keeps the material's red only");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
