/*
 * Runs one windowed session to its end and only then judges it, from three sources: the log lines
 * the scripts wrote, two facts about the engine's scenes sampled by a callback, and the pixels of
 * the final screenshot. The harness prepares the run and drives it until "[helper] done" is
 * logged. The text after "[helper] " is matched against the patterns in any order, except that the
 * missing scene's callback must precede its answer. Colour counts over rectangles of the
 * screenshot then show that the panel and its tip were really drawn.
 */
using System.Text.RegularExpressions;
using EndToEnd.Support;
using Engine;
using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// The script helper sample after the whole start-up road, in a real window: every group's results in the log
/// (the clipboard through the window's own), the bundle scene loaded beside the loaded ones and unloaded, and the
/// panel with its tip anchored above it on screen.
/// </summary>
[Collection("Window")]
public sealed class HelperSampleTests : IDisposable
{
    private readonly DisplayFixture _display;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the harness and its log belong to
    /// one run and are disposed with it.
    /// </summary>
    private readonly RoadHarness _road = new();

    public HelperSampleTests(DisplayFixture display) => _display = display;

    public void Dispose() => _road.Dispose();

    /// <summary>A logged result of the sample, as a pattern over the text after "[helper] ".</summary>
    private static readonly string[] Results =
    {
        @"^Versions\.GetGameVersion -> App v\S+ Res v1\.0\.1",
        @"^Device\.GetSystemMemorySize -> [1-9][0-9]*$",
        @"^Device\.GetGraphicsMemorySize -> [0-9]+$",
        @"^Device\.GetGraphicsDeviceVendor -> \S",
        @"^Device\.GetProcessorType -> \S",
        @"^Device\.GetSystemCopyBuffer -> helper sample 42$",
        @"^Updates\.IsServerUpdate -> (True|False|true|false)$",
        @"^ResPacks\.GetEnableResPackNameByType -> localize-",
        @"^ResPacks\.ChangeResPackByName -> (True|true)$",
        @"^ResPacks\.ChangeResPackByName\(nil\) -> (False|false)$",
        @"^Cameras\.GetMainCamera -> SceneCamera$",
        @"^Cameras\.GetUICamera -> UICamera$",
        @"^Cameras\.GetWorldUIRoot -> WorldUIRoot$",
        @"^UI\.CreateUILayerRoot -> HelperSample$",
        @"^UI\.GetUIScaleFactor -> [0-9]+\.[0-9]{3}$",
        @"^UI\.WorldPointToUILocalPoint -> \(-?0\.0, -?0\.0\)$",
        @"^UI\.GetWorldGroups -> GroupButtons,GroupProgress,GroupImages,GroupTexts$",
        @"^UI\.GetUITransByPath -> HelperSample$",
        @"^UI\.UIAnchorTo -> \(0\.0, [1-9][0-9]*\.[0-9]\)$",
        @"^Objects\.CreateLayerRoot -> HelperObjects under WorldObjs$",
        @"^Objects\.Instantiate -> HelperCrate active (True|true)$",
        @"^Objects\.AddAnimationComponent -> (True|true)$",
        @"^Objects\.GetModelSpriteRenderersInChildren -> 0$",
        @"^Network\.RemoteSend\(unknown\) -> 0$",
        @"^Text\.StringFormat -> 1 \+ 2$",
        @"^Text\.GetStringLength -> 4$",
        @"^Text\.GenerateGammaColor -> \(255, 255, 255, 255\)$",
        @"^Text\.SwitchColorVal -> 55(\.0)?$",
        @"^Scenes\.LoadScene\(missing\) -> (False|false)$",
        @"^Scenes\.DynamicLoadScene -> helperroom, bundles (True|true)$",
        @"^Scenes\.AdditiveScene -> (True|true)$",
        @"^Scenes\.AdditiveScene callback -> helperroom after [1-9][0-9]* progress report\(s\), lamp (True|true)$",
        @"^Scenes\.UnLoadScene -> helperroom$",
    };

    [Fact]
    public void Every_group_logs_its_results_the_bundle_scene_comes_and_goes_and_the_panel_shows_with_its_tip_above()
    {
        _display.RequireDisplay();
        var options = _road.Options(maxFrames: 1500);
        options.Scene = "helper";
        _road.Prepare(options);
        var done = LogMark.Containing("[helper] done");
        // Both start at true, the failing value, so that a run whose atEnd callback never came
        // cannot pass the two assertions on them.
        bool roomLoaded = true, roomObjectLeft = true;
        // The watch answers the loading screen's download question.
        var watch = new LoadingScreenWatch();
        // The drive waits for the sample's last log line. Scene state is read inside the atEnd
        // callback, and only the two booleans are carried out to the assertions.
        _road.Drive(() => _road.Logged(done), settleFrames: 4, watch.AfterFrame, atEnd: () =>
        {
            roomLoaded = Scenes.GetByName("helperroom") is not null;
            roomObjectLeft = SceneObject.Find("HelperRoom") is not null;
        });

        // The 9 is the length of "[helper] ", so whatever the logger puts before the tag is cut
        // away too and the ^ in the patterns meets the start of the result itself.
        var helper = _road.Lines.Where(l => l.Contains("[helper] ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("[helper] ", StringComparison.Ordinal) + 9)..]).ToList();
        // Checked first, because an unfinished run would otherwise show up as a list of missing
        // results. "rror" picks up both "Error" and "error" for the message.
        Assert.True(_road.Logged(done), "the sample did not finish:\n" + string.Join("\n", _road.Lines.Where(l => l.Contains("[helper]") || l.Contains("[menu]") || l.Contains("[main]") || l.Contains("rror")).TakeLast(40)));
        // A pattern is satisfied by one matching line; extra or repeated lines do no harm. The
        // unmatched ones are gathered so that one failure names them together.
        var missing = Results.Where(p => !helper.Any(l => Regex.IsMatch(l, p))).ToList();
        Assert.True(missing.Count == 0, "not logged: " + string.Join(" | ", missing) + "\nlogged:\n" + string.Join("\n", helper));
        Assert.DoesNotContain(helper, l => l.StartsWith("a group failed", StringComparison.Ordinal));

        // The missing scene called back at once, before the helper answered.
        int callback = helper.FindIndex(l => l.StartsWith("Scenes.LoadScene(missing) callback -> called at once", StringComparison.Ordinal));
        int answer = helper.FindIndex(l => l.StartsWith("Scenes.LoadScene(missing) -> ", StringComparison.Ordinal));
        // FindIndex gives -1 for an absent line. An absent callback fails the first half, and an
        // absent answer fails the second, since no index from 0 up is below -1.
        Assert.True(callback >= 0 && callback < answer, "the missing scene's callback did not come first");
        // The sample provokes errors on purpose, so this test looks for the expected ones and does
        // not demand an empty error list.
        Assert.Contains(_road.Errors, e => e.Contains("[场景加载]没有执行加载场景helpernowhere", StringComparison.Ordinal));
        Assert.Contains(_road.Errors, e => e == "animationState is null");
        Assert.Contains(helper, l => l == "Updates.CleanUnuseAssets -> started");
        // The "started" line only proves the call was made; this one, logged without the helper's
        // tag, proves the clean-up reached its end.
        Assert.Contains(_road.Lines, l => l.StartsWith("CleanUnuseAssets: done, ", StringComparison.Ordinal));
        Assert.False(roomLoaded, "the bundle scene was not unloaded");
        Assert.False(roomObjectLeft, "the bundle scene's objects stayed");

        // With KEEP_SHOTS set to an existing folder, the screenshot is kept there, replacing an
        // older helper.png.
        if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { } keep) File.Copy(_road.ScreenshotPath, Path.Combine(keep, "helper.png"), true);
        var image = _road.LoadScreenshot();
        try
        {
            int w = image.Width, h = image.Height;
            // The panel's dark blue at its left margin, at the height of the screen's centre.
            int panel = Count(image, 30, h / 2 - 20, 50, h / 2 + 20, c => Math.Abs(c.R - 26) < 14 && Math.Abs(c.G - 31) < 14 && Math.Abs(c.B - 51) < 14);
            // The strip is 20 by 40 pixels, 800 in all, so a quarter of it must be the panel's
            // colour. Each channel may stray by up to 13, red for instance from 13 to 39.
            Assert.True(panel > 200, $"{panel} panel pixels at the left margin");
            // The orange tip lies above the panel's top, over the middle of the screen, and not at its centre.
            int tipAbove = Count(image, w / 2 - 100, 0, w / 2 + 100, h / 2 - 150, IsTip);
            // The same colour test at the centre must find nothing: a tip left unanchored in the
            // middle would be counted here.
            int tipAtCentre = Count(image, w / 2 - 100, h / 2 - 20, w / 2 + 100, h / 2 + 20, IsTip);
            Assert.True(tipAbove > 500, $"{tipAbove} tip pixels above the panel");
            Assert.Equal(0, tipAtCentre);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// An orange such as (255, 140, 0) passes; the panel's blue, about (26, 31, 51), already fails
    /// on red, so panel pixels never count as tip.
    /// </summary>
    private static bool IsTip(Color c) => c.R > 180 && c.G > 105 && c.G < 170 && c.B < 80;

    /// <summary>
    /// Counts the matching pixels of a rectangle whose right and lower edges are excluded. The
    /// bounds are clamped to the image, so a rectangle partly outside is cut down and an empty one
    /// gives 0.
    /// </summary>
    private static int Count(Image image, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
                if (test(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }
}
