/*
 * Draws one UI frame with mesh renderers, images, a mask and a particle system into a picture
 * file, then checks single pixels of it. The scene is laid out so that each sample point has one
 * reason for its colour: a clip rectangle, the draw order, the stencil or the particle. The quads
 * share one material, so differences in clipping can come from their property blocks alone. The
 * canvas and the picture have the same size, which lets layout positions serve as pixel positions.
 * The test needs a display and asks the fixture for it first.
 */
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>
/// Renderers placed under a canvas (effects in panels) drawn by the UI in a real window: in their place among the
/// graphics, clipped per renderer by the rectangle and stencil values of their property blocks.
/// </summary>
[Collection("Window")]
public sealed class UIRendererWindowTests : UITest
{
    private const int W = 640, H = 360;
    private readonly DisplayFixture _display;

    public UIRendererWindowTests(DisplayFixture display) : base(W, H) => _display = display;

    /// <summary>A red quad filling a top-left anchored rectangle, drawn with <paramref name="material"/>.</summary>
    private static MeshRenderer Quad(string name, Transform parent, float x, float y, float w, float h, Material material)
    {
        var rt = TopLeft(name, parent, x, y, w, h);
        var mesh = new Mesh(name);
        // The pivot is the top-left corner and y points up, so the quad hangs down from 0 to -h.
        // Vertices, uvs and colours share one order: lower left, upper left, upper right, lower
        // right.
        mesh.SetVertices(new[] { new Vector3(0, -h, 0), new Vector3(0, 0, 0), new Vector3(w, 0, 0), new Vector3(w, -h, 0) });
        mesh.SetUVs(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        var red = new Color32(200, 40, 40, 255);
        mesh.SetColors(new[] { red, red, red, red });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        rt.SceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = rt.SceneObject.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static Vector4 WorldRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 are opposite, lower left and upper right, so this packs min and max.
        // That describes the rectangle fully as long as it is not rotated.
        return new Vector4(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    private static void ClipTo(Renderer r, RectTransform view)
    {
        var block = new PropertyBlock();
        // Fetching the current block first keeps the values it already holds, since the changed
        // block is then set as a whole. The view's rectangle is read once here, so a view moved
        // later would need another call.
        r.GetPropertyBlock(block);
        block.SetVector("_ClipRect", WorldRect(view));
        block.SetFloat("_UIClip", 1f);
        block.SetFloat("_ClipRectOn", 1f);
        r.SetPropertyBlock(block);
    }

    [Fact]
    public void Renderers_under_a_canvas_draw_in_their_place_clipped_by_their_own_rectangle_and_stencil()
    {
        _display.RequireDisplay();
        var shot = Path.Combine(Dir, "shots", "ui-renderers.png");
        var canvas = NewCanvas("canvas");
        var material = new Material(BuiltinShaders.Get(BuiltinShaders.UIParticleAdditive)!, "shared");
        material.SetFloat("_AlphaFade", 1f);

        // Two quads of one material, each clipped to the left / right half of itself by its own block.
        var a = Quad("a", canvas.Transform, 100, 40, 100, 100, material);
        ClipTo(a, TopLeft("viewA", canvas.Transform, 100, 40, 50, 100));
        var b = Quad("b", canvas.Transform, 300, 40, 100, 100, material);
        // This view covers x 350..400, the right half of b. Were the clip values kept in the
        // shared material, one setting would apply to both quads and one of them would disappear.
        ClipTo(b, TopLeft("viewB", canvas.Transform, 350, 40, 50, 100));

        // Between two images: over the blue one drawn before it, under the green one drawn after it.
        var under = Add<UIImage>(TopLeft("under", canvas.Transform, 450, 40, 100, 100));
        under.Color = new Vector4(0, 0, 1, 1);
        // It spans x 450..550 and the green image just 450..500, so x 525 shows red added to blue
        // and x 475 shows green alone.
        Quad("c", canvas.Transform, 450, 40, 100, 100, material);
        var over = Add<UIImage>(TopLeft("over", canvas.Transform, 450, 40, 50, 100));
        over.Color = new Vector4(0, 1, 0, 1);

        // Under a hidden mask, testing the mask's stencil value through the block alone.
        var maskRt = TopLeft("mask", canvas.Transform, 100, 220, 100, 80);
        Add<UIImage>(maskRt);
        Add<UIMask>(maskRt).ShowMaskGraphic = false;
        // Reaches past the mask on all sides: 60..240 by 200..320 against 100..200 by 220..300.
        // The samples at (80, 260) and (150, 210) therefore lie on the quad but outside the mask.
        var d = Quad("d", maskRt, -40, -20, 180, 120, material);
        var stencil = new PropertyBlock();
        stencil.SetFloat("_StencilComp", (float)UICompareFunction.Equal);
        // 1 is the value an outermost mask writes. The hidden mask still writes it, though it
        // draws no colour.
        stencil.SetFloat("_Stencil", 1f);
        d.SetPropertyBlock(stencil);

        // One still particle: a soft dot facing the canvas.
        var spark = TopLeft("spark", canvas.Transform, 400, 260, 0, 0).SceneObject.AddComponent<ParticleSystem>();
        spark.StartSpeed = 0f;
        spark.StartSize = 60f;
        spark.StartLifetime = 100f;
        spark.Shape.Kind = ParticleShapeKind.Point;
        spark.Emission.RateOverTime = 0f;
        // One particle at time 0 with no rate, no speed and a lifetime of 100 stays at (400, 260),
        // so the count and the pixel do not depend on when the shot is taken.
        spark.Emission.Bursts = new[] { new ParticleBurst(0, 1) };

        var clear = DrawUIShot(shot, W, H, "ui renderers test");
        Assert.Empty(Errors);
        if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { } keep) File.Copy(shot, Path.Combine(keep, "ui-renderers.png"), true);
        Assert.Equal(1, spark.ParticleCount);
        var image = Raylib.LoadImage(shot);
        try
        {
            Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
            // The quads are added onto the background, so red is judged by its rise over the clear
            // colour and not as a fixed value.
            bool Red(Color c) => c.R > clear.R + 150 && c.G < clear.G + 80;
            bool Clear(Color c) => Near(c, clear.R, clear.G, clear.B);
            Assert.True(Red(At(125, 90)), "a's left half, inside its view: " + Describe(At(125, 90)));
            Assert.True(Clear(At(175, 90)), "a's right half is clipped: " + Describe(At(175, 90)));
            Assert.True(Clear(At(325, 90)), "b's left half is clipped: " + Describe(At(325, 90)));
            Assert.True(Red(At(375, 90)), "b's right half, inside its own view: " + Describe(At(375, 90)));
            var added = At(525, 90);
            Assert.True(added.B > 200 && added.R > 150, "c adds onto the image before it: " + Describe(added));
            var covered = At(475, 90);
            Assert.True(covered.G > 200 && covered.R < 60 && covered.B < 60, "the image after c covers it: " + Describe(covered));
            Assert.True(Red(At(150, 260)), "d inside the mask: " + Describe(At(150, 260)));
            Assert.True(Clear(At(80, 260)), "d left of the mask: " + Describe(At(80, 260)));
            Assert.True(Clear(At(150, 210)), "d above the mask: " + Describe(At(150, 210)));
            Assert.True(At(400, 260).R > clear.R + 100, "the particle's centre glows: " + Describe(At(400, 260)));
            Assert.True(Clear(At(400, 200)), "and nothing far from it: " + Describe(At(400, 200)));
        }
        finally
        {
            // The picture lies in native memory, which the garbage collector does not free, so it
            // is released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }
}
