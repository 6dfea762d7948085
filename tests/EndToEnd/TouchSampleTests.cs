using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Duvenor.Runtime.Shell;
using EndToEnd.Support;
using Engine;
using Raylib_cs;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// The touch sample opened straight away after the whole start-up road, in a real window, driven by synthetic
/// mouse input sent through the engine's input queue, the road the window's own mouse takes: the tutorial's hole,
/// the button's listener, scene picks, a ground drag and the wheel.
/// </summary>
[Collection("Window")]
public sealed class TouchSampleTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _output;
    private readonly RoadHarness _road = new();

    public TouchSampleTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    public void Dispose() => _road.Dispose();

    private sealed record Step(string Name, Action Act, Func<bool> Done);

    private int Count(string part) => _road.Lines.Count(l => l.Contains(part, StringComparison.Ordinal));

    private List<string> Touch => _road.Lines.Where(l => l.Contains("[touch] ", StringComparison.Ordinal)).ToList();

    private static Camera SceneCamera => CameraMgr.Instance.GetCameraByType(E_Camera_Def.SceneCamera)!;

    /// <summary>A world point as the window's mouse sees it (top-left origin).</summary>
    private static Vector2 Window(Vector3 world)
    {
        var p = SceneCamera.WorldToScreenPoint(world);
        return ScreenOrigin.ToUI(new Vector2(p.X, p.Y), RoadHarness.Height);
    }

    private static Vector2 ButtonCentre()
    {
        var button = SceneObject.Find("TouchUI/Button")!.GetComponent<UIImage>()!;
        Assert.True(button.TryGetScreenRect(out var r));
        return r.Center;
    }

    private static void Click(Vector2 at)
    {
        EngineInput.SendPointer(PointerEventKind.Down, at);
        EngineInput.SendPointer(PointerEventKind.Up, at);
    }

    [Fact]
    public void Synthetic_mouse_input_meets_the_hole_the_button_listener_the_picks_the_drag_and_the_wheel()
    {
        _display.RequireDisplay();
        var options = _road.Options(maxFrames: 5000);
        options.Scene = "touch";
        _road.Prepare(options);
        var opened = LogMark.Containing("[menu] sample scene 'touch' is open");
        var crate1 = new Vector3(-3, 1, 0);
        var crate2 = new Vector3(3, 1, 0);
        var ground = new Vector3(0, 0, -6);
        float waitFrom = 0;
        Vector3 cameraBefore = default, cameraAfter = default;
        Vector2 pressAt = default, grabbedAtEnd = default;
        int frames = 0, stepFrame = 0;
        bool RealTimeFrom(float seconds) => EngineTime.RealtimeSinceStartup - waitFrom >= seconds;
        void Mark() => waitFrom = EngineTime.RealtimeSinceStartup;

        var steps = new Queue<Step>(new[]
        {
            // The tutorial is up: a tap on the crate is the overlay's, and reaches neither the scene nor the button.
            new Step("tap outside the hole", () => Click(Window(crate1)), () => Count("[touch] ui down") == 1),
            new Step("tap in the hole", () => Click(ButtonCentre()), () => Count("[touch] tutorial done") == 1),
            new Step("pause", Mark, () => RealTimeFrom(0.7f)),
            // Two taps in one frame: within the double-click window whatever the machine's pace.
            new Step("double tap", () => { Click(ButtonCentre()); Click(ButtonCentre()); },
                () => Count("[touch] button double click") == 1),
            new Step("pause", Mark, () => RealTimeFrom(0.7f)),
            new Step("hold", () => EngineInput.SendPointer(PointerEventKind.Down, ButtonCentre()),
                () => Count("[touch] button hold") >= 3),
            new Step("release", () => EngineInput.SendPointer(PointerEventKind.Up, ButtonCentre()),
                () => Count("[touch] button long press up") == 1),
            new Step("tap crate 1", () => Click(Window(crate1)), () => Count("[touch] scene click type 1 id 1") == 1),
            new Step("tap crate 2", () => Click(Window(crate2)), () => Count("[touch] scene click type 1 id 2") == 1),
            new Step("tap ground", () => Click(Window(ground)), () => Count("[touch] scene click type 999 id 0") == 1),
            new Step("press ground", () =>
            {
                cameraBefore = SceneCamera.Transform.Position;
                pressAt = Window(ground);
                EngineInput.SendPointer(PointerEventKind.Down, pressAt);
            }, () => frames > stepFrame),
        });
        for (int i = 1; i <= 4; i++)
        {
            int k = i;
            steps.Enqueue(new Step("drag " + k, () => EngineInput.MovePointer(pressAt + new Vector2(30 * k, 0)),
                () => Count("[touch] drag 1 ") + Count("[touch] drag 2 ") >= k));
        }
        steps.Enqueue(new Step("let go", () => EngineInput.SendPointer(PointerEventKind.Up, EngineInput.PointerPosition),
            () => Count("[touch] drag 3") == 1));
        steps.Enqueue(new Step("tap crate 2 after the drag", () =>
        {
            cameraAfter = SceneCamera.Transform.Position;
            grabbedAtEnd = Window(ground);
            Click(Window(crate2));
        }, () => Count("[touch] scene click type 1 id 2") == 2));
        steps.Enqueue(new Step("wheel", () => EngineInput.ScrollWheel(1), () => Count("[touch] pinch 1") == 1));
        steps.Enqueue(new Step("wheel again", () => EngineInput.ScrollWheel(1), () => Count("[touch] pinch 3") == 1));
        Vector2 buttonAtEnd = default;
        steps.Enqueue(new Step("tutorial for the picture", () =>
        {
            ScriptLuaModule.LuaModule!.Env!.Eval<bool>("require('sample.touch').showTutorial() return true");
            buttonAtEnd = ButtonCentre();
        }, () => frames > stepFrame + 3));

        Step? current = null;
        string stuck = "";
        var watch = new LoadingScreenWatch(); // answers the loading screen's update question
        _road.Drive(() => current is null && steps.Count == 0, settleFrames: 2, afterFrame: () =>
        {
            frames++;
            watch.AfterFrame();
            if (!_road.Logged(opened)) return;
            if (current is not null && !current.Done()) return;
            if (!steps.TryDequeue(out current)) { current = null; return; }
            stuck = current.Name;
            stepFrame = frames;
            current.Act();
        });

        _output.WriteLine(string.Join("\n", Touch));
        // The UI's own down reports come with every press in the screen; the order checks leave them out.
        var touch = Touch.Where(l => !l.Contains("[touch] ui down")).ToList();
        Assert.True(current is null && steps.Count == 0, $"stuck at '{stuck}' after {frames} frames:\n"
            + string.Join("\n", touch.Count > 0 ? touch : _road.Lines.TakeLast(40)));

        // Outside the hole nothing reached the scene or the button; inside, the button's click ended the tutorial.
        int tutorialDone = touch.FindIndex(l => l.Contains("[touch] tutorial done"));
        Assert.DoesNotContain(touch.Take(tutorialDone), l => l.Contains("scene click"));
        Assert.Equal(1, touch.Take(tutorialDone).Count(l => l.Contains("[touch] button click")));
        // The double tap: a single click first (never delayed), then the double.
        int dbl = touch.FindIndex(l => l.Contains("double click"));
        Assert.Contains("[touch] button click", touch[dbl - 1]);
        // The long press at 0.6 s or later, the first hold in its frame, then one per 0.2 s or more.
        var longPress = Seconds(touch.First(l => l.Contains("[touch] button long press ") && !l.Contains(" up ")));
        var holds = touch.Where(l => l.Contains("[touch] button hold")).Select(Seconds).ToList();
        Assert.True(longPress >= 0.6, $"long press after {longPress} s");
        Assert.True(holds[0] >= 0.6 && holds.Skip(1).All(h => h >= 0.2), "holds: " + string.Join(", ", holds));
        Assert.True(Seconds(touch.First(l => l.Contains("long press up"))) >= longPress);
        // The ground pick: type 999 and the point near where the test aimed.
        var groundLine = touch.First(l => l.Contains("type 999 id 0"));
        var point = Regex.Match(groundLine, @"at \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\)");
        Assert.True(point.Success, groundLine);
        Assert.Equal(0, double.Parse(point.Groups[1].Value, CultureInfo.InvariantCulture), 1);
        Assert.Equal(0, double.Parse(point.Groups[2].Value, CultureInfo.InvariantCulture), 1);
        Assert.Equal(-6, double.Parse(point.Groups[3].Value, CultureInfo.InvariantCulture), 1);
        // The drag: phases 1, 2..., 3 in order, no click for its release, and the camera panned against the finger.
        int d1 = touch.FindIndex(l => l.Contains("[touch] drag 1")), d3 = touch.FindIndex(l => l.Contains("[touch] drag 3"));
        Assert.True(d1 >= 0 && d3 > d1 && touch.Skip(d1 + 1).Take(d3 - d1 - 1).All(l => l.Contains("[touch] drag 2")));
        Assert.Contains("scene click type 1 id 2", touch[d3 + 1]);
        Assert.True(cameraAfter.X < cameraBefore.X - 0.5f, $"the camera did not pan: {cameraBefore} then {cameraAfter}");
        // The ground point grabbed at the press is under the finger where it let go.
        var letGo = pressAt + new Vector2(120, 0);
        Assert.True(Vector2.Distance(grabbedAtEnd, letGo) < 3, $"the grabbed point shows at {grabbedAtEnd}, the finger let go at {letGo}");
        Assert.Equal(cameraBefore.Y, cameraAfter.Y, 3);
        // The wheel pinched: started, updated (scaled), ended.
        int p1 = touch.FindIndex(l => l.Contains("[touch] pinch 1"));
        Assert.Contains("[touch] pinch 2", touch[p1 + 1]);
        Assert.Contains("[touch] pinch 3", touch[p1 + 2]);

        // The last frame shows the tutorial again: the overlay darkens the world, the hole shows the button.
        var image = _road.LoadScreenshot();
        try
        {
            var b = buttonAtEnd;
            var inHole = Raylib.GetImageColor(image, (int)b.X + 110, (int)b.Y - 28);
            Assert.True(inHole.R > 180 && inHole.G > 100 && inHole.B < 90, $"button orange in the hole, got {inHole.R},{inHole.G},{inHole.B}");
            var covered = Raylib.GetImageColor(image, 20, RoadHarness.Height / 2);
            Assert.True(covered.R + covered.G + covered.B < 120, $"the overlay darkens the rest, got {covered.R},{covered.G},{covered.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static double Seconds(string line) =>
        double.Parse(Regex.Match(line, @"(\d+\.\d+)\s*$").Groups[1].Value, CultureInfo.InvariantCulture);
}
