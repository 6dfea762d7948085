/*
 * Feeds scripted pointer, wheel and second-finger input into EngineInput and compares the gestures
 * that GestureRecognizer raises with an expected log. Each case is a small text script: Send
 * queues the inputs of one frame, BeginFrame makes them current, and Update turns them into events
 * that the handlers append to one string. Comparing the whole string checks the order of the
 * events as well as their values. EngineInput and Screen.Height are static, so they are reset both
 * before and after every test.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Engine.Tests;

/// <summary>Synthetic pointer input through the engine's frame queue, read back as gestures (lower-left origin).</summary>
[Collection("World")]
public sealed class GestureRecognizerTests : IDisposable
{
    /// <summary>
    /// Scripts give y from the top and gestures report it from the bottom, so with this height a
    /// script's y of 10 is logged as 90.
    /// </summary>
    private const int ScreenHeight = 100;
    private readonly int _oldHeight = Screen.Height;

    public GestureRecognizerTests()
    {
        // Clears static state that an earlier test may have left behind, such as a held second
        // finger, which would turn a drag into a pinch.
        EngineInput.Reset();
        Screen.Height = ScreenHeight;
    }

    public void Dispose()
    {
        EngineInput.Reset();
        Screen.Height = _oldHeight;
    }

    // Frames split by '|', inputs within a frame by '+'. d/u/m x,y: press, release, move (window pixels from the top);
    // w n: wheel; s x,y: second finger held there; s-: second finger lifted; '.': nothing.
    [Theory]
    [InlineData("tap", "d 10,10 | u 10,10", "D0@10,90 U0@10,90")]
    [InlineData("move under the threshold", "d 10,10 | m 15,10 | u 15,10", "D0@10,90 U0@15,90")]
    [InlineData("drag, y turned upwards", "d 10,10 | m 30,10 | m 30,20 | u 30,20",
        "D0@10,90 drag1@30,90 d20,0 t20,0 drag2@30,80 d0,-10 t20,-10 drag3@30,80 d0,0 t20,-10 U0@30,80")]
    [InlineData("drag quicker than a frame", "d 10,10 + m 40,10 + u 40,10",
        "D0@10,90 drag1@40,90 d30,0 t30,0 drag3@40,90 d0,0 t30,0 U0@40,90")]
    [InlineData("wheel", "w 1 | w 2 | .", "pinch1 20 pinch2 40 pinch3 0")]
    [InlineData("second finger pinches", "d 10,10 | s 30,10 | s 50,10 | s 45,10 | s- | u 10,10",
        "D0@10,90 D1@30,90 pinch1 0 pinch2 20 pinch2 -5 pinch3 0 U1@45,90 U0@10,90")]
    [InlineData("a drag gives way to a pinch and starts afresh after it",
        "d 10,10 | m 30,10 | s 60,10 | s- | m 31,10 | m 50,10 | u 50,10",
        "D0@10,90 drag1@30,90 d20,0 t20,0 D1@60,90 drag3@30,90 d0,0 t20,0 pinch1 0 pinch3 0 U1@60,90 " +
        "drag1@50,90 d20,0 t20,0 drag3@50,90 d0,0 t20,0 U0@50,90")]
    [InlineData("a second finger alone does not pinch", "s 30,10 | s 50,10 | s-", "D1@30,90 U1@50,90")]
    public void Pointer_input_becomes_fingers_drags_and_pinches(string name, string frames, string expected)
    {
        _ = name;
        var log = new StringBuilder();
        // With these settings a move of 5 pixels stays a tap and one of 20 becomes a drag, while
        // wheel step 1 counts as a pinch of 20 pixels and step 2 as 40.
        var recognizer = new GestureRecognizer { DragThreshold = 8, WheelPinchPixels = 20 };
        recognizer.FingerDown += f => log.Append(CultureInfo.InvariantCulture, $"D{f.Finger}@{P(f.Position)} ");
        recognizer.FingerUp += f => log.Append(CultureInfo.InvariantCulture, $"U{f.Finger}@{P(f.Position)} ");
        // Phases are logged as their numbers; in the expected strings 1 opens a gesture, 2
        // continues it and 3 ends it.
        recognizer.Drag += d => log.Append(CultureInfo.InvariantCulture,
            $"drag{(int)d.Phase}@{P(d.Position)} d{P(d.DeltaMove)} t{P(d.TotalMove)} ");
        // Delta is the change in the distance between the fingers. With one at x = 10, the other
        // going from 30 to 50 widens the gap from 20 to 40, logged as 20; going back to 45 makes
        // it 35, logged as -5.
        recognizer.Pinch += p => log.Append(CultureInfo.InvariantCulture, $"pinch{(int)p.Phase} {p.Delta} ");

        foreach (var frame in frames.Split('|'))
        {
            // All inputs of a frame are queued before BeginFrame, so a press, move and release
            // joined by '+' reach the recognizer in a single Update.
            foreach (var input in frame.Split('+')) Send(input.Trim());
            EngineInput.BeginFrame();
            recognizer.Update();
        }

        Assert.Equal(expected, log.ToString().TrimEnd());
    }

    [Fact]
    public void Origins_convert_both_ways_against_the_screen_height()
    {
        var ui = new Vector2(12, 30);
        var gesture = ScreenOrigin.ToGesture(ui, 200);
        // 200 - 30 = 170, and the way back is the same subtraction: 200 - 170 = 30.
        Assert.Equal(new Vector2(12, 170), gesture);
        Assert.Equal(ui, ScreenOrigin.ToUI(gesture, 200));
    }

    private static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X},{v.Y}");

    /// <summary>
    /// The two forms without coordinates are handled first, since taking the text from index 2
    /// would throw for "." and leave nothing to parse for "s-". An unknown letter throws, so a
    /// mistyped script fails its test.
    /// </summary>
    private static void Send(string input)
    {
        if (input == ".") return;
        if (input == "s-") { EngineInput.HoldSecondFinger(null); return; }
        var arg = input[2..];
        switch (input[0])
        {
            case 'd': EngineInput.SendPointer(PointerEventKind.Down, Point(arg)); break;
            case 'u': EngineInput.SendPointer(PointerEventKind.Up, Point(arg)); break;
            case 'm': EngineInput.MovePointer(Point(arg)); break;
            case 'w': EngineInput.ScrollWheel(float.Parse(arg, CultureInfo.InvariantCulture)); break;
            case 's': EngineInput.HoldSecondFinger(Point(arg)); break;
            default: throw new ArgumentException(input);
        }
    }

    private static Vector2 Point(string xy)
    {
        var parts = xy.Split(',');
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
