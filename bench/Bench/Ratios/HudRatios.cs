using System.Numerics;
using Duvenor.Runtime.Hud;
using Engine;
using Raylib_cs;

namespace Bench.Ratios;

/// <summary>
/// "hud": one frame of 5,000 HUD quads over 3 atlases (three meshes, one command buffer after the scene camera)
/// against raw raylib drawing the same 5,000 textured quads at the same screen points with the same textures.
/// A frame is begin, clear, draw, end (presented, unthrottled).
/// </summary>
public static class HudRatios
{
    public const int Quads = 5000, Atlases = 3;
    private const int W = 640, H = 360;

    public static RatioRow[] Frames(int rounds)
    {
        using var window = new BenchWindow(W, H, "hud bench");
        var hud = HudBenchScene.Build(Quads, Atlases);
        var camGo = new SceneObject("cam");
        camGo.Transform.Position = new Vector3(0, 30, -45);
        camGo.Transform.LookAt(Vector3.Zero);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Depth;
        var buffer = new CommandBuffer("hud");
        hud.Render.RenderTo(buffer);
        cam.AddCommandBuffer(buffer);
        new FrameDriver().Step(1f / 60);
        BenchWindow.Frame(SceneRenderer.Render);
        int drawCalls = SceneRenderer.LastDrawCalls;

        // The same quads for raylib: screen rectangles (top-left, y down) and their atlas texture and source rectangle.
        var textures = new Raylib_cs.Texture2D[Atlases];
        for (int a = 0; a < Atlases; a++) hud.Textures[a].TryGetGpuTexture(out textures[a]);
        float scale = HudSetting.Instance.MinScreenScale;
        var raw = new (Rectangle dest, int atlas)[Quads];
        for (int i = 0; i < Quads; i++)
        {
            var v = hud.Vertices[i];
            var p = cam.WorldToScreenPoint(v.WorldPos);
            float w = v.width * scale, h = v.height * scale;
            raw[i] = (new Rectangle(p.X + v.Offset.X * scale, H - p.Y - v.Offset.Y * scale - h, w, h), v.AtlasID - 1);
        }
        // Grouped by atlas as the HUD meshes are, so raylib's batch switches texture only twice.
        Array.Sort(raw, (a, b) => a.atlas.CompareTo(b.atlas));
        var source = new Rectangle(0, 0, HudBenchScene.SpriteSide, HudBenchScene.SpriteSide);
        void Raw()
        {
            for (int i = 0; i < raw.Length; i++) Raylib.DrawTexturePro(textures[raw[i].atlas], source, raw[i].dest, Vector2.Zero, 0, Color.White);
        }
        var (pathMs, anchorMs) = BenchWindow.MedianFrameMs(() => BenchWindow.Frame(SceneRenderer.Render), () => BenchWindow.Frame(Raw), rounds);
        Console.WriteLine($"draw calls per HUD frame: {drawCalls} (raylib's side draws the quads grouped by atlas)");
        return new[]
        {
            new RatioRow($"{Quads} HUD quads over {Atlases} atlases, one command buffer (frame)", "raw raylib DrawTexturePro of the same quads",
                pathMs, anchorMs, "ms"),
        };
    }
}
