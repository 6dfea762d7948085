using System.Numerics;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Shell;
using EndToEnd.Support;
using Engine;
using Raylib_cs;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// The world-HUD sample scene opened straight away after the whole start-up road, in a real window: each HUD item
/// is looked for at the pixel its world anchor projects to plus its own HUD offset (within 1 px), and the ground
/// overlays under the troops.
/// </summary>
[Collection("Window")]
public sealed class WorldHudSceneTests : IDisposable
{
    // The sample's anchors (content/bundles/lua/sample.worldhud.lua).
    private static readonly Vector3 SwordAnchor = new(-6, 2.6f, 2), TextAnchor = new(-2, 2.6f, 2), GifAnchor = new(2, 2.6f, 2);
    private static readonly Vector3 WaterTile = new(-2, 0.1f, 6), RectCentre = new(7, 0.1f, 2), SelectCentre = new(9.17f, 0.03f, 14);

    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _output;
    private readonly RoadHarness _road = new();

    public WorldHudSceneTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    public void Dispose() => _road.Dispose();

    private sealed record Probe(string What, Vector2 Pixel, Func<Color, bool> Fits, int Reach = 1);

    [Fact]
    public void Sprites_glyphs_and_gifs_sit_at_their_projected_pixels_over_tiles_and_the_grid_rectangle()
    {
        _display.RequireDisplay();
        var options = _road.Options(maxFrames: 1200);
        options.Scene = "worldhud";
        _road.Prepare(options);
        var watch = new LoadingScreenWatch();
        var opened = LogMark.Containing("[menu] sample scene 'worldhud' is open");
        var probes = new List<Probe>();
        int drawCalls = 0;
        _road.Drive(() => _road.Logged(opened), settleFrames: 20, watch.AfterFrame, atEnd: () =>
        {
            var camera = CameraMgr.Instance.GetCameraByType(E_Camera_Def.SceneCamera)!;
            float s = HudSetting.Instance.MinScreenScale;
            Vector2 At(Vector3 world, float dx, float dy)
            {
                var p = camera.WorldToScreenPoint(world);
                return new Vector2(p.X + dx * s, RoadHarness.Height - (p.Y + dy * s)); // screen points run from the bottom
            }
            // The sword: 32 x 32 with its lower-left corner 16 px left of the anchor, so its centre is 16 px up.
            probes.Add(new("sword", At(SwordAnchor, 0, 16), c => c.R > 180 && c.G < 90 && c.B < 90));
            // The shield: 32 x 32 starting 2 px right of the anchor.
            probes.Add(new("shield", At(GifAnchor, 18, 16), c => c.B > 180 && c.R < 90));
            // The gif: 24 x 24 ending 2 px left of the anchor; one of its three oranges and yellows.
            probes.Add(new("gif", At(GifAnchor, -14, 12), c => c.R > 220 && c.G > 100 && c.B < 180));
            // The text "HUD" at twice the scale, centred, baseline 12 px up: the H's left stem halfway up.
            var font = CAtlasMng.instance.GetHUDTitleFont(0);
            if (font is null) return;
            int width = 0;
            foreach (var ch in "HUD") width += font.GetCharWidth(ch);
            font.GetCharacterInfo('H', out var h);
            probes.Add(new("glyph H", At(TextAnchor, 2 * (-width / 2f + h.minX + 1.5f), 2 * (12 + h.maxY / 2f)), c => c.R > 150 && c.G > 150 && c.B < 140));
            // Ground: the water tile, the free rectangle (a light veil) and the selection rectangle of the grid.
            probes.Add(new("water tile", At(WaterTile, 0, 0) , c => c.B > c.R + 60 && c.B > 120, 0));
            probes.Add(new("selection rectangle", At(SelectCentre, 0, 0), c => c.R > 150 && c.R > c.B + 40 && c.G > c.B + 40, 0));
            probes.Add(new("free rectangle", At(RectCentre, 0, 0), c => c.R > 100 && c.G > 120, 0));
            drawCalls = SceneRenderer.LastDrawCalls;
        });

        Assert.True(_road.Logged(opened), "the scene did not open");
        Assert.Contains(_road.Lines, l => l.Contains("[worldhud] 3 boards over the atlases 1, 2 and 3"));
        // One draw per atlas mesh with quads (icons, bars) and one for the text.
        Assert.Contains(_road.Lines, l => l.Contains("[worldhud] 3 HUD draws recorded"));
        _output.WriteLine($"draw calls in the last frame: {drawCalls}");
        var image = _road.LoadScreenshot();
        try
        {
            foreach (var p in probes)
            {
                bool found = false;
                for (int dy = -p.Reach; dy <= p.Reach && !found; dy++)
                    for (int dx = -p.Reach; dx <= p.Reach && !found; dx++)
                        found = p.Fits(Raylib.GetImageColor(image, (int)MathF.Round(p.Pixel.X) + dx, (int)MathF.Round(p.Pixel.Y) + dy));
                var c = Raylib.GetImageColor(image, (int)MathF.Round(p.Pixel.X), (int)MathF.Round(p.Pixel.Y));
                Assert.True(found, $"no {p.What} within {p.Reach} px of ({p.Pixel.X:F1}, {p.Pixel.Y:F1}); the pixel there is ({c.R},{c.G},{c.B})");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
