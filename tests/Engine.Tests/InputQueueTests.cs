/*
 * Sends fake mouse and keyboard input through the X server to a real GameWindow and checks that
 * each click or key tap is counted once, however short it is. InputRecorder is a component that
 * counts what EngineInput reports in its update, and XTest wraps the native calls. The order
 * matters: the window must be open and have run some frames before its position is read, and the
 * pointer must be over it before anything is clicked. Needs an X display and the two native
 * libraries.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.Tests.Support;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>Input quicker than a frame, sent through the X server's test extension to a real window.</summary>
[Collection("Window")]
public sealed class InputQueueTests : WorldTest
{
    private readonly DisplayFixture _display;

    public InputQueueTests(DisplayFixture display) => _display = display;

    private sealed class InputRecorder : Component
    {
        /// <summary>
        /// Totals over all frames, not per frame, so an event reported again in a later frame shows
        /// up as a count that is too high.
        /// </summary>
        public int Downs, Ups, SpaceTaps;

        protected internal override void OnUpdate()
        {
            foreach (var e in EngineInput.PointerEvents)
            {
                if (e.Kind == PointerEventKind.Down) Downs++;
                else Ups++;
            }
            if (EngineInput.IsKeyPressed(KeyboardKey.Space)) SpaceTaps++;
        }
    }

    [Fact]
    public void A_click_and_a_key_tap_that_both_end_within_one_frame_still_count_once()
    {
        _display.RequireDisplay();
        var x = XTest.Open();
        // XOpenDisplay returns null when it cannot connect. This is checked before the try block,
        // where there is no connection to close yet.
        if (x == 0) Assert.Fail("the X display cannot be opened");
        try
        {
            var recorder = new SceneObject("recorder").AddComponent<InputRecorder>();
            using var window = new GameWindow(320, 180, "input queue test");
            window.Open();
            // Gives the window a few frames to appear and settle before its position is read.
            for (int i = 0; i < 3; i++) window.RunFrame(Driver);
            var at = Raylib.GetWindowPosition();
            // Fake motion uses screen coordinates, so the window's position is added. The offset
            // (100, 80) lies well inside the 320 x 180 window.
            XTest.MoveTo(x, (int)at.X + 100, (int)at.Y + 80);
            for (int i = 0; i < 3; i++) window.RunFrame(Driver);

            // Press and release reach the window in the same poll: the button state never changes between frames.
            XTest.Click(x);
            XTest.Tap(x, XTest.SpaceKeysym);
            // Several frames rather than one, so that the events have time to arrive and a
            // repeated report in a later frame would be caught.
            for (int i = 0; i < 5; i++) window.RunFrame(Driver);

            Assert.Equal((1, 1), (recorder.Downs, recorder.Ups));
            Assert.Equal(1, recorder.SpaceTaps);

            // A slow click, pressed in one frame and released in a later one, counts once as well.
            XTest.Press(x, true);
            // The button is held across two frames, and the count must still rise by just one,
            // from 1 to 2.
            for (int i = 0; i < 2; i++) window.RunFrame(Driver);
            XTest.Press(x, false);
            for (int i = 0; i < 2; i++) window.RunFrame(Driver);
            Assert.Equal((2, 2), (recorder.Downs, recorder.Ups));
        }
        finally
        {
            XTest.Close(x);
        }
    }

    private static class XTest
    {
        public static void Press(nint display, bool down)
        {
            // Button 1 is the left button. XSync then waits until the server has handled the
            // request; its 0 keeps events already queued instead of discarding them.
            XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
            XSync(display, 0);
        }

        public const ulong SpaceKeysym = 0x20;

        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
        [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(nint display, ulong keysym);
        /// <summary>
        /// The C type unsigned long is 64 bits wide on 64-bit Linux, which is why delays and key
        /// symbols are ulong here.
        /// </summary>
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

        /// <summary>
        /// A null name makes Xlib use the display named by the DISPLAY environment variable.
        /// </summary>
        public static nint Open() => XOpenDisplay(0);

        public static void Close(nint display)
        {
            if (display != 0) XCloseDisplay(display);
        }

        public static void MoveTo(nint display, int x, int y)
        {
            // Screen -1 stands for the screen the pointer is on at present.
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XSync(display, 0);
        }

        public static void Click(nint display)
        {
            // Press and release are sent back to back with one sync after both. A sync or a frame
            // in between could let the window see the button held, which is not the case under
            // test.
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XSync(display, 0);
        }

        public static void Tap(nint display, ulong keysym)
        {
            // The server takes key codes, which depend on the keyboard mapping, so the symbol is
            // looked up on the connected display.
            uint code = XKeysymToKeycode(display, keysym);
            XTestFakeKeyEvent(display, code, 1, 0);
            XTestFakeKeyEvent(display, code, 0, 0);
            XSync(display, 0);
        }
    }
}
