/*
 * Builds a fixed scene of boxes, then times the engine's camera pass against a plain loop of
 * raylib mesh draws over the same GPU data. One engine frame has to run first, because the raw
 * side borrows the GPU meshes and shader programs of the engine's objects. Matrices are captured
 * once before timing, so the scene and camera must stay still or the two sides would draw
 * different pictures.
 */
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Bench.Ratios;

/// <summary>
/// "render": one frame of 2,000 mesh renderers (8 meshes, 5 materials) drawn by the camera pass, against raw
/// raylib drawing the same GPU meshes with the same programs and matrices, in the same window. A frame is
/// begin, clear, draw, end (presented, unthrottled), so GPU work counts on both sides.
/// </summary>
public static class RenderRatios
{
    public const int Renderers = 2000, Materials = 5, Meshes = 8;
    private const int W = 640, H = 360;

    public static RatioRow[] Frames(int rounds)
    {
        using var window = new BenchWindow(W, H, "render bench");
        var (cam, renderers) = BuildScene();
        var driver = new FrameDriver();
        driver.Step(1f / 60); // starts and enables everything

        // Warm the GPU copies and programs once through the engine, then take the same objects for raylib.
        BenchWindow.Frame(SceneRenderer.Render);
        // Read straight after an engine frame, since the value describes the last render.
        int drawCalls = SceneRenderer.LastDrawCalls;
        var raw = new (Raylib_cs.Mesh mesh, Raylib_cs.Material material, Matrix4x4 transform)[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.GetComponent<MeshFilter>()!.SharedMesh!;
            var mat = r.SharedMaterial!;
            // System.Numerics keeps translation in the fourth row, while raylib reads it from the
            // fourth column (M14, M24, M34), hence the transpose here and for the camera matrices.
            raw[i] = (mesh.Gpu.Part(0, 0), RawMaterial(mat), Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
        }
        var proj = Matrix4x4.Transpose(cam.ProjectionMatrix);
        var view = Matrix4x4.Transpose(cam.WorldToCameraMatrix);
        void Raw()
        {
            // Flushes whatever raylib has batched so far; otherwise those vertices would be drawn
            // later with the camera matrices set below.
            Rlgl.DrawRenderBatchActive();
            var p0 = Rlgl.GetMatrixProjection();
            var m0 = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(proj);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            // In rlgl 0 culls front faces and 1 back faces. The 1 set after the loop, with depth
            // testing off and the saved matrices put back, returns the state that 2D drawing and
            // the end of the frame expect.
            Rlgl.SetCullFace(0);
            for (int i = 0; i < raw.Length; i++) Raylib.DrawMesh(raw[i].mesh, raw[i].material, raw[i].transform);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(1);
            Rlgl.SetMatrixProjection(p0);
            Rlgl.SetMatrixModelView(m0);
        }
        var (pathMs, anchorMs) = BenchWindow.MedianFrameMs(() => BenchWindow.Frame(SceneRenderer.Render), () => BenchWindow.Frame(Raw), rounds);
        Console.WriteLine($"draw calls per frame: {drawCalls}");
        return new[]
        {
            new RatioRow($"{Renderers} mesh renderers, {Materials} materials, camera pass (frame)", "raw raylib DrawMesh of the same meshes",
                pathMs, anchorMs, "ms"),
        };
    }

    /// <summary>
    /// Runs once per renderer while the raw list is built, so neither the uniform lookups nor the
    /// material allocation count in the timed frames.
    /// </summary>
    private static unsafe Raylib_cs.Material RawMaterial(Engine.Material m)
    {
        // The same program with the material's values set once, as a hand-written raylib draw would do.
        var variant = m.Shader.GetVariant(m.KeywordMask)!;
        var rm = Raylib.LoadMaterialDefault();
        rm.Shader = variant.Program;
        var color = m.Color;
        Raylib.SetShaderValue(variant.Program, Raylib.GetShaderLocation(variant.Program, "_Color"), &color, ShaderUniformDataType.Vec4);
        var st = new Vector4(1, 1, 0, 0);
        Raylib.SetShaderValue(variant.Program, Raylib.GetShaderLocation(variant.Program, "_MainTex_ST"), &st, ShaderUniformDataType.Vec4);
        return rm;
    }

    private static (Camera cam, List<MeshRenderer> renderers) BuildScene()
    {
        Screen.Width = W;
        Screen.Height = H;
        var camGo = new SceneObject("cam");
        camGo.Transform.Position = new Vector3(0, 30, -45);
        camGo.Transform.LookAt(Vector3.Zero);
        var cam = camGo.AddComponent<Camera>();
        Engine.Shader.SetGlobalVector("_LightDir", new Vector4(0.3f, -1f, 0.4f, 0));
        Engine.Shader.SetGlobalVector("_Ambient", new Vector4(0.4f, 0.4f, 0.4f, 1));
        var meshes = new Engine.Mesh[Meshes];
        // The value is a half edge: 0.4 to 1.1, so the boxes are 0.8 to 2.2 wide.
        for (int i = 0; i < Meshes; i++) meshes[i] = Box(0.4f + 0.1f * i);
        var mats = new Engine.Material[Materials];
        for (int i = 0; i < Materials; i++)
            mats[i] = new Engine.Material(Engine.Shader.Find(BuiltinShaders.Lit)!) { Color = new Vector4(0.2f * i, 1 - 0.15f * i, 0.5f, 1) };
        var list = new List<MeshRenderer>(Renderers);
        // The fixed seed gives the same layout on every run. The upper bounds of Next are
        // exclusive, so x spans -40 to 40 and z -25 to 39.
        var rng = new Random(7);
        for (int i = 0; i < Renderers; i++)
        {
            var go = new SceneObject("r" + i);
            go.Transform.Position = new Vector3(rng.Next(-40, 41), 0, rng.Next(-25, 40));
            // As 8 and 5 share no factor, i % 8 and i % 5 run through all 40 mesh and material
            // pairs, 50 renderers each.
            go.AddComponent<MeshFilter>().SharedMesh = meshes[i % Meshes];
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = mats[i % Materials];
            list.Add(r);
        }
        return (cam, list);
    }

    private static Engine.Mesh Box(float h)
    {
        var corners = new Vector3[8];
        // Bits 0, 1 and 2 of the index choose the sign of x, y and z: corner 5 (binary 101) is (h,
        // -h, h).
        for (int i = 0; i < 8; i++) corners[i] = new Vector3((i & 1) != 0 ? h : -h, (i & 2) != 0 ? h : -h, (i & 4) != 0 ? h : -h);
        var m = new Engine.Mesh("box");
        m.SetVertices(corners);
        // Two triangles per side, wound so that (b - a) x (c - a) points outward: 0, 2, 3 on the z
        // = -h side gives -z. Culling depends on this order, so a flipped triple would vanish or
        // show its inside.
        m.SetTriangles(new[] { 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3 });
        m.RecalculateNormals();
        return m;
    }
}
