/*
 * Builds a small scene with a camera, a grey block, a still particle cloud and a green trail,
 * steps it with the frame driver, then has SceneShots render it in a window and checks the picture
 * pixel by pixel. Scene points are turned into image pixels by Pixel, so the checks follow the
 * camera rather than fixed coordinates. Screen size is static state shared with other tests: the
 * instance saves it when constructed, the test sets its own, and Dispose puts it back.
 */
using System.Numerics;
using Engine.Tests.Support;
using Raylib_cs;

namespace Engine.Tests.Effects;

/// <summary>Particles and trails drawn by a camera in a real window, checked on the frame read back.</summary>
[Collection("Window")]
public sealed class EffectsWindowTests : WorldTest
{
    private const int W = 320, H = 240;
    private readonly DisplayFixture _display;
    /// <summary>
    /// Read when the test instance is constructed, before the test body changes the static size;
    /// Dispose relies on that order to restore the right values.
    /// </summary>
    private readonly int _screenW = Screen.Width, _screenH = Screen.Height;

    public EffectsWindowTests(DisplayFixture display) => _display = display;

    public override void Dispose()
    {
        Screen.Width = _screenW;
        Screen.Height = _screenH;
        base.Dispose();
    }

    [Fact]
    public void A_burst_of_particles_glows_where_it_was_born_and_a_trail_draws_its_path_in_one_draw_each()
    {
        _display.RequireDisplay();
        Screen.Width = W; Screen.Height = H;
        var camGo = new SceneObject("cam");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Vector4(0, 0, 0, 1);

        // An opaque grey block behind the cloud, drawn first: the particles blend over it.
        var block = new SceneObject("block");
        block.Transform.Position = new Vector3(-3, 1.5f, 2);
        block.AddComponent<MeshFilter>().SharedMesh = RenderingWindowTests.Cube(3f);
        block.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!) { Color = new Vector4(0.3f, 0.3f, 0.3f, 1) };

        // A still cloud of orange particles on the left (no speed, long lives).
        var fxGo = new SceneObject("fx");
        // Kept inactive while it is set up, because the system begins playing on activation and
        // the burst at time 0 must see the final settings.
        fxGo.SetActive(false);
        fxGo.Transform.Position = new Vector3(-3, 1.5f, 0);
        var ps = fxGo.AddComponent<ParticleSystem>();
        ps.Seed = 3;
        ps.StartSpeed = 0f;
        ps.StartSize = 1.2f;
        ps.StartLifetime = 100f;
        ps.StartColor = new Vector4(1f, 0.5f, 0f, 1f);
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts = new[] { new ParticleBurst(0, 20) };
        ps.Shape.Kind = ParticleShapeKind.Sphere;
        ps.Shape.Radius = 0.2f;
        fxGo.SetActive(true);

        // A green trail drawn left to right along y = -1.5.
        var comet = new SceneObject("comet");
        var trail = comet.AddComponent<TrailRenderer>();
        trail.Time = 100f;
        trail.StartWidth = trail.EndWidth = 0.5f;
        trail.StartColor = trail.EndColor = new Vector4(0f, 1f, 0f, 1f);
        trail.MinVertexDistance = 0.2f;
        // Thirteen positions from x = -3 to x = 3. The 0.5 between them exceeds MinVertexDistance
        // (0.2), so every stop can leave a point, and the 0.65 s this takes ages nothing out of a
        // 100 s trail.
        for (int i = 0; i <= 12; i++)
        {
            comet.Transform.Position = new Vector3(-3 + i * 0.5f, -1.5f, 0);
            Driver.Step(0.05f);
        }
        Assert.Equal(20, ps.ParticleCount);

        // Starts at a value no frame can report, so the count below also fails if the inWindow
        // callback does not run.
        int drawCalls = -1;
        var image = SceneShots.Take(Dir, W, H, Driver, 2, inWindow: () => drawCalls = SceneRenderer.LastDrawCalls);
        try
        {
            var cloud = Pixel(cam, new Vector3(-3, 1.5f, 0));
            var c = Raylib.GetImageColor(image, (int)cloud.X, (int)cloud.Y);
            Assert.True(c.R > 200 && c.R > c.B + 100, $"the particle cloud's centre is {c.R},{c.G},{c.B}");
            foreach (float x in new[] { -2.5f, 0f, 2.5f })
            {
                var p = Pixel(cam, new Vector3(x, -1.5f, 0));
                var t = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
                Assert.True(t.G > 150 && t.R < 60, $"the trail at x = {x} is {t.R},{t.G},{t.B}");
                // One unit above the trail's centre line. The trail is 0.5 wide and so reaches
                // only 0.25 up, which leaves this point on the black background.
                var off = Pixel(cam, new Vector3(x, -0.5f, 0));
                var o = Raylib.GetImageColor(image, (int)off.X, (int)off.Y);
                Assert.True(o.G < 40 && o.R < 40, $"above the trail at x = {x} is {o.R},{o.G},{o.B}");
            }
            var right = Pixel(cam, new Vector3(3, 1.5f, 0));
            var r = Raylib.GetImageColor(image, (int)right.X, (int)right.Y);
            Assert.True(r.R < 40 && r.G < 40, "nothing is drawn where no effect is");
            Assert.Equal(3, drawCalls); // the block; 20 particles in one mesh; the trail in another
            // The default dot is round: the corner of a particle's quad stays dark while its middle glows.
            var corner = Pixel(cam, new Vector3(-3 - 0.55f, 1.5f + 0.55f, 0));
            var k = Raylib.GetImageColor(image, (int)corner.X, (int)corner.Y);
            // The block's colour of 0.3 is 0.3 * 255 = 76.5 in the image, hence 77. A square,
            // unmasked particle would put orange here instead, with red far above and blue far
            // below that value.
            Assert.True(Math.Abs(k.R - 77) < 20 && Math.Abs(k.B - 77) < 20, $"the corner of the cloud's quads is {k.R},{k.G},{k.B}, not the block behind");
        }
        finally { Raylib.UnloadImage(image); }
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Image rows count down from the top while the screen point's y counts up from the bottom, so
    /// y is subtracted from H: a screen y of 200 is row 40.
    /// </summary>
    private static Vector2 Pixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, H - s.Y);
    }
}
